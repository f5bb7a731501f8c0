namespace Mivra.Desktop.Fonts;

/// <summary>One face of a font file: the file and, for a collection, which face in it.</summary>
public readonly record struct FontFace(string Path, int Index)
{
    public override string ToString() => Index == 0 ? Path : $"{Path} (face {Index})";
}
