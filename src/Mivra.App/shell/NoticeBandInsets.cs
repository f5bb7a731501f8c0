using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Lays the watching scene's notice band out where it covers none of what it is told to keep clear of (the
/// statistics card at the top left, the record control at the top right, the rail of buttons at the right edge): at
/// its own place under the control bar when what lies beside it leaves <see cref="MinTextWidth"/> between, centred
/// on the picture as far as they allow; else lower down, under the first of them that leaves enough room. Beside
/// the chat column the picture is narrow: a long notice ("弹幕录制已保存：…") between the card and the record control
/// ran over both. Things switched off (the card, a sleep timer's clock) are not in the way; the controls are, also while they hide with the mouse at rest. The band stays over the picture (<see cref="RightReserve"/>,
/// <see cref="BottomReserve"/>); when no place leaves the width, it takes the widest place there is.
/// </summary>
public sealed class NoticeBandInsets : Component
{
    /// <summary>Space kept between the notices and what they keep clear of.</summary>
    public const float Gap = 8;

    public float MinTextWidth { get; set; } = 300;
    /// <summary>The least height a notice is given when finding its place (three lines); a longer one is measured.</summary>
    public float NoticeHeight { get; set; } = 100;

    /// <summary>Width taken at the right by something beside the picture (the chat column).</summary>
    public float RightReserve { get; set; }
    /// <summary>Height taken at the bottom by something under the picture (the chat sheet in a portrait window).</summary>
    public float BottomReserve { get; set; }

    private readonly List<RectTransform> _keepClear = new();
    private readonly List<Rect> _obstacles = new(), _laidFor = new();
    private float _home = float.NaN;
    private Vector2 _laidSize = new(-1, -1);
    private float _laidRight = -1, _laidBottom = -1;
    private Text? _label;
    private string? _laidText;

    /// <summary>The band keeps clear of <paramref name="target"/> while it is shown.</summary>
    public void KeepClearOf(RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_keepClear.Contains(target)) _keepClear.Add(target);
        _laidSize = new Vector2(-1, -1);
    }

    protected override void LateUpdate()
    {
        if (transform.parent is not { } parent) return;
        if (float.IsNaN(_home)) _home = -transform.anchoredPosition.Y; // its place as built, from the parent's top
        var area = parent.worldRect;
        var size = parent.rect.size;
        // The things kept clear of, in the parent's units from its top left (y down); they move with the column.
        float scale = area.width > 0 && size.X > 0 ? size.X / area.width : 1;
        _obstacles.Clear();
        foreach (var target in _keepClear)
        {
            // Its own switch, not its parents': the controls hide while the mouse rests and come back over the notice.
            if (!target.IsAlive() || !target.gameObject.activeSelf) continue;
            var r = target.worldRect;
            _obstacles.Add(new Rect((r.xMin - area.xMin) * scale, (area.yMax - r.yMax) * scale, r.width * scale, r.height * scale));
        }
        _label ??= GetComponentInChildren<Text>(includeInactive: true);
        string? text = _label?.text;
        if (size == _laidSize && RightReserve == _laidRight && BottomReserve == _laidBottom && ReferenceEquals(text, _laidText)
            && _obstacles.SequenceEqual(_laidFor)) return;
        _laidText = text;
        _laidSize = size;
        _laidRight = RightReserve;
        _laidBottom = BottomReserve;
        _laidFor.Clear();
        _laidFor.AddRange(_obstacles);

        var (top, left, right) = Place(size.X - RightReserve, size.Y - BottomReserve);
        var t = transform;
        t.offsetMin = new Vector2(left, t.offsetMin.Y);
        t.offsetMax = new Vector2(-(size.X - right), t.offsetMax.Y);
        t.anchoredPosition = new Vector2(t.anchoredPosition.X, -top);
    }

    /// <summary>Where the band goes in a picture <paramref name="width"/> x <paramref name="height"/>: its top and its left and right edges.</summary>
    private (float Top, float Left, float Right) Place(float width, float height)
    {
        var tops = new List<float> { _home };
        foreach (var o in _obstacles)
            if (o.yMax + Gap > _home) tops.Add(o.yMax + Gap);
        tops.Sort();
        (float Top, float Left, float Right) widest = (_home, 0, Math.Max(0, width));
        float widestWidth = -1;
        foreach (float top in tops)
        {
            if (top > _home && top + NoticeHeight > height) break; // it would leave the picture
            // What lies beside a notice of the least height, then beside the notice as wrapped in what that leaves.
            var (left, right) = FreeSpan(top, NoticeHeight, width);
            float tall = HeightAt(right - left);
            if (tall > NoticeHeight) (left, right) = FreeSpan(top, tall, width);
            float centre = width / 2, half = Math.Min(centre - left, right - centre);
            if (2 * half >= MinTextWidth) return (top, centre - half, centre + half); // centred on the picture
            if (right - left >= MinTextWidth) return (top, left, right);
            if (right - left > widestWidth)
            {
                widestWidth = right - left;
                widest = (top, left, right);
            }
        }
        return widest;
    }

    /// <summary>The height of the notice shown now, wrapped at <paramref name="width"/>.</summary>
    private float HeightAt(float width) =>
        _label == null || string.IsNullOrEmpty(_label.text) || width <= 0 ? 0 : _label.GetPreferredSize(width).Y;

    /// <summary>What the things level with a band at <paramref name="top"/>, <paramref name="tall"/> high, leave of the picture's width: those left of its middle bound it on the left.</summary>
    private (float Left, float Right) FreeSpan(float top, float tall, float width)
    {
        float left = 0, right = Math.Max(0, width);
        foreach (var o in _obstacles)
        {
            if (o.yMax <= top || o.yMin >= top + tall) continue;
            if (o.center.X < width / 2) left = Math.Max(left, o.xMax + Gap);
            else right = Math.Min(right, o.xMin - Gap);
        }
        return (left, Math.Max(left, right));
    }
}
