using FontStashSharp.Interfaces;

namespace Mivra.Desktop.Fonts;

/// <summary>Hands fonts to the rasterizer's own loader and keeps the sources it made, so metrics read the very faces that draw.</summary>
internal sealed class RecordingFontLoader(IFontLoader inner) : IFontLoader
{
    public List<IFontSource> Sources { get; } = new();

    public IFontSource Load(byte[] data)
    {
        var source = inner.Load(data);
        Sources.Add(source);
        return source;
    }
}
