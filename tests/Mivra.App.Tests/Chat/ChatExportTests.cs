/*
 * Checks how the chat list is written out: ChatExport.Field on single values, then ChatExport.Save
 * on a whole model. The theory pins the CSV quoting and the apostrophe put before values a
 * spreadsheet could read as formulas. The other test fills a feed under a fixed clock, narrows the
 * model with a search, saves it in both formats, and runs engine frames until both notices have
 * come. It then reads the files back from the paths those notices carry.
 */
using Mivra.App.Chat;
using Mivra.Engine;

namespace Mivra.App.Tests.Chat;

/// <summary>The chat list saved as text and CSV into the data folder.</summary>
public sealed class ChatExportTests : AppTest
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")] // a formula stays text
    [InlineData("-1", "'-1")]
    [InlineData("@user", "'@user")]
    public void Csv_fields_are_quoted_when_needed_and_never_run_as_formulas(string value, string field) =>
        Assert.Equal(field, ChatExport.Field(value));

    [Fact]
    public void The_shown_lines_are_saved_as_csv_and_as_text_with_the_search_applied()
    {
        // The fixed clock makes the time in both files predictable; without it the exact lines
        // below could not be compared.
        var feed = new ChatFeed { Clock = () => new DateTime(2027, 1, 3, 19, 0, 5) };
        var model = new ChatListModel(feed);
        feed.AddChat(ChatListTests.Chat("打卡, day 1", nn: "甲", level: 12, uid: 7), false, false);
        feed.AddChat(ChatListTests.Chat("晚安", nn: "乙"), false, false);
        // Only the first chat contains the search text, so each file must hold one chat line, with
        // the CSV adding its header.
        model.SetSearch(ChatSearch.Parse("打卡", out _));

        string? csvNotice = null, textNotice = null;
        ChatExport.Save(model, csv: true, n => csvNotice = n);
        ChatExport.Save(model, csv: false, n => textNotice = n);
        var until = DateTime.UtcNow.AddSeconds(10);
        // The notices come through callbacks while frames run. After ten seconds the loop gives
        // up, and a missing notice fails the asserts below.
        while ((csvNotice == null || textNotice == null) && DateTime.UtcNow < until)
        {
            Engine.Frame(1f / 60f);
            Thread.Yield();
        }
        Assert.StartsWith(ChatExport.ExportedNotice, csvNotice);
        Assert.StartsWith(ChatExport.ExportedNotice, textNotice);
        // The notice is the fixed text followed directly by the file's path, so cutting off the
        // prefix leaves the path.
        string csvPath = csvNotice![ChatExport.ExportedNotice.Length..], textPath = textNotice![ChatExport.ExportedNotice.Length..];
        Assert.StartsWith(Path.Combine(DataFolder.Path, ChatExport.Folder), csvPath);
        Assert.Equal([ChatExport.CsvHeader, "2027-01-03 19:00:05,7,甲,12,\"打卡, day 1\""], File.ReadAllLines(csvPath));
        Assert.Equal(["19:00:05 甲：打卡, day 1"], File.ReadAllLines(textPath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(csvPath)!, "*.part"));
    }
}
