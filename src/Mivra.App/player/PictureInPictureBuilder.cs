using System.Numerics;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Player;

/// <summary>
/// The picture-in-picture window's parts: the switch on the watching scene's root, its "⤢" button over the picture's
/// top right corner, the entry on the controls' right rail beside the mini-picture one, and the room cards' way in.
/// </summary>
public static class PictureInPictureBuilder
{
    public const float BackButtonSize = 56;
    public const string EntryLabel = "画中画";

    /// <summary>Between two of the watching rail's buttons: its column stands a 64-high button every 74.</summary>
    public const float RailGap = 10;

    /// <summary>The 画中画 entry's right edge from the window's: the mini-picture entry's 8 and 64, and the rail's gap.</summary>
    public const float EntryRight = 8 + 64 + RailGap;

    /// <summary>
    /// On <paramref name="watching"/>'s root; <paramref name="surface"/> (the picture) and <paramref name="danmakuArea"/>
    /// stay shown in the small window; the entry goes on <paramref name="controlOverlay"/>.
    /// </summary>
    public static PictureInPicture Attach(LogicScene watching, GameObject surface, GameObject danmakuArea, GameObject controlOverlay, SceneObjectManage scenes)
    {
        ArgumentNullException.ThrowIfNull(watching);
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(danmakuArea);
        ArgumentNullException.ThrowIfNull(controlOverlay);
        var root = watching.gameObject;
        var pip = root.AddComponent<PictureInPicture>();
        pip.Scenes = scenes;
        pip.Kept.Add(surface);
        pip.Kept.Add(danmakuArea);

        var backObj = Layout.Box("PictureInPictureBack", root, new Vector2(1, 1), new Vector2(BackButtonSize, BackButtonSize), new Vector2(-6, -6));
        backObj.transform.pivot = new Vector2(1, 1);
        AddImage(backObj, new Color(0, 0, 0, 0.6f));
        ExpandIcon(backObj);
        var back = backObj.AddComponent<Button>();
        back.onClick.AddListener(pip.BackPressed);
        backObj.SetActive(false);
        pip.BackButton = back;

        // Left of the mini-picture entry on the rail, as far from it as the rail's buttons are from each other.
        var entryObj = Layout.Box("PictureInPictureEntry", controlOverlay, new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-EntryRight, 110));
        AddImage(entryObj, OverlayBar);
        Label("Label", entryObj, EntryLabel, 17, Color.white, TextAnchor.MiddleCenter);
        entryObj.AddComponent<Button>().onClick.AddListener(pip.Enter);

        Views.RoomItemUI.StartPictureInPicture = pip.Enter;
        return pip;
    }

    /// <summary>
    /// The button's "⤢", drawn: the app's faces have no glyph for it, so its two arrow heads are two corner brackets,
    /// top right and bottom left, the window's "make it big" sign.
    /// </summary>
    private static void ExpandIcon(GameObject button)
    {
        const float Arm = 16, Thick = 4, Inset = 12;
        foreach (var corner in new[] { new Vector2(1, 1), new Vector2(0, 0) })
        {
            var offset = new Vector2(corner.X == 1 ? -Inset : Inset, corner.Y == 1 ? -Inset : Inset);
            foreach (var size in new[] { new Vector2(Arm, Thick), new Vector2(Thick, Arm) })
            {
                var bar = Layout.Box("Arrow", button, corner, size, offset);
                bar.transform.pivot = corner;
                AddImage(bar, Color.white, raycastTarget: false);
            }
        }
    }

    /// <summary>The room <paramref name="roomId"/> opened as at start, then shown in the small window once its scene is there.</summary>
    public static Task OpenAtStart(SceneObjectManage scenes, int roomId)
    {
        var engine = Mivra.Engine.Engine.Current ?? throw new InvalidOperationException("Create the engine first.");
        // The opener switches scenes on the main thread before its task ends: the small window comes after it.
        return StartRoomOpener.Open(scenes, roomId).ContinueWith(_ => engine.Dispatcher.Enqueue(() =>
        {
            if (RoomInfoManage.RoomId == roomId && scenes.IsActive(SceneObjectManage.PlaySceneName)) PictureInPicture.Instance?.Enter();
        }), TaskScheduler.Default);
    }
}
