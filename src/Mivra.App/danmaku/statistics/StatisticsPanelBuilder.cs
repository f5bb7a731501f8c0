using System.Numerics;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Danmaku.Statistics;

/// <summary>
/// The danmaku statistics panel of the watching scene: a small card at the top left under the control bar, over
/// the danmaku and under the controls, with the senders' level bands, the messages per sender, the hot word and how
/// many danmaku were dropped for coming too late.
/// The component sits on an always-shown holder and hides only the card, so the "弹幕统计" switch can show it
/// again. The layout counts every message it takes; the session feeds every chat text to the hot word.
/// </summary>
public static class StatisticsPanelBuilder
{
    public static readonly Vector2 CardSize = new(300, 2 * Padding + 5 * LineHeight);
    private const float CaptionWidth = 96, LineHeight = 30, Padding = 10;

    /// <summary>Builds the panel into <paramref name="scene"/> just above <paramref name="danmakuArea"/>; the notices of <paramref name="tips"/> keep clear of it.</summary>
    public static DanMuStatistics Attach(LogicScene scene, GameObject danmakuArea, TipsManage tips)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(danmakuArea);
        ArgumentNullException.ThrowIfNull(tips);
        var holder = Layout.Area("DanMuStatistics", scene.gameObject);
        // Above the danmaku, below the control overlay: controls stay on top and take their clicks.
        holder.transform.SetSiblingIndex(danmakuArea.transform.GetSiblingIndex() + 1);

        var card = Layout.Box("Card", holder, new Vector2(0, 1), CardSize,
            new Vector2(Margin, -(Layout.ControlBarHeight + 8)));
        AddImage(card, PanelDark, raycastTarget: false); // opaque: the danmaku beneath never run through the figures

        // The notices under the control bar wrap between this card and the record control instead of over both.
        tips.gameObject.AddComponent<NoticeBandInsets>().KeepClearOf(card.transform);

        var statistics = holder.AddComponent<DanMuStatistics>();
        statistics.Panel = card;
        // The bands may take two lines (each band kept whole); the other two figures take one.
        statistics.BandLabel = Line(card, "DanmuAVGLevel", "等级分布", 0, 2, richText: true);
        statistics.AverageLabel = Line(card, "UserSendFrequence", "人均弹幕", 2, 1, richText: false);
        statistics.HotWordLabel = Line(card, "HotWord", "热词", 3, 1, richText: false);
        statistics.DroppedLabel = Line(card, "Dropped", "过时弹幕", 4, 1, richText: false);
        scene.AddLifeCycle(holder); // each room's figures start from zero
        return statistics;
    }

    private static Text Line(GameObject card, string name, string caption, int firstLine, int lines, bool richText)
    {
        var row = Layout.TopBand(name, card, LineHeight * lines, Padding + firstLine * LineHeight);
        var label = Label("Caption", row, caption, 18, new Color(1, 1, 1, 0.7f), TextAnchor.UpperLeft, inset: Padding);
        label.transform.anchorMax = new Vector2(0, 1);
        label.transform.pivot = new Vector2(0, 0.5f);
        label.transform.sizeDelta = new Vector2(CaptionWidth, 0);
        label.transform.anchoredPosition = new Vector2(Padding, 0);
        var value = Label("Value", row, "", 18, Color.white, TextAnchor.UpperLeft, richText: richText);
        value.transform.offsetMin = new Vector2(Padding + CaptionWidth, 0);
        value.transform.offsetMax = new Vector2(-Padding, 0);
        value.wrap = lines > 1;
        return value;
    }
}
