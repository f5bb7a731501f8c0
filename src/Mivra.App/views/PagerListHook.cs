using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Tells list scrolling from page swiping for a <see cref="PagerGesture"/>: the first move of a drag decides whose
/// it is, a drag steeper than <see cref="HorAngle"/> degrees belonging to the current page's list (the pager leaves
/// a used event alone). A press stops the list's coasting. After every drag or snap the list is counted as used,
/// and the least recently used list is emptied while more than <see cref="TriggerBackToPoolMaxRoomCount"/> cards are
/// loaded across the recent lists. The home page's tabs and the browsing pages' roll each have one.
/// </summary>
public abstract class PagerListHook : Component, IPointerDownHandler
{
    private readonly RecentRoomLists _recent = new();
    private PagerGesture? _listening;

    public float HorAngle { get; set; } = 30;

    /// <summary>The current drag is the list's (true until a first move shows it is the pager's).</summary>
    public bool selfControlMode { get; protected set; } = true;

    /// <summary>The current drag's first move has decided whose it is.</summary>
    public bool ControlModeLock { get; protected set; }

    public IReadOnlyList<SmartScrollRect> loaders => _recent.Lists;
    public int totalRoomCount => _recent.Total;
    public int TriggerBackToPoolMaxRoomCount { get => _recent.Limit; set => _recent.Limit = value; }

    /// <summary>The pager this hook decides for.</summary>
    protected abstract PagerGesture? Pager { get; }

    /// <summary>The scroll view a vertical drag goes to.</summary>
    protected abstract ScrollRect? ListScroll { get; }

    /// <summary>The list counted as used after a drag or a snap.</summary>
    protected abstract SmartScrollRect? UsedList { get; }

    protected override void Start()
    {
        _listening = Pager;
        if (_listening != null) _listening.OnMovingCompleted += RememberAfterSnap;
    }

    protected override void OnDestroy()
    {
        if (_listening != null) _listening.OnMovingCompleted -= RememberAfterSnap;
    }

    private void RememberAfterSnap(int index, int offset) => Remember(UsedList);

    public void OnPointerDown(PointerEventData eventData) => ListScroll?.StopMovement();

    /// <summary>
    /// Decides the drag on its first move: true (and the event used) when it is steep enough to be the list's;
    /// false, and the rest of the drag left to the pager, when it is not.
    /// </summary>
    protected bool DecideOnFirstMove(PointerEventData eventData)
    {
        ControlModeLock = true;
        if (IsVertical(eventData.position - eventData.pressPosition, HorAngle))
        {
            eventData.Use();
            return true;
        }
        selfControlMode = false;
        return false;
    }

    /// <summary>The drag was decided and is the list's.</summary>
    protected bool ListsDrag => selfControlMode && ControlModeLock;

    /// <summary>Ready for the next drag, undecided; the list used is counted.</summary>
    protected void EndOfDrag()
    {
        selfControlMode = true;
        ControlModeLock = false;
        Remember(UsedList);
    }

    /// <summary>Steeper than <paramref name="horAngle"/> degrees from the horizontal (a &gt; HorAngle and HorAngle &lt; |180 − a|).</summary>
    public static bool IsVertical(Vector2 v, float horAngle)
    {
        float a = MathF.Atan2(MathF.Abs(v.Y), MathF.Abs(v.X)) * 180f / MathF.PI;
        return a > horAngle && horAngle < MathF.Abs(180 - a);
    }

    /// <summary>Counts <paramref name="list"/> as used now (the card limit across the recent lists, <see cref="RecentRoomLists"/>).</summary>
    public void Remember(SmartScrollRect? list) => _recent.Remember(list);

    /// <summary>Forgets every list (the pages were rebuilt).</summary>
    public void Forget() => _recent.Forget();
}
