namespace Mivra.Engine;

/// <summary>
/// A length that depends on the base font size: <c>Scale × base + Offset</c>. "70%" is (0.7, 0), "20" is
/// (0, 20), "+4" is (1, 4). Markup is parsed once and laid out at any base size.
/// </summary>
public readonly record struct ScaledValue(float Scale, float Offset)
{
    public static readonly ScaledValue Base = new(1f, 0f);
    public static readonly ScaledValue Zero = new(0f, 0f);

    public float Resolve(float baseSize) => Scale * baseSize + Offset;

    public ScaledValue Times(float factor) => new(Scale * factor, Offset * factor);
}
