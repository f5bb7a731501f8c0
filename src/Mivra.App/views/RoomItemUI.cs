using System.Globalization;
using Mivra.Api.Entity;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// One room card: audience, streamer and title labels (each label's tag says what it shows) and the cover slot.
/// A tap makes the card's room the current room and opens the watching scene. Cards are pooled: refilled by the
/// list loaders, emptied by <see cref="BackToPool"/>; a late cover download of a card's earlier room is dropped.
/// </summary>
public sealed class RoomItemUI : Component, IPointerClickHandler
{
    public const string OnlineTag = "online";
    public const string RoomNameTag = "roomName";
    public const string InitialedTag = "initialed";

    /// <summary>Starts the mini picture of the current room; set by the player.</summary>
    public static Action? StartMiniPlay { get; set; }

    /// <summary>Shows the current room in the picture-in-picture window; set by the player.</summary>
    public static Action? StartPictureInPicture { get; set; }

    private int _fill;

    public bool ImmediatelyLoadImage { get; set; }
    public string roomId { get; private set; } = "";
    public string roomName { get; private set; } = "";
    public ImageItemManage? imgManage { get; set; }
    public Text[] Txts { get; set; } = [];
    public string imgUrl { get; private set; } = "";
    public Texture? preloadTexture { get; private set; }

    /// <summary>Fills the card: room id, cover URL and the label texts [audience, streamer, title] in the labels' order.</summary>
    public void Initial(string coverUrl, string id, IReadOnlyList<string> texts)
    {
        _fill++;
        DropPreload();
        if (gameObject.tag == InitialedTag)
        {
            // Refilled without going back to the pool: the earlier room's cover goes.
            gameObject.tag = "Untagged";
            imgManage?.ShowDefault();
        }
        roomId = id ?? "";
        for (int i = 0; i < Txts.Length; i++)
        {
            var label = Txts[i];
            if (label == null) continue;
            string t = i < texts.Count ? texts[i] ?? "" : "";
            switch (label.gameObject.tag)
            {
                case OnlineTag: label.text = Audience(t); break;
                case RoomNameTag: roomName = t; label.text = t; break;
                default: label.text = t; break;
            }
        }
        imgUrl = coverUrl ?? "";
        if (ImmediatelyLoadImage) InitialImage(true);
    }

    /// <summary>An audience of 10000 or more as tens of thousands with one decimal and "万"; anything else as it is.</summary>
    public static string Audience(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 10000
            ? (n / 10000.0).ToString("F1", CultureInfo.InvariantCulture) + "万"
            : text;

    /// <summary>Shows the cover: the preloaded one at once, else a download shown on arrival or kept for later.</summary>
    public void InitialImage(bool renderNow)
    {
        if (preloadTexture != null)
        {
            if (!renderNow) return;
            gameObject.tag = InitialedTag;
            var t = preloadTexture;
            preloadTexture = null;
            imgManage?.SetTexture(t);
            return;
        }
        var service = ImageDownLoad.Instance;
        if (service == null || imgUrl.Length == 0) return;
        int fill = _fill;
        service.GetTextureParallel(imgUrl, (ok, texture) =>
        {
            // A card gone, refilled with another room, or already showing its cover does not take this picture.
            if (!ok || texture == null || !this.IsAlive() || fill != _fill || gameObject.tag == InitialedTag && !renderNow)
            {
                texture?.Dispose();
                if (!ok && this.IsAlive() && fill == _fill) imgManage?.MarkFailed();
                return;
            }
            if (renderNow)
            {
                gameObject.tag = InitialedTag;
                DropPreload();
                imgManage?.SetTexture(texture);
            }
            else
            {
                DropPreload();
                preloadTexture = texture;
            }
        }, 255);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Right) ShowMenu(eventData.position);
        else if (eventData.button == PointerButton.Left) Open();
    }

    public const string MenuOpen = "打开直播间", MenuMini = "小窗播放", MenuPictureInPicture = "画中画", MenuFollow = "关注", MenuUnfollow = "取消关注", MenuCopyId = "复制房间号";

    /// <summary>The card's right-click menu: open, open in the mini picture, in the picture-in-picture window, follow or unfollow, copy the room number.</summary>
    public ContextMenu? ShowMenu(System.Numerics.Vector2 screen)
    {
        if (!int.TryParse(roomId, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
        // A card that shows its follow state says which of the two applies; one that does not offers following.
        bool followed = gameObject.Find(MivraAPI.FollowCancelName) is { activeSelf: true };
        return ContextMenu.Open(screen,
        [
            (MenuOpen, () => Open()),
            (MenuMini, LittlePlay),
            (MenuPictureInPicture, PictureInPicture),
            followed ? (MenuUnfollow, FollowCancel) : (MenuFollow, FollowAdd),
            (MenuCopyId, CopyRoomId),
        ]);
    }

    private void CopyRoomId()
    {
        if (ClipboardCopy.Copy(roomId)) Toasts.Show("已复制房间号 " + roomId, 1.5f);
    }

    /// <summary>Makes this card's room the current room and opens the watching scene; a card without a numeric id does nothing.</summary>
    public bool Open()
    {
        if (!SetCurrentRoom()) return false;
        SceneObjectManage.Instance?.SwitchScene(SceneObjectManage.PlaySceneName);
        return true;
    }

    /// <summary>Makes this card's room the current room and starts its mini picture.</summary>
    public void LittlePlay()
    {
        if (SetCurrentRoom()) StartMiniPlay?.Invoke();
    }

    /// <summary>Makes this card's room the current room and shows it in the picture-in-picture window.</summary>
    public void PictureInPicture()
    {
        if (SetCurrentRoom()) StartPictureInPicture?.Invoke();
    }

    /// <summary>Follows this card's room with the first account; on success its "followCancel" child shows and "followAdd" hides.</summary>
    public void FollowAdd()
    {
        if (roomId.Length > 0) MivraAPI.FollowAdd(roomId, gameObject.Find(MivraAPI.FollowCancelName), gameObject.Find(MivraAPI.FollowAddName));
    }

    /// <summary>Stops following this card's room; on success "followAdd" shows and "followCancel" hides.</summary>
    public void FollowCancel()
    {
        // An empty card (back in its pool) has no room: the follow action would fall back to the current room.
        if (roomId.Length > 0) MivraAPI.FollowCancel(roomId, gameObject.Find(MivraAPI.FollowCancelName), gameObject.Find(MivraAPI.FollowAddName));
    }

    private bool SetCurrentRoom()
    {
        if (!int.TryParse(roomId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return false;
        RoomInfoManage.RoomId = id;
        RoomInfoManage.RoomEntity = new RoomEntity { room_id = id, room_name = roomName };
        return true;
    }

    /// <summary>
    /// Lets the card's cover go while the card stays in its list (far from the view): the default picture comes
    /// back, the cover's pixels and its share of an atlas are freed, a download still on its way is dropped, and
    /// <see cref="InitialImage"/> asks for the cover again.
    /// </summary>
    public void ReleaseCover()
    {
        _fill++;
        DropPreload();
        if (gameObject.tag == InitialedTag) gameObject.tag = "Untagged";
        imgManage?.ShowDefault();
    }

    /// <summary>Empties the card and gives it back to <paramref name="pool"/>.</summary>
    public void BackToPool(ObjectsPool? pool)
    {
        _fill++;
        gameObject.tag = "Untagged";
        DropPreload();
        imgManage?.ShowDefault();
        if (pool != null) pool.Add(gameObject);
        foreach (var label in Txts)
            if (label != null) label.text = "";
        roomId = roomName = imgUrl = "";
    }

    private void DropPreload()
    {
        preloadTexture?.Dispose();
        preloadTexture = null;
    }

    protected override void OnDestroy() => DropPreload();
}
