namespace Mortival.AssetGen.Art;

/// <summary>A centred effect picture: its path in assets/ and its size.</summary>
public sealed record EffectSprite(string Path, FigurePart Part)
{
    public EffectSprite(string path, int size) : this(path, new FigurePart(System.IO.Path.GetFileNameWithoutExtension(path), size, size, size / 2f, size / 2f))
    {
    }
}
