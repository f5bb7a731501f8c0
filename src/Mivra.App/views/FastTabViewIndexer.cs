using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The home page's header row: the home feed's label, then one per configured category, laid out from
/// <see cref="left"/>. The underline sits under the current label at the row's own height (the row never moves
/// up, so it is not lowered under the text), follows the strip while it is dragged and settles when a snap starts.
/// </summary>
public sealed class FastTabViewIndexer : RollIndexerBase
{
    /// <summary>Where the first label starts, in the row's units.</summary>
    public float left { get; set; } = 20;

    protected override void Start() => LayOut();

    /// <summary>Lays the row out (labels may have been added before this row started), then follows the gesture.</summary>
    public override void Initial()
    {
        LayOut();
        base.Initial();
    }

    /// <summary>Places every label in the row from <see cref="left"/>, each at its preferred size; the row ends at the final x.</summary>
    public void LayOut()
    {
        var row = Row;
        float x = left;
        foreach (var label in Labels)
        {
            if (!label.IsAlive()) continue;
            var t = label.transform;
            float width = label.Text.preferredWidth, height = label.Text.preferredHeight;
            t.anchoredPosition = new Vector2(x, 0);
            t.sizeDelta = new Vector2(width, height);
            x += width + xSpace;
        }
        row.sizeDelta = new Vector2(x, row.sizeDelta.Y);
    }

    /// <summary>Drops every label but the first (the home feed's) and lays the row out again.</summary>
    public void KeepFirstLabel()
    {
        RemoveLabelsAfterFirst();
        LayOut();
    }

    protected override bool PlacesUnderline(RollTapHeaderTxt label) => label.transform.anchoredPosition != Vector2.Zero;

    protected override void PlaceUnderline(RollTapHeaderTxt label)
    {
        if (SlideBar == null) return;
        float y = SlideBar.anchoredPosition.Y;
        SlideBar.position = label.transform.position;
        SlideBar.anchoredPosition = new Vector2(SlideBar.anchoredPosition.X, y);
        SlideBar.sizeDelta = new Vector2(label.Text.preferredWidth, SlideBar.sizeDelta.Y);
    }

    public override void RemoveCommonRollListeners()
    {
        base.RemoveCommonRollListeners();
        crtIndex = 0;
    }

    protected override bool KeepsUnderlineOnLine => false;
}
