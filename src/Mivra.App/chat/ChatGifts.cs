using System.Globalization;
using Mivra.Api.Entity;
using Mivra.Engine;

namespace Mivra.App.Chat;

/// <summary>
/// A gift line's name and picture: both from the room's own gift list (the room record the watching scene opened
/// with), the picture downloaded once through the app's image service (its size cap, its decode budget, its cache of
/// pictures), decoded no wider than the line shows it, and drawn inline, a little larger than the text, as a sprite
/// named "gift" and the id. A gift the room does not list is shown by its number, without a picture; a picture that
/// fails to come is not asked for again (the line keeps the gift's name). Main thread only.
/// </summary>
public static class ChatGifts
{
    /// <summary>The picture's size against the line's text.</summary>
    public const string PictureSize = "140%";
    /// <summary>Layout units the picture is decoded for: its size at the list's text size, with room to spare.</summary>
    public const int PictureWidth = 32;

    private static readonly HashSet<string> Asked = new(StringComparer.Ordinal);
    private static readonly List<(string Name, Texture Texture)> Made = new();

    /// <summary>Downloads started so far (one a gift at most).</summary>
    internal static int Downloads { get; private set; }

    /// <summary>The room the lines belong to; the current room unless a test sets another.</summary>
    public static Func<RoomEntity?> Room { get; set; } = static () => Player.RoomInfoManage.RoomEntity;

    public static GiftEntity? Find(int giftId)
    {
        var gifts = Room()?.gift;
        if (gifts == null) return null;
        string id = giftId.ToString(CultureInfo.InvariantCulture);
        foreach (var gift in gifts)
            if (gift != null && gift.id == id) return gift;
        return null;
    }

    /// <summary>The gift's name as the room lists it, else "礼物#" and its number.</summary>
    public static string Name(int giftId) => Find(giftId) is { name.Length: > 0 } gift ? gift.name : ChatFeed.GiftName(giftId);

    public static string SpriteName(int giftId) => "gift" + giftId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The sprite tag of the gift's picture when the room lists one ("" otherwise); the first ask starts its
    /// download, and the picture shows once it is in.
    /// </summary>
    public static string PictureMarkup(int giftId)
    {
        if (Find(giftId) is not { mimg.Length: > 0 } gift) return "";
        string name = SpriteName(giftId);
        if (Asked.Add(name) && !TextSprites.TryGet(name, out _))
        {
            Downloads++;
            Images.ImageDownLoad.Instance?.GetTextureParallel(gift.mimg, (ok, texture) =>
            {
                if (!ok || texture == null)
                {
                    Log.Warning($"gift picture {giftId} did not come; its lines show the name only");
                    return;
                }
                texture.name = name;
                Made.Add((name, texture));
                TextSprites.Register(name, new Sprite(texture, new Rect(0, 0, 1, 1), name));
            }, PictureWidth);
        }
        return $"<size={PictureSize}>{RichText.Sprite(name)}</size>";
    }

    internal static void ResetForTests()
    {
        foreach (var (name, texture) in Made)
        {
            TextSprites.Unregister(name);
            texture.Dispose();
        }
        Made.Clear();
        Asked.Clear();
        Downloads = 0;
        Room = static () => Player.RoomInfoManage.RoomEntity;
    }
}
