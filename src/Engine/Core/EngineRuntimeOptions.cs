namespace Kravel.Engine.Core;

public sealed class EngineRuntimeOptions
{
    public Log? Log { get; init; }
    public IKeyValueStore? Store { get; init; }
    public IApplicationServices? Application { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IInputSource? Input { get; init; }
    public IPhysicsWorld? Physics { get; init; }
    public ISceneProvider? Scenes { get; init; }
    public IAssetResolver? Assets { get; init; }
    /// <summary>A queue made before the runtime, for clients built beside the window's opening that post to it.</summary>
    public MainThreadQueue? MainThread { get; init; }
    public int? RandomSeed { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
}
