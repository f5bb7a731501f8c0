using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Mivra.App.Player;

namespace Mivra.App.Tests.Player;

/// <summary>The player's pure rules: the signed address, the quality choice, the picture sizes and the mini place.</summary>
public sealed class PlayerRulesTests
{
    [Fact]
    public void The_signature_covers_exactly_the_path_and_query_followed_by_the_key()
    {
        var url = MivraPlayer.StreamAddressUrl("http://legacy.example", "123", "1766000000", "ABCDEFGHIJ0123456789");

        const string pathAndQuery = "room/123?aid=wp&client_sys=wp&time=1766000000";
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(pathAndQuery + "ABCDEFGHIJ0123456789")));
        Assert.Equal("http://legacy.example/api/v1/" + pathAndQuery + "&auth=" + digest, url);
        Assert.DoesNotContain("ABCDEFGHIJ", url); // the key is never part of the address
        Assert.Equal(MivraPlayer.CreateMD5Hash(pathAndQuery + "ABCDEFGHIJ0123456789"), digest);
    }

    [Theory]
    [InlineData("2025-12-17T19:33:20.4999", "1766000000")]
    [InlineData("2025-12-17T19:33:20.5", "1766000001")]
    public void The_time_stamp_is_whole_seconds_to_the_nearest(string utc, string expected) =>
        Assert.Equal(expected, MivraPlayer.GetTimeStamp(DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal)));

    [Fact]
    public void The_agent_is_escaped_without_semicolons()
    {
        Assert.Equal(
            "Mozilla/5.0 &#40iPad; CPU OS 8_1_3 like Mac OS X&#41 AppleWebKit/600.1.4 &#40KHTML, like Gecko&#41 Version/8.0 Mobile/12B466 Safari/600.1.4",
            MivraPlayer.Escape(MivraPlayer.IPadUserAgent));
    }

    public static TheoryData<int, string?, string?, bool, string> Qualities => new()
    {
        { 0, "m", "m2", true, "base/m" },
        { 1, "m", "m2", true, "base/m2" },
        { 2, "m", "m2", true, "base/live" },
        { 7, "m", "m2", true, "base/live" },
        { 1, "m", "", true, "base/live" },
        { 0, null, "m2", true, "base/live" },
        { 0, "m", "m2", false, "base/live" },
    };

    [Theory]
    [MemberData(nameof(Qualities))]
    public void A_missing_quality_falls_back_to_the_default_stream(int index, string? middle, string? middle2, bool hasMulti, string expected)
    {
        var data = new GetPlayListRet_Data
        {
            rtmp_url = "base",
            rtmp_live = "live",
            rtmp_multi_bitrate = hasMulti ? new GetPlayListRet_MultiBitrate { middle = middle, middle2 = middle2 } : null,
        };
        Assert.Equal(expected, data.GetPlayUrl(index));
    }

    [Theory]
    [InlineData("""{"error":0,"data":{"rtmp_url":"u","rtmp_live":"l","isVertical":1,"extra":[1]}}""", true)]
    [InlineData("""{"error":103,"msg":"签名错误"}""", false)]
    [InlineData("""{"error":0,"data":{"rtmp_url":"","rtmp_live":""}}""", false)]
    public void The_answer_says_whether_it_names_a_stream(string body, bool hasStream)
    {
        var ret = GetPlayListRet.Parse(body);
        Assert.NotNull(ret);
        Assert.Equal(hasStream, ret!.data?.HasStream ?? false);
        Assert.Null(GetPlayListRet.Parse("<html>not json"));
    }

    public static TheoryData<int, float, float, float, float> Sizes => new()
    {
        // mode, screen 1280 x 720; video w x h → picture w x h
        { 0, 1920, 1080, 1280, 720 },
        { 0, 1000, 1000, 720, 720 },   // square video: bars left and right
        { 0, 3000, 1000, 1280, 426.6667f }, // very wide video: bars above and below
        { 1, 640, 480, 1280, 720 },
        { 2, 3000, 1000, 2160, 720 },  // wider than the screen: as high as it, wider than it
        { 2, 1000, 1000, 1280, 1280 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_sizing_modes_fit_stretch_or_cover_the_screen(int mode, float videoW, float videoH, float w, float h)
    {
        var size = PlayerGeometry.FullScreenSize(mode, 1280, 720, videoW, videoH)!.Value;
        Assert.Equal(w, size.X, 0.01f);
        Assert.Equal(h, size.Y, 0.01f);
        Assert.Null(PlayerGeometry.FullScreenSize(5, 1280, 720, 1920, 1080));
    }

    [Fact]
    public void The_mini_picture_fits_its_box_and_is_put_back_when_unplaced_or_partly_off_screen()
    {
        var size = PlayerGeometry.MiniSize(540, 960, 1280, 720); // box 432 x 480: width-bound
        Assert.Equal(new Vector2(432, 243), size);
        Assert.Equal(54, PlayerGeometry.MiniHandleSide(540, 960));
        var home = new Vector2(432 / -1.8f, 0);

        Assert.Equal(home, PlayerGeometry.MiniPlacement(Vector2.Zero, size, 540, 960));
        Assert.Equal(new Vector2(-300, 100), PlayerGeometry.MiniPlacement(new Vector2(-300, 100), size, 540, 960)); // on screen: stays
        Assert.Equal(home, PlayerGeometry.MiniPlacement(new Vector2(-100, 0), size, 540, 960)); // past the right edge
        Assert.Equal(home, PlayerGeometry.MiniPlacement(new Vector2(-400, 0), size, 540, 960)); // past the left edge
        Assert.Equal(home, PlayerGeometry.MiniPlacement(new Vector2(-300, 400), size, 540, 960)); // above the top
        Assert.Equal(home, PlayerGeometry.MiniPlacement(new Vector2(-300, -400), size, 540, 960)); // below the bottom
    }
}
