using System.Globalization;
using System.Numerics;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Views;

/// <summary>
/// One room of the follows page: cover with the audience, title, streamer name. A live room fades in and carries
/// the small play mark; an off-air room is shown at once, greyed, without it. A tap opens the room.
/// </summary>
public sealed class FollowRoomItem : Component
{
    public const float CellWidth = 255, CellHeight = 204, CoverHeight = 143;

    private Texture? _cover;

    public RawImage? Cover { get; set; }
    public Text? Online { get; set; }
    public Text? Title { get; set; }
    public Text? Nick { get; set; }
    public GameObject? MiniPlay { get; set; }
    public GameObject? OffAirShade { get; set; }
    public CanvasGroup? Group { get; set; }

    public string RoomId { get; private set; } = "";
    public bool OffAir { get; private set; }

    /// <summary>Makes an empty entry under <paramref name="parent"/> (a grid places it).</summary>
    public static FollowRoomItem Create(RectTransform parent)
    {
        var go = new GameObject("FollowRoom", parent);
        go.transform.sizeDelta = new Vector2(CellWidth, CellHeight);
        AddImage(go, Surface);
        var item = go.AddComponent<FollowRoomItem>();
        item.Group = go.AddComponent<CanvasGroup>();
        var coverObj = Layout.TopBand("Cover", go, CoverHeight);
        item.Cover = coverObj.AddComponent<RawImage>();
        item.Cover.color = Field;
        // The audience sits in the cover's top corner: the bottom holds the cover's own caption.
        var shade = Layout.Box("Shade", coverObj, new Vector2(1, 1), new Vector2(110, 26), Vector2.Zero);
        AddImage(shade, Shade, raycastTarget: false);
        item.Online = Label("Online", shade, "", 18, Color.white, TextAnchor.MiddleRight, inset: 6);
        item.MiniPlay = Layout.Box("miniPlay", coverObj, new Vector2(0, 1), new Vector2(32, 32), new Vector2(6, -6));
        AddImage(item.MiniPlay, Brand, raycastTarget: false);
        Label("Mark", item.MiniPlay, "▶", 18, Color.white, TextAnchor.MiddleCenter);
        item.OffAirShade = Layout.Area("OffAir", coverObj);
        AddImage(item.OffAirShade, new Color(0.2f, 0.2f, 0.22f, 0.6f), raycastTarget: false);
        Label("Text", item.OffAirShade, "未开播", 22, Color.white, TextAnchor.MiddleCenter);
        item.OffAirShade.SetActive(false);
        var titleBand = Layout.TopBand("TitleBand", go, 32, CoverHeight + 2);
        item.Title = Label("Title", titleBand, "", 20, Ink, TextAnchor.MiddleLeft, inset: 8);
        var nickBand = Layout.TopBand("NickBand", go, 26, CoverHeight + 34);
        item.Nick = Label("Nick", nickBand, "", 17, Muted, TextAnchor.MiddleLeft, inset: 8);
        go.AddComponent<Button>().onClick.AddListener(item.Open);
        return item;
    }

    /// <summary>Fills the entry: cover address, room id and the texts [audience, title, streamer].</summary>
    public void Initial(string coverUrl, string roomId, IReadOnlyList<string> texts, bool offAir)
    {
        RoomId = roomId;
        OffAir = offAir;
        // The audience as every other room card shows it (tens of thousands as 万).
        if (Online != null) Online.text = texts.Count > 0 && !offAir ? RoomItemUI.Audience(texts[0]) : "";
        if (Title != null) Title.text = texts.Count > 1 ? texts[1] : "";
        if (Nick != null) Nick.text = texts.Count > 2 ? texts[2] : "";
        MiniPlay?.SetActive(!offAir);
        OffAirShade?.SetActive(offAir);
        if (Group != null)
        {
            if (offAir) Group.alpha = 1;
            else
            {
                Group.alpha = 0;
                Group.DOFade(1, 0.3f);
            }
        }
        LoadCover(coverUrl);
    }

    private void LoadCover(string url)
    {
        var turn = mainThread.Next(); // a cover asked for earlier is not shown over this one
        if (string.IsNullOrEmpty(url) || !url.StartsWith("http", StringComparison.OrdinalIgnoreCase)) return;
        var download = Player.CoverDownload.FetchAsync(url);
        download.ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                Log.Warning($"a follow cover did not load: {t.Exception?.GetBaseException().Message}");
                return;
            }
            turn.Post(() =>
            {
                _cover?.Dispose();
                _cover = t.Result;
                if (Cover != null)
                {
                    Cover.texture = _cover;
                    Cover.color = Color.white;
                }
            }, dropped: t.Result.Dispose);
        }, TaskScheduler.Default);
    }

    private void Open()
    {
        if (!int.TryParse(RoomId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0) return;
        if (SceneObjectManage.Instance is { } scenes) _ = StartRoomOpener.Open(scenes, id);
    }

    protected override void OnDestroy()
    {
        mainThread.Cancel();
        if (Cover != null) Cover.texture = null;
        _cover?.Dispose();
        _cover = null;
    }
}
