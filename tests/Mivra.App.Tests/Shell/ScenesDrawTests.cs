/*
 * Builds the whole app, renders single frames into a recorder and compares the texts drawn in the
 * browsing and watching scenes. DrawnTexts runs a frame by hand and flattens the recorded layouts
 * into strings.
 */
using Mivra.App.Scenes;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>Both scenes drawn headless through the recording renderer.</summary>
public sealed class ScenesDrawTests : ShellTest
{
    public override void Dispose()
    {
        base.Dispose();
        // SceneRefs.Current is static, so it is cleared to keep this app's objects from reaching
        // later tests.
        SceneRefs.Current = null;
    }

    private List<string> DrawnTexts()
    {
        var renderer = new RecordingRenderer();
        Engine.Step(1f / 60);
        Engine.Render(renderer);
        Engine.EndFrame();
        // Guards the DoesNotContain checks, which an empty frame would satisfy.
        Assert.NotEmpty(renderer.Quads);
        return renderer.Texts.SelectMany(t => t.Layout.Segments).Select(s => s.Text).ToList();
    }

    [Fact]
    public void Browsing_draws_its_header_and_navigation_and_watching_its_controls_only()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        refs.QAPanel.GetComponent<Mivra.App.Shell.QAManage>()!.Hide();
        Engine.Run(2);

        var browsing = DrawnTexts();
        Assert.Contains("Mivra 弹幕", browsing);
        Assert.Contains("首页", browsing);
        Assert.Contains("设置", browsing);
        Assert.DoesNotContain("‹", browsing);

        refs.SceneManager.SwitchScene("PlayScene");
        Engine.Run(2);
        // Shown for two seconds, so it is still up in the frame drawn next.
        Mivra.App.Shell.TipsManage.ShowTipsMsgStatic("连接中", 2);
        var watching = DrawnTexts();
        Assert.Contains("‹", watching);
        Assert.Contains("连接中", watching);
        Assert.DoesNotContain("首页", watching);
        Assert.Empty(Failures);
    }
}
