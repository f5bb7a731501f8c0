using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>Picks the window's background colour from a list (the colour behind everything drawn).</summary>
public sealed class CameraManage : Component
{
    public List<Color> BgColors { get; } = new();

    public void SetBackground(int index)
    {
        if ((uint)index >= (uint)BgColors.Count)
        {
            Log.Warning($"no background colour {index} (there are {BgColors.Count})");
            return;
        }
        RenderGate.ClearColor = BgColors[index];
        Canvas.RefreshAll(); // a visible change: the throttled window redraws
    }
}
