using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Chat;

/// <summary>The column's left edge: dragged, it sets the panel's width (remembered when the drag ends).</summary>
public sealed class ChatPanelEdge : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ChatPanel? Panel { get; set; }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (Panel == null) return;
        // The column lies at the right: dragging its edge leftwards widens it.
        Panel.SetWidth(Panel.Width - eventData.delta.X / RectTransformUtility.ScaleOf(transform), remember: false);
    }

    public void OnEndDrag(PointerEventData eventData) => Panel?.SetWidth(Panel.Width, remember: true);
}

/// <summary>The list's scroll bar: a press or a drag on its track shows the list at that point (the top the oldest).</summary>
public sealed class ChatScrollBar : Component, IPointerDownHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public ChatListModel? Model { get; set; }
    public ChatListView? View { get; set; }

    public void OnPointerDown(PointerEventData eventData) => MoveTo(eventData.position);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.position);

    private void MoveTo(Vector2 screen)
    {
        if (Model == null || View == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(transform, screen, out var local)) return;
        var r = transform.rect;
        if (r.height <= 0) return;
        float fromTop = (r.yMax - local.Y) / r.height;
        Model.ScrollTo(fromTop, View.transform.rect.height, View.HeightOf);
    }
}
