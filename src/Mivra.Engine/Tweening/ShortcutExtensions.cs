/*
 * Builds ready-made tweens for layout, rotation, colour, opacity, fill and scroll values. Each
 * call wraps one property in a getter and a setter and hands them to the tween factory, which
 * registers the tween already playing, so settings are chained on the result before its first
 * tick. The getter runs when the tween starts, after any delay, not at the call; the setter runs
 * at every step. Single-axis variants go through one helper that merges the axis into the current
 * pair, and rotations pass through another that may rewrite the end angle.
 */
using System.Numerics;

namespace Mivra.Engine;

/// <summary>Tweens of the usual properties, with the target set so that <see cref="DOTween.Kill"/> finds them.</summary>
public static class ShortcutExtensions
{
    // ---- positions ----

    /// <summary>Moves the pivot's world position.</summary>
    public static Tweener<Vector2> DOMove(this RectTransform t, Vector2 endValue, float duration) =>
        DOTween.Make(t, () => t.position, v => t.position = v, endValue, duration);

    /// <summary>
    /// Animates a single float, so the Y of the position stays free for another tween. From (10,
    /// 20) to 50, a progress of 0.5 writes X = 30 with whatever Y holds then.
    /// </summary>
    public static Tweener<float> DOMoveX(this RectTransform t, float endValue, float duration) =>
        AxisOf(t, static t => t.position, static (t, v) => t.position = v, x: true, endValue, duration);

    public static Tweener<float> DOMoveY(this RectTransform t, float endValue, float duration) =>
        AxisOf(t, static t => t.position, static (t, v) => t.position = v, x: false, endValue, duration);

    /// <summary>
    /// Writes both axes at every step. If a single-axis tween of the same property runs too, the
    /// one created later ticks later in the frame and its value stands.
    /// </summary>
    public static Tweener<Vector2> DOLocalMove(this RectTransform t, Vector2 endValue, float duration) =>
        DOTween.Make(t, () => t.localPosition, v => t.localPosition = v, endValue, duration);

    public static Tweener<float> DOLocalMoveX(this RectTransform t, float endValue, float duration) =>
        AxisOf(t, static t => t.localPosition, static (t, v) => t.localPosition = v, x: true, endValue, duration);

    public static Tweener<float> DOLocalMoveY(this RectTransform t, float endValue, float duration) =>
        AxisOf(t, static t => t.localPosition, static (t, v) => t.localPosition = v, x: false, endValue, duration);

    /// <summary>
    /// With SetRelative the end value becomes an offset: a start of (0, 10) and an argument of (5,
    /// 0) end at (5, 10).
    /// </summary>
    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        DOTween.Make(t, () => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration);

    public static Tweener<float> DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        AxisOf(t, static t => t.anchoredPosition, static (t, v) => t.anchoredPosition = v, x: true, endValue, duration);

    public static Tweener<float> DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        AxisOf(t, static t => t.anchoredPosition, static (t, v) => t.anchoredPosition = v, x: false, endValue, duration);

    /// <summary>Tweens one axis of a two-axis property, leaving the other axis as it is at each step.</summary>
    private static Tweener<float> AxisOf(RectTransform t, Func<RectTransform, Vector2> get, Action<RectTransform, Vector2> set,
        bool x, float endValue, float duration) =>
        DOTween.Make(t,
            () => x ? get(t).X : get(t).Y,
            v =>
            {
                // Read afresh at every write, not once at the start, so an X and a Y tween can run
                // side by side. With the pair at (10, 20) and v = 15, the X case writes (15, 20).
                var now = get(t);
                set(t, x ? new Vector2(v, now.Y) : new Vector2(now.X, v));
            },
            endValue, duration);

    /// <summary>
    /// Touches only this corner; moving both anchors takes a second tween, and killing by the
    /// transform stops the two together.
    /// </summary>
    public static Tweener<Vector2> DOAnchorMin(this RectTransform t, Vector2 endValue, float duration) =>
        DOTween.Make(t, () => t.anchorMin, v => t.anchorMin = v, endValue, duration);

    public static Tweener<Vector2> DOAnchorMax(this RectTransform t, Vector2 endValue, float duration) =>
        DOTween.Make(t, () => t.anchorMax, v => t.anchorMax = v, endValue, duration);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        DOTween.Make(t, () => t.sizeDelta, v => t.sizeDelta = v, endValue, duration);

    // ---- scale and rotation ----

    public static Tweener<Vector2> DOScale(this RectTransform t, Vector2 endValue, float duration) =>
        DOTween.Make(t, () => t.localScale, v => t.localScale = v, endValue, duration);

    /// <summary>
    /// Both axes get the same end, each from its own start: (1, 2) with 1.5 ends at (1.5, 1.5).
    /// </summary>
    public static Tweener<Vector2> DOScale(this RectTransform t, float endValue, float duration) =>
        t.DOScale(new Vector2(endValue), duration);

    /// <summary>Swings the scale out by <paramref name="punch"/> and back, <paramref name="vibrato"/> times, ending where it began.</summary>
    public static PunchTweener DOPunchScale(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        DOTween.MakePunch(t, () => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity);

    /// <summary>Turns about the view axis to <paramref name="endDegrees"/> of the object's own rotation.</summary>
    public static Tweener<float> DOLocalRotate(this RectTransform t, float endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Turning(DOTween.Make(t, () => t.localRotation, v => t.localRotation = v, endDegrees, duration), mode);

    /// <summary>Turns about the view axis to <paramref name="endDegrees"/> on screen (the parents' turns included).</summary>
    public static Tweener<float> DORotate(this RectTransform t, float endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Turning(DOTween.Make(t, () => t.localRotation + ParentRotation(t), v => t.localRotation = v - ParentRotation(t), endDegrees, duration), mode);

    /// <summary>In <see cref="RotateMode.Fast"/> the end angle is reached the shorter way round.</summary>
    private static Tweener<float> Turning(Tweener<float> tw, RotateMode mode)
    {
        // Only stored here: it runs once the start angle is known, at startup or inside From.
        // Other modes keep the end as given, so 0 to 720 makes two whole turns.
        if (mode == RotateMode.Fast) tw.resolveEnd = ShortWay;
        return tw;
    }

    /// <summary>
    /// DORotate adds this sum when reading and subtracts it when writing, recomputing it each time,
    /// so a parent that turns meanwhile is compensated. With parents at 30 in total, a screen angle
    /// of 90 is written as a local 60.
    /// </summary>
    private static float ParentRotation(RectTransform t)
    {
        float sum = 0;
        // Starts at the parent, leaving out the object's own angle; without a parent the sum is 0.
        for (var p = t.parent; p != null; p = p.parent) sum += p.localRotation;
        return sum;
    }

    /// <summary>The end angle reached the shorter way round from <paramref name="start"/>.</summary>
    private static float ShortWay(float start, float end)
    {
        // The remainder keeps the sign of the difference, so d lies strictly between -360 and 360
        // and one correction by 360 is enough. Whole turns drop out: 0 to 720 gives 0.
        float d = (end - start) % 360f;
        // Exactly 180 or -180 is left alone, so a half turn keeps the direction it was given.
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        // The result may lie outside 0..360, which keeps the path continuous: 350 to 10 gives d =
        // -340, then 20, and ends at 370.
        return start + d;
    }

    // ---- colour and opacity ----

    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        DOTween.Make(g, () => g.color, v => g.color = v, endValue, duration);

    /// <summary>
    /// The target is the graphic itself, shared with DOColor, so one kill stops both. DOColor also
    /// writes an alpha, so the two compete when run together.
    /// </summary>
    public static Tweener<float> DOFade(this Graphic g, float endValue, float duration) =>
        DOTween.Make(g, () => g.color.a, v => g.alpha = v, endValue, duration);

    public static Tweener<float> DOFade(this CanvasGroup g, float endValue, float duration) =>
        DOTween.Make(g, () => g.alpha, v => g.alpha = v, endValue, duration);

    /// <summary>
    /// Only the end value is clamped, 1.5 becoming 1; an ease that overshoots still passes its
    /// in-between values to the setter unclamped.
    /// </summary>
    public static Tweener<float> DOFillAmount(this Image image, float endValue, float duration) =>
        DOTween.Make(image, () => image.fillAmount, v => image.fillAmount = v, Mathf.Clamp01(endValue), duration);

    // ---- scroll position ----

    public static Tweener<Vector2> DONormalizedPos(this ScrollRect s, Vector2 endValue, float duration) =>
        DOTween.Make(s, () => s.normalizedPosition, v => s.normalizedPosition = v, endValue, duration);

    /// <summary>
    /// The scroll view has a property per axis, so no pair has to be merged here. The end value is
    /// passed on unclamped.
    /// </summary>
    public static Tweener<float> DOHorizontalNormalizedPos(this ScrollRect s, float endValue, float duration) =>
        DOTween.Make(s, () => s.horizontalNormalizedPosition, v => s.horizontalNormalizedPosition = v, endValue, duration);

    public static Tweener<float> DOVerticalNormalizedPos(this ScrollRect s, float endValue, float duration) =>
        DOTween.Make(s, () => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, endValue, duration);

    // ---- stopping ----

    /// <summary>Kills the tweens of this component; returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);
}
