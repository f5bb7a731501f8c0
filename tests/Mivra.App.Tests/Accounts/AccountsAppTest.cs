using Mivra.App.Accounts;
using Mivra.App.Accounts.Web;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Tests.Player;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

/// <summary>The assembled app against the stand-in, with real headless Chromium pages for the platform's login page.</summary>
public abstract class AccountsAppTest : AppTest, IClassFixture<StandInPlatformFixture>
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    protected readonly StandInPlatformFixture StandIn;
    protected SceneRefs Refs = null!;
    protected AccountsParts Parts = null!;

    protected AccountsAppTest(StandInPlatformFixture standIn)
    {
        StandIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        BrowserSignIn.UseHeadless();
    }

    protected UsersManage Users => UsersManage.Instance!;

    protected void BuildApp()
    {
        Refs = AppRoot.Build(new AppStartOptions());
        Parts = AccountsPanelBuilder.Last!;
        Engine.Run(2);
    }

    public override void Dispose()
    {
        foreach (var slot in Parts?.Slots ?? []) slot.WebView?.Dispose();
        base.Dispose();
        RoomInfoManage.RoomId = 0;
        RoomInfoManage.RoomEntity = null;
        SceneRefs.Current = null;
    }

    /// <summary>Runs frames (with a little real time between them) until <paramref name="done"/>.</summary>
    protected async Task FramesUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen; log: {string.Join(" | ", LogLines.TakeLast(12).Select(l => l.Text))}");
            Engine.Frame(1 / 60f);
            await Task.Delay(10);
        }
        Assert.Empty(Failures);
    }

    /// <summary>Presses the slot's log-in button and signs in on the page as a user would, until the slot shows the account.</summary>
    protected async Task SignInAsync(UserLoginUIManage slot, string userName, string password)
    {
        slot.LoginBtn!.GetComponent<Button>()!.Press();
        Engine.Frame(1 / 60f);
        Assert.True(slot.TitleBarRoot!.activeSelf);
        await BrowserSignIn.SubmitAsync(slot.WebView!, userName, password, Patience);
        await FramesUntil(() => slot.hasCookie, $"the sign-in of {userName}");
    }

    /// <summary>Every text on screen, in every root of the app.</summary>
    protected IEnumerable<string> ScreenTexts() =>
        new[] { Refs.App, Refs.StartScene.gameObject, Refs.PlayScene.gameObject }
            .SelectMany(root => root.GetComponentsInChildren<Text>(includeInactive: true))
            .Select(t => t.text);
}
