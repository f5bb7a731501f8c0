using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// The screen-range selector: which band of the picture the danmaku area takes, or none at all. The choice is
/// stored under "DanmuScreenRangeKey" and applied to the layout's area at once; the layout follows the new size
/// with its lines on its next frame.
/// </summary>
public sealed class DanmuSettingDropDownUIManage : Component
{
    public const string ScreenRangeKey = DanmuDisplaySettings.ScreenRangeKey;

    /// <summary>The settings the choice is kept in: the process's unless set.</summary>
    public DanmuDisplaySettings Display { get; set; } = DanmuDisplaySettings.Current;

    /// <summary>The layout whose area moves and whose <c>IsCloseDanmu</c> the "Close" option sets; the shared one unless set.</summary>
    public DanmuPaiBanTextMeshPro? Layout { get; set; }

    /// <summary>The drop-down listing the options (in <see cref="DanmuScreenRangeEnum"/> order); optional.</summary>
    public Dropdown? DropDown { get; set; }

    /// <summary>The option last applied (stored, or chosen).</summary>
    public int Option { get; private set; }

    private DanmuPaiBanTextMeshPro? CurrentLayout => Layout.IsAlive() ? Layout : DanmuPaiBanTextMeshPro.Instance;

    protected override void Start()
    {
        int stored = Display.ScreenRange;
        ShowInDropdown(stored);
        DropDown?.onValueChanged.AddListener(Change);
        Change(stored);
    }

    /// <summary>Stores and applies <paramref name="option"/> (the drop-down calls it when the user picks an entry).</summary>
    public void Change(int option)
    {
        Option = option;
        Display.ScreenRange = option;
        DanmuDisplaySettings.Save();
        var layout = CurrentLayout;
        if (layout == null)
        {
            Log.Warning("screen range chosen while no danmaku layout exists; it applies when the watching scene is built");
            return;
        }
        Apply(layout, option);
    }

    /// <summary>Shows danmaku again unless <paramref name="option"/> is "Close"; moves the area to the option's band.</summary>
    public static void Apply(DanmuPaiBanTextMeshPro layout, int option)
    {
        ArgumentNullException.ThrowIfNull(layout);
        layout.IsCloseDanmu = false;
        var range = (DanmuScreenRangeEnum)option;
        if (range == DanmuScreenRangeEnum.Close)
        {
            layout.IsCloseDanmu = true;
            return;
        }
        if (!DanmuScreenRanges.TryGetAnchors(range, out var min, out var max)) return;
        var area = layout.DanmuRoot ?? layout.transform;
        area.anchorMin = min;
        area.anchorMax = max;
    }

    private void ShowInDropdown(int option)
    {
        if (DropDown.IsAlive() && option >= 0 && option < DropDown!.options.Count) DropDown.SetValueWithoutNotify(option);
    }
}
