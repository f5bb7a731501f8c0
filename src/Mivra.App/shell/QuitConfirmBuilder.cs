using System.Numerics;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Shell;

/// <summary>The quit guard and its confirmation (tests reach them here).</summary>
public sealed record QuitParts(QuitGuard Guard, GameObject Confirm, Button Quit, Button Cancel);

/// <summary>
/// Puts the quit guard on the always-active services and builds its confirmation over both scenes, on a canvas
/// above the shortcut card: the title, what would be cut off, "退出" and "取消". Escape or a click beside the card
/// cancels, as "取消" does.
/// </summary>
public static class QuitConfirmBuilder
{
    public const int SortingOrder = ShortcutsBuilder.CardSortingOrder + 5;

    /// <summary>The guard on <paramref name="services"/>, its question on a canvas of its own over both scenes.</summary>
    public static QuitParts Attach(GameObject services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var guard = services.AddComponent<QuitGuard>();

        var root = Layout.OverlayRoot("QuitConfirm", SortingOrder);
        var shade = Layout.Area("Shade", root);
        AddImage(shade, Shade);
        shade.AddComponent<Button>().onClick.AddListener(guard.Cancelled);

        var panel = Layout.Box("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(460, 250), Vector2.Zero);
        AddImage(panel, PanelDark); // takes the clicks on the card itself, so only the shade beside it cancels
        Label("Title", Layout.TopBand("TitleRow", panel, 60, 10), QuitGuard.ConfirmTitle, 30, Color.white, TextAnchor.MiddleCenter);
        var what = Label("Text", Layout.TopBand("TextRow", panel, 90, 70), "", 22, Color.white, TextAnchor.MiddleCenter, inset: 24);
        what.wrap = true;
        var buttons = Layout.BottomBand("Buttons", panel, 76);
        var quit = TextButton("QuitBtn", buttons, QuitGuard.QuitLabel, new Vector2(0.5f, 0.5f), new Vector2(150, 52), new Vector2(-85, 0));
        var cancel = TextButton("CancelBtn", buttons, QuitGuard.CancelLabel, new Vector2(0.5f, 0.5f), new Vector2(150, 52), new Vector2(85, 0), Field, Ink);
        quit.onClick.AddListener(guard.Confirmed);
        cancel.onClick.AddListener(guard.Cancelled);
        root.AddComponent<BackClosablePanel>().Close = guard.Cancelled;
        root.SetActive(false);

        guard.Confirm = root;
        guard.ConfirmText = what;
        return new QuitParts(guard, root, quit, cancel);
    }
}
