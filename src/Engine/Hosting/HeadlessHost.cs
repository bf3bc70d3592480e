namespace Kravel.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: fixed frame time, scripted input, silent audio, no
/// drawing. The entry point of tests, the level checker and benchmarks.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(EngineRuntimeOptions? options = null, float frameSeconds = DefaultFrameSeconds)
    {
        Input = options?.Input as ScriptedInput ?? new ScriptedInput();
        LogSink = new MemoryLogSink();
        var log = options?.Log ?? new Log();
        log.AddSink(LogSink);
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = log,
            Store = options?.Store,
            Application = options?.Application,
            Audio = options?.Audio,
            Input = Input,
            Physics = options?.Physics,
            Scenes = options?.Scenes,
            Assets = options?.Assets,
            RandomSeed = options?.RandomSeed ?? 12345,
            ScreenWidth = options?.ScreenWidth ?? 1080,
            ScreenHeight = options?.ScreenHeight ?? 1920,
        });
        FrameSeconds = frameSeconds;
    }

    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; }
    public MemoryLogSink LogSink { get; }
    public float FrameSeconds { get; set; }

    /// <summary>Loads the first scene at once, as the desktop host does before its first frame.</summary>
    public Scene Start(string sceneName)
    {
        Runtime.Scenes.LoadScene(sceneName);
        Runtime.ProcessSceneRequests();
        return Runtime.Scenes.GetSceneByName(sceneName)
               ?? throw new InvalidOperationException($"Scene '{sceneName}' did not load: {Runtime.Scenes.LastLoadError}");
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Runtime.Application.QuitRequested; i++) Runtime.RunFrame(FrameSeconds);
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Runtime.RunFrame(FrameSeconds);
        }
        return condition();
    }
}
