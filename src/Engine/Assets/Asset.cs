namespace Kravel.Engine.Assets;

/// <summary>Base of loaded content (sprites, clips, fonts) referenced by path from scene files.</summary>
public abstract class Asset
{
    protected Asset(string path) => Path = path;
    public string Path { get; }
    public override string ToString() => $"{GetType().Name} '{Path}'";
}
