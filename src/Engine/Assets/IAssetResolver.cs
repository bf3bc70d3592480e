namespace Kravel.Engine.Assets;

/// <summary>Turns an asset path from a scene file (relative to assets/) into a loaded asset of the field's type.</summary>
public interface IAssetResolver
{
    /// <summary>Returns the asset, or throws with a message that says why it could not be loaded.</summary>
    object Load(Type assetType, string path);
    bool CanLoad(Type assetType);

    /// <summary>
    /// A hint that the assets at these paths are about to be loaded, so that they can be made
    /// ready on other threads meanwhile; loads work the same without it. Disposing the result
    /// lets go of what was made ready and not loaded.
    /// </summary>
    IDisposable? Prefetch(IReadOnlyCollection<string> paths) => null;
}
