using System.Numerics;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// One danmaku of the plain-text layout: the message text alone in the given colour, moved by interpolation over
/// its own crossing time (not by a step per frame), back to its layout's pool once it has left.
/// </summary>
public sealed class DanmuManage : Component, IDanmuLineItem
{
    private Text? _label;
    private float _startX, _y, _fireTime;

    /// <summary>The layout whose pool and live count this item belongs to.</summary>
    internal DanmuPaiBan? Layout { get; set; }

    /// <summary>Font size before the size factor (template setting).</summary>
    public float fontSize { get; set; } = 30f;

    /// <summary>Crossing time in seconds (template setting).</summary>
    public float time { get; set; } = 8f;

    public ChatMessage? msg { get; private set; }
    public float Width { get; private set; }
    public float V { get; private set; }
    /// <summary>It moves at its nominal speed: no cap holds it back.</summary>
    public float Speed => V;
    public float X { get; private set; }
    public float HideX { get; private set; }
    public bool IsAllShow { get; private set; }
    public bool IsHide { get; private set; }
    public bool isStart { get; private set; }
    public int ArrangeLineSlotIndex { get; set; } = -1;

    public Text Label => _label ??= DanmuItemTemplate.LabelOn(gameObject, richText: false);

    private float CrossingTime => DanmuLines.UsableCrossingTime(time, 8f);

    public void Initial(ChatMessage message, Color color, float startX, float finalX, float sizeFactor = 1f)
    {
        msg = message;
        var label = Label;
        label.enabled = true;
        label.fontSize = (int)(fontSize * sizeFactor);
        // Network text is shown literally: this variant has no markup of its own (rich text is off on its label).
        label.text = DanmuTextBounds.Cut(message.txt, DanmuTextBounds.MaxTextChars); // the plain text shows as much as the rich one
        label.color = color;
        Width = label.preferredWidth;
        var rt = transform;
        rt.sizeDelta = new Vector2(Width, rt.sizeDelta.Y);
        _startX = startX;
        HideX = finalX - Width;
        V = (startX - HideX) / CrossingTime;
        X = startX;
        IsHide = false;
    }

    public void Fire(float startX, float y)
    {
        _startX = startX;
        X = startX;
        _y = y;
        transform.anchoredPosition = new Vector2(startX, y);
        _fireTime = Mivra.Engine.Time.realtimeSinceStartup;
        isStart = true;
    }

    public void Hide()
    {
        if (IsHide) return;
        IsHide = true;
        isStart = false;
        Label.enabled = false;
        IsAllShow = false;
        V = 0;
        X = 0;
        Layout?.ReturnToPool(this);
    }

    protected override void Update()
    {
        if (IsHide || !isStart) return;
        float t = (Mivra.Engine.Time.realtimeSinceStartup - _fireTime) / CrossingTime;
        X = _startX + (HideX - _startX) * t;
        transform.anchoredPosition = new Vector2(X, _y);
        if (X - HideX < 1f)
        {
            Hide();
            return;
        }
        if (!IsAllShow && Layout != null && X + Width < Layout.danmuStartPosiX) IsAllShow = true;
    }
}
