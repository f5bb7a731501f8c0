using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Keeps the watching scene's notices clear of the statistics card at the top left and the record control at the
/// top right: the band is inset by <see cref="Clearance"/> on both sides (so its centred lines stay centred), less
/// in a layout too narrow to leave <see cref="MinTextWidth"/> between. A long notice ("弹幕录制已保存：…") ran
/// under the record control and over the card's figures.
/// </summary>
public sealed class NoticeBandInsets : Component
{
    public float Clearance { get; set; }
    public float MinTextWidth { get; set; } = 300;

    /// <summary>Width taken at the right by something beside the picture (the chat column): the band is centred on what is left.</summary>
    public float RightReserve { get; set; }

    private float _laidOutWidth = -1, _laidOutReserve = -1;

    protected override void LateUpdate()
    {
        if (transform.parent is not { } parent) return;
        float width = parent.rect.width;
        if (width == _laidOutWidth && RightReserve == _laidOutReserve) return;
        _laidOutWidth = width;
        _laidOutReserve = RightReserve;
        float left = Math.Max(0, width - RightReserve);
        float inset = Math.Clamp((left - MinTextWidth) / 2, 0, Clearance);
        var t = transform;
        t.offsetMin = new Vector2(inset, t.offsetMin.Y);
        t.offsetMax = new Vector2(-(inset + RightReserve), t.offsetMax.Y);
    }
}
