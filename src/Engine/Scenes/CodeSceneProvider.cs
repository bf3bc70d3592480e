/*
 * Keeps build actions by scene name and asks the fallback provider, if there is one, only for
 * names it does not hold itself.
 */
namespace Kravel.Engine.Scenes;

/// <summary>Scenes built by code, for tests and tools; can sit in front of a file provider.</summary>
public sealed class CodeSceneProvider : ISceneProvider
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly ISceneProvider? _fallback;

    public CodeSceneProvider(ISceneProvider? fallback = null) => _fallback = fallback;

    public CodeSceneProvider Add(string name, Action<Scene> build)
    {
        // Adding a name again replaces its earlier action; names are case-sensitive.
        _builders[name] = build;
        return this;
    }

    public bool HasScene(string name) => _builders.ContainsKey(name) || (_fallback?.HasScene(name) ?? false);

    public void Build(string name, Scene scene)
    {
        // An own scene hides a fallback scene of the same name, and a name unknown here throws
        // when there is no fallback.
        if (_builders.TryGetValue(name, out var build)) build(scene);
        else if (_fallback is not null) _fallback.Build(name, scene);
        else throw new SceneLoadException(name, null, null, "no such scene");
    }
}
