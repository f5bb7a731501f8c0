/*
 * Checks the application and screen state that the engine shares with its host: opening addresses,
 * focus, orientation, window size and frame rate. The tests act as the host by installing a
 * launcher or subscribing to static events, then compare what was recorded with what was set.
 * Because the events and values are static, ServicesTest has to reset them between tests.
 */
namespace Mivra.Engine.Tests.Services;

public class ApplicationTests : ServicesTest
{
    /// <summary>
    /// Spaces become %20 while shell characters such as $( and ; pass through unchanged, so the
    /// launcher must hand the text on as one argument and not through a shell.
    /// </summary>
    [Theory]
    [InlineData("https://www.mivra.test/room/123", "https://www.mivra.test/room/123")]
    [InlineData("http://127.0.0.1:8080/a b", "http://127.0.0.1:8080/a%20b")]
    [InlineData("https://h.test/?q=$(reboot);rm -rf ~", "https://h.test/?q=$(reboot);rm%20-rf%20~")]
    [InlineData("file:///home/u/Desktop/clip.gif", "file:///home/u/Desktop/clip.gif")]
    public void Allowed_addresses_are_handed_on_as_one_argument(string url, string expected)
    {
        var opened = new List<string>();
        // The recording launcher stands in for the desktop's opener, so no browser starts, and its
        // true is the success that OpenURL reports.
        Application.SetUrlLauncher(a => { opened.Add(a); return true; });
        Assert.True(Application.OpenURL(url));
        Assert.Equal([expected], opened);
    }

    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://h.test/x")]
    [InlineData("--help")]
    [InlineData("www.mivra.test")]
    [InlineData("mailto:a@b.test")]
    [InlineData("http://")]
    public void Other_addresses_are_refused(string url)
    {
        var opened = new List<string>();
        Application.SetUrlLauncher(a => { opened.Add(a); return true; });
        Assert.False(Application.OpenURL(url));
        Assert.Empty(opened);
    }

    [Fact]
    public void Focus_and_orientation_changes_notify_once_per_change()
    {
        var focus = new List<bool>();
        var shapes = new List<ScreenOrientation>();
        Application.focusChanged += focus.Add;
        Screen.orientationRequested += shapes.Add;

        // Focus starts out true, so the three assignments hold one real change and the list ends
        // as a single false.
        Application.isFocused = true; // unchanged
        Application.isFocused = false;
        Application.isFocused = false;
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        // Landscape and LandscapeLeft are equal enum values, so three assignments give only two
        // notifications.
        Screen.orientation = ScreenOrientation.Landscape; // the same value
        Screen.orientation = ScreenOrientation.Portrait;

        Assert.Equal([false], focus);
        Assert.Equal([ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait], shapes);
    }

    [Fact]
    public void Host_reported_sizes_and_frame_rate()
    {
        var sizes = new List<(int, int)>();
        Screen.sizeChanged += (w, h) => sizes.Add((w, h));
        Screen.SetSize(1280, 720);
        Screen.SetSize(1280, 720);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal([(1280, 720)], sizes);

        Assert.Equal(-1, Application.targetFrameRate);
        Application.targetFrameRate = 30;
        Assert.Equal(30, Application.targetFrameRate);
        // Zero is not kept as a rate: it reads back as -1, the same value as before a rate was
        // set.
        Application.targetFrameRate = 0;
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.Equal("Linux", Application.platform.ToString());
    }
}
