using System.Globalization;
using Mivra.Api.Entity;
using Mivra.Engine;

namespace Mivra.App.Chat;

/// <summary>
/// A gift line's name and picture: both from the room's own gift list (the room record the watching scene opened
/// with), the picture downloaded once from the image host and drawn inline as a sprite named "gift" and the id. A
/// gift the room does not list is shown by its number, without a picture. Main thread only.
/// </summary>
public static class ChatGifts
{
    public const int PictureWidth = 32;

    private static readonly HashSet<string> Asked = new(StringComparer.Ordinal);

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
            Images.ImageDownLoad.Instance?.GetTextureParallel(gift.mimg, (ok, texture) =>
            {
                if (!ok || texture == null) return;
                texture.name = name;
                TextSprites.Register(name, new Sprite(texture, new Rect(0, 0, 1, 1), name));
            }, PictureWidth);
        }
        return RichText.Sprite(name);
    }
}
