using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Press and drag on the card slider's top card: while pressed, the card moves vertically faster the further the
/// pointer is from where it pressed; once it is 20 units off its place the stack slides one card (up when the card
/// went up). One press slides at most once: the slide ends the press, and a press while a slide still runs is
/// ignored, so holding the pointer never races through the stack.
/// </summary>
public sealed class CardSliderTopManage : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IKeepsPress
{
    public const float Speed = 3, Trigger = 20;

    public CardSliderManage Slider { get; set; } = null!;
    public bool down { get; private set; }
    public Vector2 mousePosi { get; private set; }
    public float downTime { get; private set; }

    /// <summary>Set while a slide runs (the slider's own flag).</summary>
    public static bool InTweening => CardSliderManage.Sliding;

    private Vector2 _pointer;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (InTweening) return;
        down = true;
        mousePosi = _pointer = RectTransformUtility.ScreenToWorld(transform, eventData.position);
        downTime = Time.realtimeSinceStartup;
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>Leaving the card ends the press, as lifting the pointer does.</summary>
    public void OnPointerExit(PointerEventData eventData) => Release();

    /// <summary>The pointer's latest world position while pressed (the event system's move reaches us through this).</summary>
    public void PointerAt(Vector2 screen) => _pointer = RectTransformUtility.ScreenToWorld(transform, screen);

    protected override void Update()
    {
        if (!down) return;
        if (EventSystem.current is { } es && es.TryGetPointer(0, out var pointer)) PointerAt(pointer.position);
        var card = Slider.TopCard();
        if (card == null) return;
        var pos = card.anchoredPosition;
        card.anchoredPosition = new Vector2(pos.X, pos.Y + (_pointer.Y - mousePosi.Y) * Time.deltaTime * Speed);
        float y = card.anchoredPosition.Y;
        if (MathF.Abs(y) < Trigger) return;
        bool slid = y > 0 ? Slider.SlideUp() : Slider.SlideDown();
        if (!slid)
        {
            // Nothing that way: the card goes back to its place.
            DOTween.Kill(card);
            card.DOAnchorPos(Vector2.Zero, 0.2f).SetTarget(card);
        }
        Release();
    }

    private void Release() => down = false;
}
