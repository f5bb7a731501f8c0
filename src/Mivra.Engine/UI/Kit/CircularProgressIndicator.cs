using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// The indeterminate circular progress indicator: an arc (a radial-filled ring) that turns steadily while its
/// length swells and shrinks. It spins while its object is active: <see cref="Show"/> and <see cref="Hide"/>
/// switch the object, and so does anything that activates it. Its ring picture is its own and goes with it.
/// </summary>
public sealed class CircularProgressIndicator : Component
{
    private const int RingPixels = 64;

    private Texture? _ring;
    private Tween? _spin, _swell;

    public Image arc { get; private set; } = null!;

    /// <summary>Degrees per second the arc turns.</summary>
    public float degreesPerSecond { get; set; } = 300f;
    /// <summary>Seconds the arc takes to grow from its shortest to its longest.</summary>
    public float swellSeconds { get; set; } = 0.75f;
    public float minFill { get; set; } = 0.08f;
    public float maxFill { get; set; } = 0.75f;
    /// <summary>Ring thickness as a share of the radius.</summary>
    public float thickness { get; set; } = 0.2f;

    public Color color
    {
        get => arc.color;
        set => arc.color = value;
    }

    public bool IsShown => gameObject.activeInHierarchy;

    /// <summary>An indicator <paramref name="size"/> units across at the centre of <paramref name="parent"/>.</summary>
    public static CircularProgressIndicator Create(RectTransform parent, float size = 64f)
    {
        var go = KitNodes.Anchored("CircularProgressIndicator", parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size));
        return go.AddComponent<CircularProgressIndicator>();
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    protected internal override void Awake()
    {
        var arcGo = KitNodes.Stretched("Arc", transform);
        arc = arcGo.AddComponent<Image>();
        arc.raycastTarget = false;
        arc.color = new Color(0.13f, 0.59f, 0.95f);
        _ring = MakeRing(RingPixels, thickness);
        arc.sprite = Sprite.Whole(_ring, "ring");
        arc.type = Image.Type.Filled;
        arc.fillMethod = Image.FillMethod.Radial360;
        arc.fillOrigin = (int)Image.Origin360.Top;
        arc.fillClockwise = true;
        arc.fillAmount = minFill;
    }

    protected internal override void OnEnable()
    {
        Stop();
        arc.fillAmount = minFill;
        // Clockwise on screen is a falling angle; a relative, unbounded turn repeated forever.
        _spin = arc.transform.DOLocalRotate(-360f, 360f / MathF.Max(1f, degreesPerSecond), RotateMode.FastBeyond360)
            .SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        _swell = arc.DOFillAmount(maxFill, swellSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _ring?.Dispose();
        _ring = null;
    }

    private void Stop()
    {
        _spin?.Kill();
        _swell?.Kill();
        _spin = _swell = null;
    }

    /// <summary>A white ring on transparent pixels, its edges smoothed over one pixel.</summary>
    private static Texture MakeRing(int size, float thickness)
    {
        var px = new byte[size * size * 4];
        float outer = size * 0.5f, inner = outer * (1f - Mathf.Clamp(thickness, 0.02f, 1f));
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - outer, dy = y + 0.5f - outer;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Mathf.Clamp01(outer - d) * Mathf.Clamp01(d - inner);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255f + 0.5f);
        }
        return new Texture(size, size, px) { name = "progress ring" };
    }
}
