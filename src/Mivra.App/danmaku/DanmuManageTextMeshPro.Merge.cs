using System.Globalization;
using System.Numerics;

namespace Mivra.App.Danmaku;

/// <summary>
/// Merging on the item: a danmaku that stands for several identical messages shows "×N" after its text and grows
/// a little with N, up to <see cref="MaxMergeGrowth"/> times its size. It keeps its place and speed; its width
/// grows with the text, so it still leaves the screen entirely.
/// </summary>
public sealed partial class DanmuManageTextMeshPro
{
    /// <summary>Each further copy makes the text this much larger, up to <see cref="MaxMergeGrowth"/>.</summary>
    public const float MergeGrowthPerCopy = 0.08f;
    public const float MaxMergeGrowth = 1.5f;

    /// <summary>How many messages this item stands for (1: itself alone).</summary>
    public int MergedCount { get; private set; } = 1;

    /// <summary>The merge key it is registered under while shown, or null.</summary>
    internal string? MergeKey { get; set; }

    /// <summary>When its first message arrived (real seconds).</summary>
    internal float FirstArrival { get; set; }

    /// <summary>The size factor for <paramref name="count"/> merged copies.</summary>
    public static float MergeSizeFactor(int count) => MathF.Min(MaxMergeGrowth, 1f + MergeGrowthPerCopy * Math.Max(0, count - 1));

    /// <summary>One more identical message arrived while this item is on screen.</summary>
    public void AddMergedCopy()
    {
        if (msg == null || IsHide) return;
        MergedCount++;
        var display = Display;
        var label = Label;
        label.fontSize = (int)(display.FontSize * MergeSizeFactor(MergedCount));
        label.text = DanmuTextComposer.Compose(msg, IsFriend, display.ShowFansPai, display.ShowUserInfo, display.ShowUserLvl)
                     + " ×" + MergedCount.ToString(CultureInfo.InvariantCulture);
        Width = label.preferredWidth;
        var rt = transform;
        rt.sizeDelta = new Vector2(Width, rt.sizeDelta.Y);
        HideX = danmuFinalPosiX - Width;
        endX_Precaculate = danmuStartX - Width;
    }

    /// <summary>Back to a single message (a pooled item is reused).</summary>
    private void ResetMerge()
    {
        MergedCount = 1;
        MergeKey = null;
    }
}
