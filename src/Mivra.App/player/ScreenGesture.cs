using System.Numerics;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The watching scene's video area: a vertical drag on the left half changes the window's brightness, on the
/// right half the volume, each with its level bar shown while the drag lasts; a tap shows or hides the controls
/// with a 0.2 s fade; a double click toggles full screen and the mouse wheel steps the volume (the mini picture,
/// above the area, takes the wheel over itself to scale). A single tap acts once the time for a second click is
/// over, so a double click changes only the window, never the controls in and out again. In the picture-in-picture
/// window a press held and moved drags the window, so the area changes no level there and shows no controls; its
/// double click goes back to the full window, and the release that ends a drag is no click. A tap goes by what the
/// viewer saw when pressing: on controls that were not on screen yet (hidden, or only coming in because the pointer
/// moved in the same moment) it shows them, so a move and a click together never show and hide them at once.
/// </summary>
public sealed class ScreenGesture : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IScrollHandler
{
    public const float FadeSeconds = 0.2f;

    public static ScreenGesture? Instance { get; private set; }

    public Image? BrightnessBar { get; set; }
    public Image? SoundBar { get; set; }
    public Image? BrightnessIcon { get; set; }
    public Image? SoundIcon { get; set; }
    /// <summary>The controls a tap shows and hides; faded through its opacity group.</summary>
    public GameObject? UIRoot { get; set; }

    public float brightness { get; private set; } = -1f;
    public float volume_normal { get; private set; } = 1f;
    public int MaxVolume { get; private set; }
    public int CurrentVolume { get; private set; }
    public Tween? uirootAnimate { get; private set; }

    /// <summary>Toggles full screen (a double click).</summary>
    public Action? ToggleFullScreen { get; set; }

    /// <summary>Steps the volume by +1 or -1 and shows the level (one wheel notch).</summary>
    public Action<int>? StepVolume { get; set; }

    private bool _dragBrightness;
    private bool _dragging;
    private float _tapDueAt = float.NaN;
    private float _wheel;

    protected override void Awake()
    {
        MaxVolume = MyHelper.GetMaxVolume();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        if (_events != null) _events.PointerPressing -= OnPressing;
        _events = null;
    }

    private EventSystem? _events;

    /// <summary>Follows the presses of the current event system (it may come after this surface).</summary>
    private void Listen()
    {
        var events = EventSystem.current;
        if (events == _events) return;
        if (_events != null) _events.PointerPressing -= OnPressing;
        _events = events;
        if (_events != null) _events.PointerPressing += OnPressing;
    }

    /// <summary>
    /// Raised when a press comes (its pointer id), before it is looked up, once the tap has noted what the viewer
    /// saw: a mouse press brings the controls back then, and lands on the control it was aimed at.
    /// </summary>
    public event Action<int>? Pressing;

    // Whether the controls stood on screen at the last press; the tap of that press goes by it.
    private bool? _seenAtPress;
    // What the waiting tap does: show (true) or hide (false) the controls; null: the other way from now.
    private bool? _tapShows;

    private void OnPressing(int pointerId, Vector2 screen)
    {
        _seenAtPress = ControlsSeen;
        Pressing?.Invoke(pointerId);
    }

    /// <summary>The controls stand on screen: shown and done coming in (during the fade-in nobody has seen them yet).</summary>
    private bool ControlsSeen => ControlsShown && !(uirootAnimate?.IsPlaying() ?? false);

    public int GetCurrentMusicVolume() => MyHelper.GetCurrentVolume();

    public void SetCurrentMusicVolume(int step) => MyHelper.SetCurrentVolume(step);

    /// <summary>A press at exactly half the width belongs to brightness.</summary>
    public static bool IsBrightnessHalf(float pressX, int screenWidth) => pressX <= 0.5f * screenWidth;

    /// <summary>
    /// Whether a press is on the left half of the picture's own area (not of the window: a chat column beside the
    /// picture narrows the area, and the picture's right half must still be the volume).
    /// </summary>
    private bool InBrightnessHalf(Vector2 screen)
    {
        var rt = transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local) || rt.rect.width <= 0)
            return IsBrightnessHalf(screen.X, Screen.width);
        return local.X <= rt.rect.center.X;
    }

    /// <summary>The colour between yellow (0) and red (1).</summary>
    public static Color LevelColor(float level) => Color.Lerp(Color.yellow, Color.red, level);

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _dragLevel = !PictureInPicture.IsActive;
        if (!_dragLevel) return;
        _dragBrightness = InBrightnessHalf(eventData.pressPosition);
        if (_dragBrightness)
        {
            if (brightness == -1f) brightness = MyHelper.GetScreenBrightness() / 255f;
            ShowLevel(BrightnessBar, BrightnessIcon, brightness);
        }
        else
        {
            CurrentVolume = MyHelper.GetCurrentVolume();
            volume_normal = MaxVolume > 0 ? CurrentVolume / (float)MaxVolume : 0f;
            ShowLevel(SoundBar, SoundIcon, volume_normal);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_dragLevel) Move(eventData.delta.Y, Screen.height);
    }

    // Whether the drag under way changes a level (not in the picture-in-picture window, where it moves the window).
    private bool _dragLevel;

    /// <summary>One drag step of <paramref name="up"/> pixels (up positive) on a window <paramref name="height"/> high.</summary>
    public void Move(float up, int height)
    {
        if (height <= 0) return;
        if (_dragBrightness)
        {
            float v = Math.Clamp(brightness + up / height, 0f, 1f);
            if (v == brightness) return;
            brightness = v;
            WindowBrightness.Value = v;
            ShowLevel(BrightnessBar, BrightnessIcon, v);
        }
        else
        {
            volume_normal = Math.Clamp(volume_normal + up / height, 0f, 1f);
            int step = (int)(volume_normal * MaxVolume);
            if (step == CurrentVolume) return;
            CurrentVolume = step;
            MyHelper.SetCurrentVolume(step);
            ShowLevel(SoundBar, SoundIcon, volume_normal);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!_dragLevel) return;
        _dragLevel = false;
        var bar = _dragBrightness ? BrightnessBar : SoundBar;
        bar?.transform.parent?.gameObject.SetActive(false);
    }

    private static void ShowLevel(Image? bar, Image? icon, float level)
    {
        if (bar != null)
        {
            bar.fillAmount = level;
            bar.transform.parent?.gameObject.SetActive(true);
        }
        if (icon != null) icon.color = LevelColor(level);
    }

    /// <summary>Raised when a tap toggled the controls (the auto-hide counts its time from there).</summary>
    public event Action<bool>? ControlsToggled;

    /// <summary>Raised when the controls start to come in (already active, still transparent) or to go.</summary>
    public event Action<bool>? ControlsFading;

    /// <summary>The controls are shown or on their way in (a fade out counts as hidden).</summary>
    public bool ControlsShown => UIRoot != null && UIRoot.activeSelf && !_hiding;

    private bool _hiding;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_dragging || eventData.button != PointerButton.Left) return;
        bool pip = PictureInPicture.IsActive;
        if (pip && WindowChrome.Current.WindowDragged) return; // the release of a window drag
        if (eventData.clickCount >= 2)
        {
            // The second click of a double click: the first one's tap never happens.
            _tapDueAt = float.NaN;
            if (eventData.clickCount != 2) return;
            if (pip) PictureInPicture.Instance!.Leave();
            else ToggleFullScreen?.Invoke();
            return;
        }
        float interval = EventSystem.current?.multiClickInterval ?? 0.3f;
        _tapShows = _seenAtPress is bool seen ? !seen : null;
        _seenAtPress = null;
        _tapDueAt = Time.unscaledTime + interval;
    }

    protected override void Update()
    {
        Listen();
        if (float.IsNaN(_tapDueAt) || Time.unscaledTime < _tapDueAt) return;
        _tapDueAt = float.NaN;
        Tap();
    }

    /// <summary>Whether a tap waits to see if a second click comes.</summary>
    public bool TapPending => !float.IsNaN(_tapDueAt);

    private void Tap()
    {
        if (UIRoot == null || PictureInPicture.IsActive) return;
        bool show = _tapShows ?? !UIRoot.activeSelf;
        _tapShows = null;
        if (show != ControlsShown) FadeControls(show);
        ControlsToggled?.Invoke(show);
    }

    /// <summary>Each whole notch of the wheel (a touchpad's small turns add up) is one volume step.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        _wheel += eventData.scrollDelta.Y;
        while (_wheel >= 1f) { _wheel -= 1f; StepVolume?.Invoke(1); }
        while (_wheel <= -1f) { _wheel += 1f; StepVolume?.Invoke(-1); }
    }

    /// <summary>Shows or hides the controls with the tap's fade; nothing when they already are or are going so.</summary>
    public void SetControls(bool show)
    {
        if (UIRoot == null || show == ControlsShown || PictureInPicture.IsActive) return;
        FadeControls(show);
    }

    private void FadeControls(bool show)
    {
        var root = UIRoot!;
        uirootAnimate?.Kill(); // stopped where it is; the new fade starts from there
        var group = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        if (show && !root.activeSelf) { group.alpha = 0; root.SetActive(true); }
        _hiding = !show;
        ControlsFading?.Invoke(show);
        uirootAnimate = group.DOFade(show ? 1f : 0f, FadeSeconds).OnComplete(() =>
        {
            root.SetActive(show);
            _hiding = false;
        });
    }
}
