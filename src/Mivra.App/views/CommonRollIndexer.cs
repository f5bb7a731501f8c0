using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// A header row of page names with a sliding underline: the underline follows the strip while it is dragged and
/// settles under the new page's label (which centres itself in the row) when the snap starts.
/// <see cref="CommonRollIndexer"/> is the main row, <see cref="CommonRollSubIndexer"/> a main page's sub row.
/// </summary>
public abstract class RollIndexerBase : Component, IHeaderIndexer
{
    public const float SettleSeconds = 0.1f;
    public const float ColourSeconds = 0.2f;
    public const float UnderlineDrop = 0.9f;

    protected readonly List<RollTapHeaderTxt> Labels = new();
    private Tween? _underlineTween;
    private IRollGestureEvents? _subscribed;

    public RectTransform? SlideBar { get; set; }
    public RectTransform? HeaderTxtRoot { get; set; }
    public Template? LabelTemplate { get; set; }
    public Color HeaderTxtCenterColor { get; set; } = new(1f, 0.478f, 0.102f);
    public Color HeaderTxtNormalColor { get; set; } = new(0.3f, 0.3f, 0.35f);
    public float xSpace { get; set; } = 20;
    public int crtIndex { get; protected set; }

    /// <summary>The gesture this row listens to (the page swipe's by default).</summary>
    public IRollGestureEvents? Gesture { get; set; }

    /// <summary>A tap on label i (the desktop rolls to its page).</summary>
    public event Action<int>? LabelTapped;

    public IReadOnlyList<RollTapHeaderTxt> HeaderLabels => Labels;

    protected RectTransform Row => HeaderTxtRoot ?? transform;

    protected RollTapHeaderTxt AddLabel(string text)
    {
        var row = Row;
        var go = LabelTemplate?.Instantiate(row) ?? DefaultLabel(row);
        var label = go.GetComponent<Text>() ?? go.AddComponent<Text>();
        label.richText = false;
        label.text = text;
        var t = go.transform;
        t.anchorMin = t.anchorMax = new Vector2(0, 0.5f);
        t.pivot = new Vector2(0, 0.5f);
        float width = label.preferredWidth, height = label.preferredHeight;
        t.anchoredPosition = new Vector2(row.sizeDelta.X, 0);
        t.sizeDelta = new Vector2(width, height);
        row.sizeDelta = new Vector2(row.sizeDelta.X + width + xSpace, row.sizeDelta.Y);
        label.color = HeaderTxtNormalColor;
        var tap = go.GetComponent<RollTapHeaderTxt>() ?? go.AddComponent<RollTapHeaderTxt>();
        int index = Labels.Count;
        tap.Tapped = () => LabelTapped?.Invoke(index);
        Labels.Add(tap);
        return tap;
    }

    private static GameObject DefaultLabel(RectTransform row)
    {
        var go = new GameObject("HeaderTxt", row);
        var text = go.AddComponent<Text>();
        text.fontSize = 26;
        text.alignment = TextAnchor.MiddleLeft;
        return go;
    }

    public void AddHeaderTxt(string text) => AddLabel(text);

    public virtual void Initial() => SetupCommonRollListeners();

    public virtual void SetupCommonRollListeners()
    {
        var gesture = Gesture ?? (IRollGestureEvents?)CommonRollGesture.Instance;
        if (gesture != null && _subscribed != gesture)
        {
            RemoveCommonRollListeners();
            gesture.OnMoving += Follow;
            gesture.OnTriggerAutoMoving += Settle;
            _subscribed = gesture;
        }
        if (crtIndex < 0 || crtIndex >= Labels.Count) return;
        var label = Labels[crtIndex];
        label.Text.color = HeaderTxtCenterColor;
        if (PlacesUnderline(label)) PlaceUnderline(label);
    }

    /// <summary>The main row skips the underline while its label still sits at (0, 0) (not laid out yet).</summary>
    protected abstract bool PlacesUnderline(RollTapHeaderTxt label);

    protected virtual void PlaceUnderline(RollTapHeaderTxt label)
    {
        if (SlideBar == null) return;
        var pos = label.transform.position;
        SlideBar.position = new Vector2(pos.X, pos.Y - UnderlineDrop * label.Text.preferredHeight);
        SlideBar.sizeDelta = new Vector2(label.Text.preferredWidth, SlideBar.sizeDelta.Y);
    }

    public virtual void RemoveCommonRollListeners()
    {
        if (_subscribed == null) return;
        _subscribed.OnMoving -= Follow;
        _subscribed.OnTriggerAutoMoving -= Settle;
        _subscribed = null;
    }

    /// <summary>The listeners were cleared on the gesture's side (leaving sub mode): subscribe afresh next time.</summary>
    public void ForgetSubscription() => _subscribed = null;

    public void Follow(int i, float f)
    {
        int n = f > 0 ? i - 1 : i + 1;
        if (SlideBar == null || i < 0 || i >= Labels.Count || n < 0 || n >= Labels.Count) return;
        float xi = Labels[i].transform.position.X, xn = Labels[n].transform.position.X;
        var p = SlideBar.position;
        SlideBar.position = new Vector2(xi + (xn - xi) * MathF.Abs(f), p.Y);
    }

    public void Settle(int o, int k)
    {
        int n = o + k;
        if (n < 0 || n >= Labels.Count) return;
        crtIndex = n;
        var label = Labels[n];
        var target = label.TryMoveToCenter();
        if (SlideBar != null)
        {
            SlideBar.sizeDelta = new Vector2(label.Text.preferredWidth, SlideBar.sizeDelta.Y);
            _underlineTween?.Kill();
            _underlineTween = SlideBar.DOMoveX(target.X, SettleSeconds).SetEase(Ease.OutQuint);
        }
        if (k != 0)
        {
            label.Text.DOColor(HeaderTxtCenterColor, ColourSeconds);
            if (o >= 0 && o < Labels.Count) Labels[o].Text.color = HeaderTxtNormalColor;
        }
    }

    protected override void OnDestroy() => RemoveCommonRollListeners();

    /// <summary>Whether the underline is kept on the current label's line each frame (rows that move do).</summary>
    protected virtual bool KeepsUnderlineOnLine => true;

    /// <summary>Destroys every label after the first (the rows rebuilt from new data keep their fixed first label).</summary>
    protected void RemoveLabelsAfterFirst()
    {
        for (int i = Labels.Count - 1; i >= 1; i--)
        {
            if (Labels[i].IsAlive()) Destroy(Labels[i].gameObject);
            Labels.RemoveAt(i);
        }
    }

    // The row itself moves (the header collapses, the page grows toward the top): the underline keeps to the
    // current label's line while this row owns it; only its x is tweened.
    protected override void LateUpdate()
    {
        if (!KeepsUnderlineOnLine || _subscribed == null || SlideBar == null || crtIndex < 0 || crtIndex >= Labels.Count) return;
        var label = Labels[crtIndex];
        float y = label.transform.position.Y - UnderlineDrop * label.Text.preferredHeight;
        var p = SlideBar.position;
        if (MathF.Abs(p.Y - y) > 0.01f) SlideBar.position = new Vector2(p.X, y);
    }
}

/// <summary>The main header row: one label per first-level category.</summary>
public sealed class CommonRollIndexer : RollIndexerBase
{
    protected override bool PlacesUnderline(RollTapHeaderTxt label) => label.transform.anchoredPosition != Vector2.Zero;
}

/// <summary>A main page's sub header row: "Top" and one label per second-level category.</summary>
public sealed class CommonRollSubIndexer : RollIndexerBase
{
    public void AddHeaderTxt(string text, bool isDefault)
    {
        var label = AddLabel(text);
        if (isDefault) label.Text.color = HeaderTxtCenterColor;
    }

    protected override bool PlacesUnderline(RollTapHeaderTxt label) => true;

    public override void SetupCommonRollListeners()
    {
        base.SetupCommonRollListeners();
        (HeaderTxtRoot ?? transform).anchoredPosition = Vector2.Zero;
    }
}
