namespace Kravel.Engine.Assets;

/// <summary>Turns an asset path from a scene file (relative to assets/) into a loaded asset of the field's type.</summary>
public interface IAssetResolver
{
    /// <summary>Returns the asset, or throws with a message that says why it could not be loaded.</summary>
    object Load(Type assetType, string path);
    bool CanLoad(Type assetType);
}
