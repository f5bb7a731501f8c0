/*
 * Checks that the help panel opens by itself on a first launch and remembers that across launches
 * through PlayerPrefs. Launch rebuilds the panel, with one part hidden beforehand, and runs a
 * frame.
 */
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class QAManageTests : ShellTest
{
    private (GameObject Panel, GameObject Part) Launch()
    {
        var panel = new GameObject("QA");
        var part = Child(panel, "Page2");
        part.SetActive(false);
        panel.AddComponent<QAManage>();
        Engine.Frame(0.016f);
        return (panel, part);
    }

    [Fact]
    public void The_help_shows_on_the_first_launch_only()
    {
        var (panel, part) = Launch();
        Assert.True(panel.activeSelf);
        Assert.True(part.activeSelf);
        // The fallback is 1, so reading 0 proves the flag was stored.
        Assert.Equal(0, PlayerPrefs.GetInt(QAManage.FirstTimeShowKey, 1));

        // Only the object goes; the stored flag survives for the second launch.
        Component.Destroy(panel);
        var (again, _) = Launch();
        Assert.False(again.activeSelf);
    }

    [Fact]
    public void Showing_later_leaves_the_parts_as_they_are()
    {
        var (panel, part) = Launch();
        part.SetActive(false);
        panel.GetComponent<QAManage>()!.Show();
        Assert.False(part.activeSelf);
    }
}
