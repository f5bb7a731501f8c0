namespace Mivra.App.Shell;

// The label and toast widgets of the UI kit.
public sealed partial class TipsManage
{
    partial void FindLabel() { }

    partial void ApplyLabel(string value) { }

    private static partial void ShowAsToast(string text, int seconds) => Toasts.Show(text, seconds);
}
