using System.Numerics;

namespace Mivra.App.Danmaku.Settings;

/// <summary>Which part of the picture danmaku may use, or none; stored under "DanmuScreenRangeKey" as its number.</summary>
public enum DanmuScreenRangeEnum
{
    All = 0,
    Top = 1,
    Bottom = 2,
    Close = 3,
    TopOnly1 = 4,
    TopOnly2 = 5,
}

/// <summary>The danmaku area's anchors for each screen range: full width, a band of the parent's height from the bottom.</summary>
public static class DanmuScreenRanges
{
    /// <summary>
    /// The lower and upper anchors of <paramref name="range"/> as fractions of the parent's height, measured from
    /// the bottom. False for <see cref="DanmuScreenRangeEnum.Close"/> (the area keeps its place) and unknown values.
    /// </summary>
    public static bool TryGetAnchors(DanmuScreenRangeEnum range, out Vector2 anchorMin, out Vector2 anchorMax)
    {
        (float lo, float hi) band;
        switch (range)
        {
            case DanmuScreenRangeEnum.All: band = (0.10f, 0.95f); break;
            case DanmuScreenRangeEnum.Top: band = (0.60f, 0.95f); break;
            case DanmuScreenRangeEnum.Bottom: band = (0.10f, 0.35f); break;
            case DanmuScreenRangeEnum.TopOnly1: band = (0.85f, 0.95f); break;
            case DanmuScreenRangeEnum.TopOnly2: band = (0.75f, 0.95f); break;
            default:
                anchorMin = anchorMax = default;
                return false;
        }
        anchorMin = new Vector2(0f, band.lo);
        anchorMax = new Vector2(1f, band.hi);
        return true;
    }

    /// <summary>The drop-down's entries, in option order.</summary>
    public static readonly IReadOnlyList<string> OptionLabels = ["全屏", "上半屏", "下半屏", "关闭弹幕", "顶部一行", "顶部两行"];
}
