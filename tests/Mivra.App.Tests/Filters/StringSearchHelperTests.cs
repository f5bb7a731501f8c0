/*
 * Checks StringSearchHelper, which cuts out the text between a start and an end marker and also
 * returns where the next search begins. getVContinue takes the last result and searches on from
 * there; a null Result means no further piece and ends a walk.
 */
using Mivra.App.Filters;

namespace Mivra.App.Tests.Filters;

public sealed class StringSearchHelperTests
{
    [Fact]
    public void Finds_the_piece_between_markers_and_continues_after_it()
    {
        var r = StringSearchHelper.getV("a=1;b=2;", "b=", ";", 0);
        Assert.Equal("2", r.Result);
        // "b=" stands at 4, its value at 6 and the ";" at 7, so the next search begins at 8, just
        // after the end marker.
        Assert.Equal(8, r.NextStartIndex);
        var next = StringSearchHelper.getVContinue(r, "b=", ";");
        Assert.Null(next.Result);
        Assert.Equal(0, next.NextStartIndex);
    }

    [Fact]
    public void Continuing_walks_every_marked_piece_in_order()
    {
        const string src = "<q>一</q>x<q></q><q>三</q><q>unterminated";
        var pieces = new List<string>();
        for (var r = StringSearchHelper.getV(src, "<q>", "</q>"); r.Result != null; r = StringSearchHelper.getVContinue(r, "<q>", "</q>"))
            pieces.Add(r.Result);
        // The empty pair gives "" and not null, so the walk goes on; the last piece has no end
        // marker and stops it.
        Assert.Equal(new[] { "一", "", "三" }, pieces);
    }

    [Theory]
    [InlineData("a=1;", "b=", ";")]   // no start marker
    [InlineData("a=1", "a=", ";")]    // no end marker after it
    [InlineData(";a=1", "a=", ";")]   // the end marker only before the start
    [InlineData(null, "a=", ";")]
    public void A_missing_marker_gives_the_empty_result(string? src, string start, string end)
    {
        Assert.Equal(StringSearchHelper.getVRet.None, StringSearchHelper.getV(src, start, end, 0));
        Assert.Equal(StringSearchHelper.getVRet.None, StringSearchHelper.getVContinue(StringSearchHelper.getVRet.None, start, end));
    }

    [Fact]
    public void The_start_index_does_not_move_the_first_search()
    {
        // A search from index 4 would find "2"; getting "1" shows that it began at the front.
        Assert.Equal("1", StringSearchHelper.getV("a=1;a=2;", "a=", ";", 4).Result);
    }
}
