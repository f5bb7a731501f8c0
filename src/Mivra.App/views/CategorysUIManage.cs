using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// A vertical column of category buttons with a sliding focus marker: when it starts, the first button's own click
/// actions run once before this column listens (so the marker does not move for it); afterwards each click moves
/// <see cref="Focus"/> to the clicked button's height in 0.5 s, its x unchanged.
/// </summary>
public sealed class CategorysUIManage : Component
{
    public const float FocusSeconds = 0.5f;

    private Tween? _move;

    /// <summary>The marker.</summary>
    public RectTransform? Focus { get; set; }

    public IReadOnlyList<Button> Buttons { get; private set; } = [];

    protected override void Start()
    {
        Buttons = transform.Children.Select(c => c.gameObject.GetComponent<Button>()).OfType<Button>().ToList();
        if (Buttons.Count == 0) return;
        Buttons[0].onClick.Invoke();
        foreach (var button in Buttons)
        {
            var b = button;
            b.onClick.AddListener(() => OnClick(b));
        }
    }

    public void OnClick(Button button)
    {
        if (Focus == null || !button.IsAlive()) return;
        _move?.Kill();
        _move = Focus.DOMoveY(button.transform.position.Y, FocusSeconds);
    }
}
