using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The plate behind the picture's notice ("这个房间现在没有可播放的直播流", a lost stream): the notice is drawn over the
/// danmaku, which crossed it out line by line when it lay on the picture beneath them, and the plate, as wide and
/// high as its wrapped text and a margin, keeps the lines flying behind it from showing between its letters.
/// </summary>
public sealed class NoticePlate : Component
{
    public const float Padding = 16;

    /// <summary>The notice; the plate shows while it does.</summary>
    public Text? Notice { get; set; }

    /// <summary>The plate, centred where the notice's centred lines are.</summary>
    public RectTransform? Plate { get; set; }

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (Notice == null || Plate == null) return;
        bool shown = Notice.gameObject.activeSelf && Notice.text.Length > 0;
        if (Plate.gameObject.activeSelf != shown) Plate.gameObject.SetActive(shown);
        if (!shown) return;
        var area = Notice.transform.rect;
        var size = Notice.GetPreferredSize(area.width);
        var want = new Vector2(MathF.Min(size.X, area.width) + 2 * Padding, size.Y + 2 * Padding);
        if (Plate.sizeDelta != want) Plate.sizeDelta = want;
    }
}
