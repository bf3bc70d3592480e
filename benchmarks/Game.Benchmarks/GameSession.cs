using System.Numerics;
using Kravel.Engine;
using Kravel.LevelChecker;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// The real "Game" scene and level files on a headless host, set up as the desktop app does
/// (scene files, memory store instead of the file store, no backend, no sound card), started as the debug
/// start does and retried as the result screen does; flown by the level checker's autopilot.
/// One per process: the game keeps its run state in class-wide fields.
/// </summary>
public sealed class GameSession
{
    private readonly FlapInput _input;
    private Autopilot? _pilot;
    private GameController? _retriedFrom;
    private double _runStart;

    /// <param name="window">For the drawing runs: the window's size, its asset resolver (textures on
    /// the GPU) and a hook around the scene files; null for the headless host's own.</param>
    public GameSession(DrawingSetUp? window = null)
    {
        Host = new HeadlessHost(new EngineRuntimeOptions
        {
            Store = new MemoryStore(),
            Audio = window?.Audio ?? new NoSoundDevice(),
            ScreenWidth = window?.Width ?? 1080,
            ScreenHeight = window?.Height ?? 1920,
        });
        var runtime = Host.Runtime;
        var assets = JsonSceneProvider.FindAssetsRoot();
        runtime.Assets = window?.Assets ?? new HeadlessAssetResolver(assets, () => runtime.Audio);
        ISceneProvider scenes = new JsonSceneProvider(assets, GameComponents.CreateRegistry(), runtime);
        runtime.Scenes.Provider = window?.Scenes?.Invoke(scenes, runtime) ?? scenes;
        _input = new FlapInput(new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height * 0.6f));
        runtime.Log.AddSink(LogLines);
        runtime.InputSource = _input;
        GameServices.Attach(runtime);
    }

    public HeadlessHost Host { get; }
    public LineCounter LogLines { get; } = new();
    public EngineRuntime Runtime => Host.Runtime;
    public GameController Game => GameController.gameController ?? throw new InvalidOperationException("no game controller");
    public OwlController Owl => Game.owlController ?? throw new InvalidOperationException("the Game scene has no owl");

    /// <summary>Starts level <paramref name="levelNr"/> (from 1) straight away, without the title, and waits for the run.</summary>
    public void StartLevel(int levelNr)
    {
        Globals.ActualLevelNr = levelNr - 1;
        GameController.MainMenuRequested = false;
        Host.Start("Game");
        WaitForRun();
    }

    /// <summary>
    /// What the retry button does: "Game" as the only scene; its controller loads the level
    /// additively. Applied at the end of the frame, so the next frame is the new run's first.
    /// Checkpoints passed before are forgotten, so every retry starts at the level start.
    /// </summary>
    public void RequestRetry()
    {
        Globals.GameResult.LastCheckpointPosX = 0;
        _retriedFrom = GameController.gameController;
        Runtime.Scenes.LoadScene("Game");
    }

    /// <summary>
    /// Ends the run as a crash does: the owl dies, the controller opens the result screen over
    /// the level a second later. Returns once the screen is up, where a player would press retry.
    /// </summary>
    public void DieAndShowResult()
    {
        Owl.setToDead();
        if (!Host.RunUntil(() => Runtime.Scenes.GetSceneByName("UniversalMenu") is not null, 3))
            throw new InvalidOperationException("the result screen did not open: " + Runtime.Scenes.LastLoadError);
        Host.RunSeconds(1f);
    }

    /// <summary>Runs frames until the new run has started (the fade-in is over) and hands it to the autopilot.</summary>
    public void WaitForRun()
    {
        if (!Host.RunUntil(() => GameController.gameController is { GameRunning: true } g && g != _retriedFrom, 5))
            throw new InvalidOperationException("the run did not start: " + Runtime.Scenes.LastLoadError);
        _retriedFrom = null; // the old run is gone; holding its controller would keep its scenes alive
        var medals = Runtime.FindObjectsOfType<OrdenController>();
        if (medals.Count == 0) throw new InvalidOperationException("the level has no medals: it did not load: " + Runtime.Scenes.LastLoadError);
        _pilot = Autopilot.For(Runtime, Owl.Transform.Position, medals, Runtime.FindObjectOfType<FinishPortalController>());
        _runStart = Runtime.Time.TimeSeconds;
        // The headless host keeps every log line; emptied per run, its list stops growing into
        // the flight's figures (the desktop host writes lines to the console and keeps none).
        Host.LogSink.Clear();
    }

    /// <summary>Flies <paramref name="frames"/> frames of the run; false once the owl has died or the run has ended.</summary>
    public bool Fly(int frames)
    {
        var owl = Owl;
        var pilot = _pilot!;
        var runtime = Runtime;
        float dt = Host.FrameSeconds;
        for (int i = 0; i < frames; i++)
        {
            if (pilot.Flap(owl, (float)(runtime.Time.TimeSeconds - _runStart))) _input.TapNext();
            runtime.RunFrame(dt);
        }
        return !owl.IsDead && GameController.gameController is { GameRunning: true };
    }

    /// <summary>The autopilot's look at the medal line, <paramref name="times"/> times, with no frame run.</summary>
    public float AutopilotLine(int times)
    {
        var pilot = _pilot!;
        float x = Owl.Transform.Position.X, sum = 0;
        for (int i = 0; i < times; i++) sum += pilot.TargetHeight(x + i * 0.01f);
        return sum;
    }

    public sealed record DrawingSetUp(int Width, int Height, IAssetResolver Assets, Func<ISceneProvider, EngineRuntime, ISceneProvider>? Scenes,
        IAudioDevice? Audio = null);

    /// <summary>Counts log lines, keeping none: which frames logged something.</summary>
    public sealed class LineCounter : ILogSink
    {
        public long Count;
        public void Write(in LogEntry entry) => Interlocked.Increment(ref Count);
    }
}
