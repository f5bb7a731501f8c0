using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The floating mini picture: dragged with one pointer, scaled with two touches (or the mouse wheel over it),
/// popping in at the stream's first frame and shrinking away when closed. However it is dragged or scaled, and
/// however small the window becomes, it stays inside the window, so its full-screen and close handles can always be
/// reached.
/// </summary>
public sealed class LittlePlayImageManage : Component, IPointerDownHandler, IPointerUpHandler, IScrollHandler
{
    /// <summary>Scale change per wheel notch.</summary>
    public const float WheelStep = 0.1f;
    public const float MinScale = 0.3f, MaxScale = 3f;

    public bool down { get; private set; }
    public Vector3 mousePos { get; private set; }
    public float magnitude { get; private set; }
    public Vector3 punch { get; set; } = new(0.2f, 0.2f, 0);
    public float duration { get; set; } = 0.4f;
    public int vibrate { get; set; } = 6;
    public float elasticity { get; set; } = 0.6f;
    public float close_endScale { get; set; } = 0.1f;
    public float close_duration { get; set; } = 0.2f;

    private RectTransform Rt => (RectTransform)transform;

    /// <summary>Canvas units per screen pixel, so a pointer's pixel movement moves the picture as far on screen.</summary>
    private float UnitsPerPixel
    {
        get
        {
            var canvas = gameObject.GetComponentInParent<Canvas>();
            return canvas != null && canvas.scaleFactor > 0 ? 1f / canvas.scaleFactor : 1f;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        down = true;
        mousePos = new Vector3(eventData.position, 0);
    }

    public void OnPointerUp(PointerEventData eventData) => down = false;

    public void OnScroll(PointerEventData eventData)
    {
        float s = Math.Clamp(Rt.localScale.X + eventData.scrollDelta.Y * WheelStep, MinScale, MaxScale);
        Rt.localScale = new Vector2(s, s);
        eventData.Use();
    }

    protected override void Update()
    {
        if (!down) return;
        if (Input.touchCount >= 2)
        {
            float d = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
            if (magnitude == 0) magnitude = d; // the pinch starts without a jump
            float grow = (d - magnitude) * Time.deltaTime;
            Rt.localScale = new Vector2(Rt.localScale.X + grow, Rt.localScale.Y + grow);
            magnitude = d;
        }
        else
        {
            magnitude = 0;
            var now = new Vector3(Input.mousePosition, 0);
            var move = now - mousePos;
            Rt.anchoredPosition += new Vector2(move.X, move.Y) * UnitsPerPixel;
            mousePos = now;
        }
    }

    /// <summary>After the gestures of the frame and any change of the window: pulled back inside the window.</summary>
    protected override void LateUpdate() => KeepInside();

    /// <summary>Scale at most what fits the window, and no part past its edges. The pop-in and shrink-away
    /// animations run undisturbed (they end at a size that fits).</summary>
    public void KeepInside()
    {
        var rt = Rt;
        if (DOTween.IsTweening(rt)) return;
        var canvas = gameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        canvas.RefreshIfResized();
        var (position, scale) = PlayerGeometry.MiniKeptInside(rt.anchoredPosition, rt.sizeDelta, rt.localScale.X, canvas.size);
        if (scale != rt.localScale.X) rt.localScale = new Vector2(scale, scale);
        if (position != rt.anchoredPosition) rt.anchoredPosition = position;
    }

    public void AniShow()
    {
        gameObject.SetActive(true);
        Rt.localScale = Vector2.One;
        Rt.DOPunchScale(new Vector2(punch.X, punch.Y), duration, vibrate, elasticity);
    }

    public void AniClose()
    {
        Rt.DOScale(close_endScale, close_duration).OnComplete(() => gameObject.SetActive(false));
    }
}
