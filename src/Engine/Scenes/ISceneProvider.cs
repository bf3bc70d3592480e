namespace Kravel.Engine.Scenes;

/// <summary>Builds the objects of a named scene into an empty scene (not yet active).</summary>
public interface ISceneProvider
{
    bool HasScene(string name);

    /// <summary>Fills <paramref name="scene"/>; throws <see cref="SceneLoadException"/> naming file, object and field on bad content.</summary>
    void Build(string name, Scene scene);
}
