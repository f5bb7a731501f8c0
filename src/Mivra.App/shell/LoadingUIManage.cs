using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The pull-to-refresh indicator of a list: pulling the list down shows a red indicator that grows opaque, a pull
/// past 15 % of the screen height arms it, and once armed the indicator spins (a quarter turn every 0.5 s) and,
/// as soon as the list has sprung back to its top, the refresh fires once.
/// </summary>
public sealed class LoadingUIManage : Component
{
    public const float ArmFraction = 0.15f;
    public const float QuarterTurnSeconds = 0.5f;
    public const float SprungBackTolerance = 0.1f;
    private static readonly Color TransparentRed = new(1, 0, 0, 0);

    private Tween? _rotation;

    /// <summary>The list's content, whose vertical position tells how far the list is pulled.</summary>
    public RectTransform? Ctn { get; set; }

    /// <summary>The indicator picture.</summary>
    public Graphic? Img { get; set; }

    public bool Loading { get; private set; }
    public bool startRotate { get; private set; }
    public bool triggerLoading { get; private set; }

    /// <summary>Raised once per armed pull when the list is back at its top: the list's owner reloads.</summary>
    public event Action? TriggerLoading;

    /// <summary>Bound to the list's value-changed event.</summary>
    public void ScrollViewValueChange(Vector2 _)
    {
        if (Loading || Ctn == null) return;
        float r = PullRatio();
        if (r >= 0) return;
        if (Img.IsAlive())
        {
            Img!.gameObject.SetActive(true);
            Img.color = new Color(1, 0, 0, Mathf.Clamp01(-r));
        }
        if (r < -1) Loading = true;
    }

    /// <summary>
    /// The content's vertical position in screen pixels over the screen height, in units of the arming distance:
    /// negative while the list is pulled down, below -1 past the arming distance.
    /// </summary>
    private float PullRatio()
    {
        var canvas = Ctn!.gameObject.GetComponentInParent<Canvas>();
        float scale = canvas != null && canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        float screenHeight = Math.Max(1, Screen.height);
        return Ctn.anchoredPosition.Y * scale / screenHeight / ArmFraction;
    }

    protected override void Update()
    {
        if (!Loading) return;
        if (!startRotate)
        {
            startRotate = true;
            // Endless linear spin, each quarter turn continuing from the last.
            if (Img.IsAlive())
                _rotation = Img!.transform.DOLocalRotate(90f, QuarterTurnSeconds, RotateMode.FastBeyond360)
                    .SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }

        if (!triggerLoading && Ctn != null && MathF.Abs(Ctn.anchoredPosition.Y) <= SprungBackTolerance)
        {
            triggerLoading = true;
            TriggerLoading?.Invoke();
        }
    }

    /// <summary>Back to rest: no flags, no spin, angle 0, transparent red and hidden.</summary>
    public void Reset()
    {
        Loading = false;
        startRotate = false;
        triggerLoading = false;
        _rotation?.Kill();
        _rotation = null;
        if (!Img.IsAlive()) return;
        Img!.transform.localRotation = 0;
        Img.color = TransparentRed;
        Img.gameObject.SetActive(false);
    }
}
