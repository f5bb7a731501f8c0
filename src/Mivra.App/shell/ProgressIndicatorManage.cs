using System.Collections;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The shared circular progress indicator: list loaders show it when a load starts and hide it 0.3 s after it
/// ends. Showing again cancels a pending hide. A wait that outlasts the loads (a room being opened) holds it
/// (<see cref="Hold"/>): while a hold is out, a loader's hide leaves it turning.
/// </summary>
public sealed class ProgressIndicatorManage : Component, IBeginDragHandler
{
    public const float DefaultHideDelay = 0.3f;

    public static ProgressIndicatorManage? Instance { get; private set; }

    private Coroutine? _pendingHide;
    private int _holds;

    /// <summary>The object that draws the indicator (its visibility is the indicator's).</summary>
    public GameObject? Indicator { get; set; }

    public bool IsShown => Indicator.IsAlive() && Indicator!.activeSelf;

    /// <summary>The UI kit's circular indicator on <see cref="Indicator"/>, when it is one.</summary>
    public CircularProgressIndicator? Circle => Indicator.IsAlive() ? Indicator!.GetComponent<CircularProgressIndicator>() : null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Indicator == null && transform.childCount > 0) Indicator = transform.GetChild(0).gameObject;
    }

    /// <summary>Shows the indicator (indeterminate).</summary>
    public void Show()
    {
        CancelHide();
        if (Indicator.IsAlive()) Indicator!.SetActive(true);
    }

    /// <summary>Hides the indicator after <paramref name="delay"/> seconds (at once for 0), unless it is held.</summary>
    public void Hide(float delay = DefaultHideDelay)
    {
        CancelHide();
        if (_holds > 0) return;
        if (delay <= 0 || !isActiveAndEnabled)
        {
            if (Indicator.IsAlive()) Indicator!.SetActive(false);
            return;
        }
        _pendingHide = StartCoroutine(HideLater(delay));
    }

    private IEnumerator HideLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        _pendingHide = null;
        if (Indicator.IsAlive()) Indicator!.SetActive(false);
    }

    private void CancelHide()
    {
        if (_pendingHide == null) return;
        StopCoroutine(_pendingHide);
        _pendingHide = null;
    }

    /// <summary>Shows the indicator and keeps it shown until the returned hold is disposed (then it hides at once).</summary>
    public IDisposable Hold()
    {
        _holds++;
        Show();
        return new Release(this);
    }

    private sealed class Release(ProgressIndicatorManage owner) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--owner._holds == 0 && owner.IsAlive()) owner.Hide(0);
        }
    }

    /// <summary>A drag starting on the indicator names the pressed object in the log (what lies over a list).</summary>
    public void OnBeginDrag(PointerEventData eventData) =>
        Log.Info($"drag began on {eventData.pointerPress?.name ?? eventData.pointerDrag?.name ?? name}");

    public static void ShowStatic() => Instance?.Show();

    public static void HideStatic(float delay = DefaultHideDelay) => Instance?.Hide(delay);
}
