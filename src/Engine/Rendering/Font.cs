namespace Kravel.Engine.Rendering;

/// <summary>A TrueType font referenced by a text; the desktop host loads it, headless only names it.</summary>
public sealed class Font : Asset
{
    public Font(string path, object? native = null) : base(path) => Native = native;
    public object? Native { get; set; }
}
