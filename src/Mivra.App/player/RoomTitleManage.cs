using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The watching scene's title: the current room's name (or the recording a replay plays), set each time the scene
/// opens. A one-line label shows a name too long for it a little smaller (down to <see cref="MinFontSize"/>, so a
/// recording's name with its date and time fits) and, if it still does not fit, cut with "…"; again whenever its
/// width changes (the window turned to landscape), so it never runs under the buttons beside it.
/// </summary>
public sealed class RoomTitleManage : Component, ILogicLifeCycle
{
    /// <summary>The smallest size a long title is shown in before it is cut.</summary>
    public const int MinFontSize = 20;

    private string _name = "";
    private float _fittedWidth = float.NaN;
    private float _fontSize; // the label's own size, taken when it is first fitted

    /// <summary>The label; the one on this object when unset.</summary>
    public Text? Label { get; set; }

    public void OnActive()
    {
        // A room's name comes from the platform: shown as text, never read as markup.
        // A replay names its recording instead: the room last watched is not what plays.
        _name = Recording.ReplayPlayer.ReplayingTitle ?? RoomInfoManage.RoomEntity?.room_name ?? "";
        Show();
    }

    public void OnDeactive() { }

    /// <summary>Space kept between the title and the nearest button beside it, in units.</summary>
    public const float ButtonGap = 8;

    protected override void LateUpdate()
    {
        if ((Label ?? GetComponent<Text>()) is not { wrap: false } label) return;
        KeepClearOfButtons(label.transform);
        if (label.transform.rect.width != _fittedWidth) Show();
    }

    /// <summary>
    /// The title fills the bar between the shown buttons on its left and on its right (竞猜 on the left and + 关注 on
    /// the right came after the bar was laid out, and a portrait window's title ran under both), its text centred in
    /// that room: off the bar's middle by half the difference of the two sides, rather than cut to the narrower side's
    /// room twice over (at 540 units wide that left 124 of them).
    /// </summary>
    private static void KeepClearOfButtons(RectTransform title)
    {
        if (title.parent is not { } bar || title.anchorMin.X != 0 || title.anchorMax.X != 1) return;
        var barRect = bar.worldRect;
        float middle = barRect.center.X, left = 0, right = 0;
        for (int i = 0; i < bar.childCount; i++)
        {
            var child = bar.GetChild(i);
            if (child == title || !child.gameObject.activeSelf) continue;
            var r = child.worldRect;
            if (r.width >= barRect.width / 2) continue; // a layer across the bar, not a button beside the title
            if (r.center.X < middle) left = MathF.Max(left, r.xMax - barRect.xMin);
            else right = MathF.Max(right, barRect.xMax - r.xMin);
        }
        float scale = barRect.width > 0 ? bar.rect.width / barRect.width : 1;
        float from = left * scale + ButtonGap, to = -(right * scale + ButtonGap);
        if (title.offsetMin.X != from) title.offsetMin = new System.Numerics.Vector2(from, title.offsetMin.Y);
        if (title.offsetMax.X != to) title.offsetMax = new System.Numerics.Vector2(to, title.offsetMax.Y);
    }

    private void Show()
    {
        var label = Label ?? GetComponent<Text>();
        if (label == null) return;
        if (label.wrap)
        {
            label.text = RichText.Escape(_name);
            return;
        }
        _fittedWidth = label.transform.rect.width;
        if (_fontSize == 0) _fontSize = label.fontSize;
        label.fontSize = _fontSize;
        label.text = RichText.Escape(_name);
        while (label.preferredWidth > _fittedWidth && label.fontSize - 2 >= MinFontSize && _name.Length <= TextEllipsis.MaxCharacters)
            label.fontSize -= 2;
        TextEllipsis.Fit(label, _name, _fittedWidth);
    }
}
