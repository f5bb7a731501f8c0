using System.Numerics;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// One danmaku on screen: a rich-text label with the message and its optional badge, nickname, level and reverse
/// marker, moved from the right border of the danmaku area to the left at its speed (at most <see cref="MaxSpeed"/>).
/// Its place is a function of the time it has flown (real time since it was fired, times the shared
/// <see cref="MotionScale"/> of a replay's speed and pause), never of how many frames were drawn, so it crosses in
/// the same time at 30, 60 or 144 frames a second and a slow frame only makes it jump ahead. It tells the layout when it is fully shown (its line can take the next one) and returns itself to the layout's
/// pool once it has left. Holding it for more than half a second opens the danmaku detail panel; the wheel and a
/// double click over it act on the picture beneath (<see cref="PictureUnderneath"/>: the volume, full screen).
/// The text is composed and laid out once per message and drawn from a texture baked once, so a moving item
/// costs one quad a frame.
/// </summary>
public sealed partial class DanmuManageTextMeshPro : Component, IDanmuLineItem, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IScrollHandler
{
    public void OnScroll(PointerEventData eventData) => PictureUnderneath?.Invoke()?.Wheel.OnScroll(eventData);

    /// <summary>Only a double click goes through: a single tap on a danmaku does nothing, as before.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.clickCount >= 2) PictureUnderneath?.Invoke()?.Clicks.OnPointerClick(eventData);
    }

    /// <summary>
    /// The fastest a danmaku moves, in area units a second: 300, the 5 units a frame at 60 frames a second that
    /// once bounded a step, so short crossing times on a wide area still read as before.
    /// </summary>
    public const float MaxSpeed = 300f;
    public const float pressTimeThreshold = 0.5f;

    /// <summary>Raised when an item was held long enough; the detail panel listens when it exists.</summary>
    public static event Action<ChatMessage>? LongPressed;

    private Text? _label;

    /// <summary>The layout whose pool and live count this item belongs to.</summary>
    internal DanmuPaiBanTextMeshPro? Layout { get; set; }

    public ChatMessage? msg { get; private set; }
    public float Width { get; private set; }
    public float V { get; private set; }
    public float X { get; private set; }
    public float HideX { get; private set; }
    public float endX_Precaculate { get; private set; }
    /// <summary>The speed it actually moves at, units a second: <see cref="V"/>, at most <see cref="MaxSpeed"/>.</summary>
    public float Speed { get; private set; }
    /// <summary>Seconds it has flown since it was fired (paused time excluded, a replay's speed applied).</summary>
    public double FlownSeconds { get; private set; }
    public bool IsAllShow { get; private set; }
    public bool IsHide { get; private set; }
    public bool isStart { get; private set; }
    public int ArrangeLineSlotIndex { get; set; } = -1;
    public float danmuStartX { get; private set; }
    public float danmuFinalPosiX { get; private set; }
    public float timeFactor { get; private set; }
    public float createTime { get; private set; }
    public float pointerDownTime { get; private set; }
    public bool isPress { get; private set; }
    public bool IsFriend { get; private set; }

    private float _y;
    private double _lastTick;
    private float _fireX;

    /// <summary>The label this item draws with: the text element on the item's object (added when missing).</summary>
    public Text Label => _label ??= DanmuItemTemplate.LabelOn(gameObject);

    /// <summary>The markup shown (what <see cref="Initial"/> composed).</summary>
    public string Markup => Label.text;

    protected override void Awake()
    {
        var display = Display;
        Label.fontSize = display.FontSize;
        Label.color = Label.color.WithAlpha(display.Alpha);
    }

    /// <summary>
    /// Shows <paramref name="message"/> in <paramref name="color"/> (its alpha replaced by the shared opacity) and
    /// works out the width and the speed for a crossing from <paramref name="startX"/> to <paramref name="finalX"/>.
    /// </summary>
    public void Initial(ChatMessage message, Color color, bool isFriend, float startX, float finalX, float sizeFactor = 1f)
    {
        msg = message;
        IsFriend = isFriend;
        ResetMerge();
        if (IsOwn) MarkOwn(false, color); // the layout marks its own after this
        var display = Display;
        var label = Label;
        label.enabled = true;
        label.cacheAsTexture = BakeText;
        label.effect = display.Style;
        label.fontSize = (int)(display.FontSize * sizeFactor);
        label.color = color.WithAlpha(display.Alpha);
        Width = LayOutBounded(label, message, isFriend, display);
        var rt = transform;
        rt.sizeDelta = new Vector2(Width, rt.sizeDelta.Y);

        HideX = finalX - Width;
        danmuStartX = startX;
        danmuFinalPosiX = finalX;
        timeFactor = 1f / display.EffectiveTime;
        V = (startX - HideX) * timeFactor;
        X = startX;
        IsHide = false;
        Speed = MathF.Min(V, MaxSpeed);
    }

    /// <summary>
    /// Composes the text and measures it; a text wider than <see cref="DanmuTextBounds.MaxItemEms"/> times the font
    /// size (wide glyphs) is cut shorter until it fits, so no item costs more than that to draw. Returns the width.
    /// </summary>
    private static float LayOutBounded(Text label, ChatMessage message, bool isFriend, Settings.DanmuDisplaySettings display)
    {
        int budget = DanmuTextBounds.MaxTextChars;
        label.text = DanmuTextComposer.Compose(message, isFriend, display.ShowFansPai, display.ShowUserInfo, display.ShowUserLvl, budget);
        float width = label.preferredWidth;
        float max = DanmuTextBounds.MaxItemEms * Math.Max(1, label.fontSize);
        for (int tries = 0; width > max && budget > 0 && tries < 4; tries++)
        {
            budget = tries == 3 ? 0 : (int)(budget * (max / width) * 0.9f);
            label.text = DanmuTextComposer.Compose(message, isFriend, display.ShowFansPai, display.ShowUserInfo, display.ShowUserLvl, budget);
            width = label.preferredWidth;
        }
        if (width > max)
        {
            // Even the pieces around the text are too wide: the item shows only that something was cut.
            label.text = DanmuTextBounds.Ellipsis;
            width = label.preferredWidth;
        }
        return width;
    }

    /// <summary>Puts the item at (<paramref name="startX"/>, <paramref name="y"/>) and starts it moving.</summary>
    public void Fire(float startX, float y)
    {
        X = startX;
        _fireX = startX;
        _y = y;
        transform.anchoredPosition = new Vector2(startX, y);
        createTime = Mivra.Engine.Time.realtimeSinceStartup;
        _lastTick = Mivra.Engine.Time.realtimeSinceStartupAsDouble;
        FlownSeconds = 0;
        endX_Precaculate = startX - Width;
        isStart = true;
    }

    /// <summary>Back to the pool: stops, hides the text and forgets its position. A hidden item ignores a second call.</summary>
    public void Hide()
    {
        if (IsHide) return;
        IsHide = true;
        isStart = false;
        isPress = false;
        Label.enabled = false;
        if (IsOwn) MarkOwn(false, default);
        IsAllShow = false;
        V = 0;
        Speed = 0;
        X = 0;
        Layout?.Chain.Merge.Forget(this);
        Layout?.ReturnToPool(this);
    }

    protected override void Update()
    {
        if (IsHide) return;
        if (isStart) Move();
        if (X - HideX < 1f)
        {
            Hide();
            return;
        }
        if (!IsAllShow && X < endX_Precaculate) IsAllShow = true;
        if (isPress && Mivra.Engine.Time.realtimeSinceStartup - pointerDownTime > pressTimeThreshold)
        {
            isPress = false;
            if (msg != null) OpenDetail(msg);
        }
    }

    /// <summary>Moves the item, where it is in its flight, onto the line whose middle is <paramref name="y"/>.</summary>
    public void PutOnLine(float y)
    {
        _y = y;
        transform.anchoredPosition = new Vector2(transform.anchoredPosition.X, y);
    }

    /// <summary>
    /// Adds the real time since the last frame (scaled by <see cref="MotionScale"/>) to its flight and puts it where
    /// that flight takes it from the start x. The first frame after <see cref="Fire"/> measures from the fire.
    /// </summary>
    private void Move()
    {
        double now = Mivra.Engine.Time.realtimeSinceStartupAsDouble;
        double dt = now - _lastTick;
        _lastTick = now;
        float scale = MotionScale;
        if (!(dt > 0) || !(scale > 0f)) return;
        FlownSeconds += dt * scale;
        float x = (float)(_fireX - Speed * FlownSeconds);
        transform.anchoredPosition = new Vector2(x, _y);
        X = x;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // On the desktop a right click opens the panel at once, as a press held half a second does.
        if (eventData.button == PointerButton.Right)
        {
            isPress = false;
            if (msg != null) OpenDetail(msg);
            return;
        }
        pointerDownTime = Mivra.Engine.Time.realtimeSinceStartup;
        isPress = true;
    }

    public void OnPointerUp(PointerEventData eventData) => isPress = false;

    private static void OpenDetail(ChatMessage message)
    {
        try
        {
            LongPressed?.Invoke(message);
        }
        catch (Exception e)
        {
            Log.Exception("opening the danmaku detail panel", e);
        }
    }
}
