/*
 * Checks what start options do when they are applied to an app that is already showing a room.
 * Watching builds the app and moves it to the play scene; each test then passes new
 * AppStartOptions to HandedStartOptions.Apply, runs two frames and checks which scene is active.
 * The scene references also live in a static, which Dispose clears.
 */
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>What a second start of the app asked for, done by the running app over the scene it shows.</summary>
public sealed class HandedStartOptionsTests : ShellTest
{
    public override void Dispose()
    {
        base.Dispose();
        SceneRefs.Current = null;
    }

    /// <summary>
    /// Room 1 is set before the switch, and the shortcut test later expects the same number, which
    /// shows that the room was left alone.
    /// </summary>
    private SceneRefs Watching()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        refs.QAPanel.GetComponent<QAManage>()!.Hide();
        Engine.Run(2);
        RoomInfoManage.RoomId = 1;
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(2);
        return refs;
    }

    [Fact]
    public void A_page_or_a_lookup_asked_for_leaves_the_room_and_opens_in_browsing()
    {
        var refs = Watching();
        HandedStartOptions.Apply(refs, new AppStartOptions { OpenPage = "follows", Lookup = "5" });
        Engine.Run(2);
        Assert.Same(refs.StartScene, refs.SceneManager.ActiveScene);
        Assert.Equal(2, refs.ScreenStack.currentIndex);
        Assert.Equal("5", refs.Lookup!.Input.text);
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_shortcut_card_or_a_plain_start_leaves_the_room_as_it_is()
    {
        var refs = Watching();
        HandedStartOptions.Apply(refs, new AppStartOptions()); // a plain second start: only to the front
        // Applied to the same app right after the empty options, so neither call may leave the
        // play scene.
        HandedStartOptions.Apply(refs, new AppStartOptions { OpenPage = "shortcuts" });
        Engine.Run(2);
        Assert.Same(refs.PlayScene, refs.SceneManager.ActiveScene);
        Assert.Equal(1, RoomInfoManage.RoomId);
        Assert.True(ShortcutsBuilder.Card!.activeSelf);
        Assert.Empty(Failures);
    }
}
