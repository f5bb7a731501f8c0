using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Keeps its object's top edge <see cref="Top"/> units under its parent's top, and <see cref="Extra"/> units lower
/// while <see cref="Watched"/> shows: the home feed moves down under the room lookup's result card instead of lying
/// beneath it, and back up when the card goes.
/// </summary>
public sealed class PushedBelow : Component
{
    public GameObject? Watched { get; set; }
    public float Top { get; set; }
    public float Extra { get; set; }

    private bool? _pushed;

    public bool Pushed => _pushed == true;

    protected override void LateUpdate()
    {
        bool pushed = Watched.IsAlive() && Watched!.activeInHierarchy;
        if (pushed == _pushed) return;
        _pushed = pushed;
        transform.offsetMax = new Vector2(transform.offsetMax.X, -(Top + (pushed ? Extra : 0)));
    }
}
