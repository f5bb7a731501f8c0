using Mivra.Engine;

namespace Mivra.App.Shell;

// The label of the notice panel ("txt", a rich-text label) and its background picture ("bg").
public sealed partial class TipsManage
{
    public Text? txt { get; set; }
    public Image? bg { get; set; }

    partial void FindLabel()
    {
        if (Panel == null) return;
        txt ??= Panel.Find("txt")?.GetComponent<Text>() ?? Panel.GetComponentInChildren<Text>(includeInactive: true);
        bg ??= Panel.Find("bg")?.GetComponent<Image>();
    }

    partial void ApplyLabel(string value)
    {
        if (txt.IsAlive()) txt!.text = value;
    }

    private static partial void ShowAsToast(string text, int seconds) => Toasts.Show(text, seconds);
}
