using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>Gives its rectangle the window's pixel size when created, if asked to.</summary>
public sealed class MyScreenRotate : Component
{
    public bool NeedCaculateSize { get; set; }

    protected override void Awake()
    {
        if (!NeedCaculateSize) return;
        var canvas = gameObject.GetComponentInParent<Canvas>();
        float scale = canvas != null && canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        transform.sizeDelta = new Vector2(Screen.width, Screen.height) / scale;
    }
}
