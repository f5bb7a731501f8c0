using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Player;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Views;

/// <summary>The follow control: a <see cref="MivraAPI"/> host with its "followAdd" and "followCancel" buttons.</summary>
public static class FollowButtonsBuilder
{
    /// <summary>A follow control of <paramref name="size"/> at a point of <paramref name="parent"/>, acting on the current room.</summary>
    public static MivraAPI Build(GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var host = Layout.Box("Follow", parent, anchor, size, offset);
        var api = host.AddComponent<MivraAPI>();
        var add = TextButton(MivraAPI.FollowAddName, host, "+ 关注", new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        add.onClick.AddListener(api.FollowAdd);
        var cancel = TextButton(MivraAPI.FollowCancelName, host, "已关注", new Vector2(0.5f, 0.5f), size, Vector2.Zero, Field, Ink);
        cancel.onClick.AddListener(api.FollowCancel);
        cancel.gameObject.SetActive(false);
        api.TracksCurrentRoom = true;
        return api;
    }

    /// <summary>How far the lookup card's follow and join buttons sit above and below its middle (52-unit buttons, 8 apart).</summary>
    public const float LookupButtonStep = 30;

    /// <summary>The controls of the watching scene's top bar and of the room lookup card.</summary>
    /// <summary>The top bar's control in <paramref name="topBar"/>; the card's in the result card of <paramref name="lookupPanel"/>, when there is one.</summary>
    public static (MivraAPI Watching, MivraAPI? Lookup) Attach(GameObject topBar, RoomInfoManage? lookupPanel)
    {
        ArgumentNullException.ThrowIfNull(topBar);
        var watching = Build(topBar, new Vector2(1, 0.5f), new Vector2(100, 52), new Vector2(-92, 0));
        MivraAPI? lookup = null;
        if (lookupPanel?.ResultCard is { } card)
        {
            // Above the join button, both at the card's right edge: side by side they left the room name a
            // strip two characters wide, so a long name broke into a column of syllables.
            lookup = Build(card, new Vector2(1, 0.5f), new Vector2(100, 52), new Vector2(-Margin, LookupButtonStep));
            if (card.transform.Find("JoinRoomBtn") is { } join)
                join.anchoredPosition = new Vector2(join.anchoredPosition.X, join.anchoredPosition.Y - LookupButtonStep);
        }
        return (watching, lookup);
    }
}
