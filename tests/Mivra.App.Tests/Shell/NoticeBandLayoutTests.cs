/*
 * Measures where a long notice lands in the real play scene at several window sizes. Watch sizes
 * the window, builds the app, enters room 5 and shows the notice. NoticeText then works out the
 * rectangle the glyphs fill, and the tests compare it with the controls and the picture. A last
 * test renders one frame to check the stroke around the text.
 */
using System.Numerics;
using Mivra.App.Chat;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Tests.Danmaku;
using Mivra.App.Tests.Player;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>The watching scene's notices against the statistics card, the record control and the rail of buttons, at window sizes.</summary>
public sealed class NoticeBandLayoutTests : OverlayTest, IClassFixture<StandInPlatformFixture>
{
    private const string LongNotice = "弹幕录制已保存：/home/viewer/.local/share/mivra/recordings/room-5-2027-01-03-20-24-14.jsonl.gz";
    private SceneRefs _refs = null!;

    /// <summary>
    /// xUnit creates the class anew for each test case, so the shared fixture's settings are put in
    /// force again every time.
    /// </summary>
    public NoticeBandLayoutTests(StandInPlatformFixture standIn)
    {
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
    }

    private void Watch(int width, int height, bool column)
    {
        // Window size and column choice are set before the build, so the scenes come up with them.
        // The frames after the notice let it be laid out before it is measured.
        Screen.SetSize(width, height);
        PlayerPrefs.SetInt(ChatPanel.ShownKey, column ? 1 : 0);
        _refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        RoomInfoManage.RoomId = 5;
        _refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(3);
        TipsManage.ShowTipsMsgStatic(LongNotice, 30);
        Engine.Run(3);
    }

    /// <summary>The notice's lines as drawn, in world units.</summary>
    private Rect NoticeText()
    {
        var label = _refs.Tips.txt!;
        var layout = label.layout;
        var r = label.transform.worldRect;
        // World units per layout unit, taken from the width and used for height too, so it relies
        // on even scaling. A label 400 units wide that covers 800 in the world gives 2, and a
        // preferred width of 300 becomes 600.
        float scale = r.width / label.transform.rect.width;
        float w = layout.PreferredWidth * scale, h = layout.PreferredHeight * scale;
        return new Rect(r.center.X - w / 2, r.yMax - h, w, h); // centred, from the top
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at 100 and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 640, true)]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, false)]
    [InlineData(540, 960, true)] // portrait: the sheet over the lower half
    public void A_long_notice_covers_neither_the_card_nor_the_record_control_nor_the_rail(int width, int height, bool column)
    {
        Watch(width, height, column);
        Assert.Contains(LongNotice, _refs.Tips.Label);
        var text = NoticeText();
        Assert.True(text.height > 0);
        var keepClear = new[] { "DanMuStatistics/Card", "RecordBtn", "MiniEntry", "PictureInPictureEntry", "PauseBtn", "PictureBtn" };
        foreach (var path in keepClear)
        {
            // A path with a slash is looked up under the play scene, a plain name under the
            // control overlay. A target that is not found fails with its path rather than being
            // skipped.
            var target = path.Contains('/') ? _refs.PlayScene.transform.Find(path) : _refs.ControlOverlay.transform.Find(path);
            Assert.True(target != null, path);
            Assert.False(Overlap(text, target!.worldRect), $"the notice {text} covers {path} {target.worldRect}");
        }
        // Over the picture: not under the column or the sheet.
        var picture = _refs.VideoSurface.transform.worldRect;
        // Half a unit of slack on the left, right and lower edges absorbs rounding.
        Assert.InRange(text.xMin, picture.xMin - 0.5f, picture.xMax);
        Assert.InRange(text.xMax, picture.xMin, picture.xMax + 0.5f);
        Assert.InRange(text.yMin, picture.yMin - 0.5f, picture.yMax);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_notice_is_drawn_with_a_dark_stroke_so_it_reads_over_a_light_picture()
    {
        Watch(1280, 720, column: false);
        var r = new RecordingRenderer();
        Engine.Render(r);
        Engine.EndFrame();
        var label = _refs.Tips.txt!;
        // Matched by reference to the label's own layout, so another text with the same words
        // would not pass.
        Assert.Contains(r.Texts, t => ReferenceEquals(t.Layout, label.layout));
        Assert.True(label.effect.IsVisible, "the notice has nothing around its glyphs");
        var stroke = label.effect.Color;
        // The three channels together must stay below 0.6, an average under 0.2. A stroke of 0.1
        // each sums to 0.3 and passes; a grey of 0.3 each sums to 0.9 and fails.
        Assert.True(stroke.r + stroke.g + stroke.b < 0.6f && stroke.a > 0.5f, $"the stroke {stroke} does not set the light text off");
    }
}
