using Mivra.App.Accounts;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// Opens a page at start, as the user's taps would: the accounts list, a login page, the follows screen, or over the
/// watching scene the shortcut card or the danmaku settings sheet.
/// </summary>
public static class StartPageOpener
{
    /// <summary>Whether <paramref name="page"/> opens over the watching scene too (the others only without a room).</summary>
    public static bool LiesOverWatching(string page) => page is "shortcuts" or "danmaku-settings";

    public static void Open(SceneRefs refs, string page)
    {
        ArgumentNullException.ThrowIfNull(refs);
        var accounts = AccountsPanelBuilder.Last;
        switch (page)
        {
            case "accounts":
                accounts?.Panel.Show();
                break;
            case "sign-in":
                if (accounts == null) break;
                accounts.Panel.Show();
                accounts.Panel.StartCoroutine(SignIn(accounts));
                break;
            case "follows" when refs.ScreenStack.currentIndex != 2:
                refs.ScreenStack.Push(2);
                break;
            case "drawer":
                refs.Drawer.Open();
                break;
            case "web-categories" when refs.WebCategories is { } web:
                web.Panel.SetActive(true);
                web.Panel.transform.SetAsLastSibling();
                break;
            case "recordings" when refs.Recordings is { } recordings:
                recordings.Panel.SetActive(true);
                recordings.Panel.transform.SetAsLastSibling();
                break;
            case "shortcuts" when ShortcutsBuilder.Card is { } card:
                card.SetActive(true);
                break;
            case "danmaku-settings": // the watching scene's 弹幕设置 sheet, as a tap on its gear opens it
                refs.SettingsEntry.GetComponent<Button>()?.onClick.Invoke();
                break;
            case "categories-bar" when refs.CategoryBar is { } bar:
                bar.Panel.SetActive(true);
                bar.Panel.transform.SetAsLastSibling();
                break;
        }
    }

    // After the first frame: the stored accounts are in their slots by then.
    private static System.Collections.IEnumerator SignIn(AccountsParts accounts)
    {
        yield return null;
        if (accounts.Slots.FirstOrDefault(s => !s.hasCookie) is { } slot) yield return slot.Login();
    }
}
