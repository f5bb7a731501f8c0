using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>A header label that centres itself in its row (when the row is wider than the screen).</summary>
public sealed class RollTapHeaderTxt : Component, IPointerClickHandler
{
    public const float CentreSeconds = 0.2f;

    private Text? _text;

    public Text Text => _text ??= GetComponent<Text>() ?? AddComponent<Text>();

    /// <summary>Set by the row: what a tap on this label does beyond centring it.</summary>
    public Action? Tapped { get; set; }

    /// <summary>The logical screen width the row scrolls within; the row's parent's width when unset.</summary>
    public static Func<RectTransform, float> ScreenWidth { get; set; } = row => row.parent?.rect.width ?? row.rect.width;

    public void OnPointerClick(PointerEventData eventData)
    {
        TryMoveToCenter();
        Tapped?.Invoke();
    }

    /// <summary>Tweens the row so this label sits as near the middle as the row allows; returns where the label will be.</summary>
    public Vector2 TryMoveToCenter()
    {
        var row = transform.parent;
        if (row == null) return transform.position;
        float l = ScreenWidth(row);
        float rowWidth = row.rect.width;
        if (rowWidth <= l) return transform.position;
        float target = TargetX(transform.anchoredPosition.X, Text.preferredWidth, rowWidth, l);
        var from = row.anchoredPosition;
        row.DOKill();
        row.DOAnchorPos(new Vector2(target, from.Y), CentreSeconds).SetEase(Ease.Linear);
        row.anchoredPosition = new Vector2(target, from.Y);
        var where = transform.position;
        row.anchoredPosition = from;
        return where;
    }

    /// <summary>−(label x − L/2) − width/2, kept between −(row width − L) and 0.</summary>
    public static float TargetX(float labelX, float labelWidth, float rowWidth, float l) =>
        Math.Clamp(-(labelX - 0.5f * l) - 0.5f * labelWidth, -(rowWidth - l), 0);
}
