using Kravel.Backend;
using Kravel.Backend.Client;
using Kravel.Engine;
using Kravel.Engine.Raylib;
using Kravel.Engine.UI;
using Kravel.Game;

namespace Kravel.App;

/// <summary>Wires the desktop host, the store, the scenes and the backend together and runs the game.</summary>
public static class DesktopApp
{
    public const string GameSceneName = "Game";

    public static int Run(AppOptions options)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var signals = new ShutdownSignals(log);

        // Without its scenes and pictures there is no game to show: say so before touching anything.
        if (FindAssets() is not { } assetsRoot) return 1;

        string dataDir = DataFolder.Resolve(options.DataDir);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kravel: the data folder {dataDir} cannot be created: {ex.Message}");
            return 1;
        }

        var (lockOutcome, folderLock, lockReason) = DataFolderLock.Take(dataDir);
        using var heldLock = folderLock;
        if (lockOutcome == DataFolderLock.Outcome.HeldByAnotherCopy)
        {
            Console.Error.WriteLine($"Kravel: another Kravel is already running with the data folder {dataDir}. " +
                                    "Play on in that window, or end it first (a second copy would overwrite its progress). " +
                                    "--data-dir DIR starts one with a folder of its own.");
            return 1;
        }
        // Once the folder is this copy's: a second copy must not write the profile.
        StartupJitProfile.Begin(Path.Combine(dataDir, "cache"));
        // Nobody can save to a folder that cannot be written, so no lock is needed; the player is told.
        string? notWritable = lockOutcome == DataFolderLock.Outcome.NotWritable ? lockReason : null;
        if (notWritable is not null)
            log.Warning($"DesktopApp - Run() the data folder {dataDir} cannot be written ({notWritable}); nothing can be saved there");

        string? backendEnv = Environment.GetEnvironmentVariable(BackendChoice.EnvironmentVariable);
        var backend = BackendChoice.From(options, backendEnv);
        if (backend.Embedded && !string.IsNullOrWhiteSpace(backendEnv))
            log.Warning($"DesktopApp - Run() {BackendChoice.EnvironmentVariable}='{backendEnv}' is not an http(s) address; using the built-in backend");
        log.Info($"DesktopApp - Run() backend: {backend.Describe()}");
        // The built-in server starts after the first frame; its address is known now.
        var embedded = backend.Embedded ? new DeferredBackend(Path.Combine(dataDir, "backend"), log) : null;
        try
        {
            return RunGame(options, log, signals, assetsRoot, dataDir, notWritable, backend, embedded);
        }
        finally
        {
            // Also when the window never opened: a started server is stopped, never abandoned.
            if (embedded is not null && WaitForEmbedded(embedded, log) is { } server) StopEmbedded(server, log);
        }
    }

    private static int RunGame(AppOptions options, Log log, ShutdownSignals signals, string assetsRoot, string dataDir, string? notWritable,
        BackendChoice backend, DeferredBackend? embedded)
    {
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            FullScreen = options.FullScreen,
            Mute = options.Mute,
            AssetsRoot = assetsRoot,
            SpriteCacheDirectory = Path.Combine(dataDir, "cache", "sprites"),
        }, log);
        if (options.Level is { } level)
        {
            // the debug start: straight into the level, without the title
            Globals.ActualLevelNr = level - 1;
            GameController.MainMenuRequested = false;
        }
        // The first screen is the game scene and the level behind the title, which on a fresh data
        // folder (the only case this guess is asked for) is the first, or the one asked for.
        string[] firstScenes = [GameSceneName, GameController.LevelSceneName(Math.Max(Globals.ActualLevelNr, 0) + 1)];
        host.BeginSpritePrewarm(() => JsonSceneProvider.AssetPathsOf(assetsRoot, firstScenes));
        // Read while the window opens: the first use of the serializer costs more than the file.
        var storeLoad = Task.Run(() => new JsonFileStore(Path.Combine(dataDir, "prefs.json"), log));
        // So are the online clients (their HTTP machinery's first use costs some 20 ms); what they
        // post waits in the main thread's queue, which the runtime takes over.
        var mainThread = new MainThreadQueue();
        var clientsMade = Task.Run(() => MakeClients(backend, embedded, dataDir, mainThread));
        try { host.Open(); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Kravel: {ex.Message}");
            var (unusedClient, unusedAnalytics) = clientsMade.GetAwaiter().GetResult();
            unusedAnalytics.Dispose();
            unusedClient?.Dispose();
            return 1;
        }

        var store = storeLoad.GetAwaiter().GetResult();
        var runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = log,
            Store = store,
            Application = new ApplicationServices(log, dataDir, ApplicationServices.AssemblyVersion(typeof(DesktopApp).Assembly)),
            Audio = host.Audio,
            Input = host.Input,
            Assets = host.Assets,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
            MainThread = mainThread,
        });
        runtime.Screen.FullScreen = options.FullScreen;
        UiSystem.For(runtime).TextMeasurer = new RaylibTextMeasurer(host.Fonts);
        SaveProblemNotice.Watch(runtime, store, notWritable);

        runtime.Scenes.Provider = new JsonSceneProvider(assetsRoot, GameComponents.CreateRegistry(), runtime);

        var (client, analytics) = clientsMade.GetAwaiter().GetResult();
        if (embedded is not null) host.FirstFrameDrawn += embedded.Start;
        host.FirstFrameDrawn += StartupJitProfile.End;
        GameServices.Attach(runtime, client, analytics);

        runtime.Scenes.LoadScene(GameSceneName);
        runtime.ProcessSceneRequests();
        try
        {
            if (runtime.Scenes.GetSceneByName(GameSceneName) is null)
            {
                Console.Error.WriteLine($"Kravel: the scene '{GameSceneName}' could not be loaded: {runtime.Scenes.LastLoadError}");
                return 1;
            }
            host.Run(runtime, options.Frames, options.ScreenshotPath, signals.Requested);
            // A run of one frame raises no FirstFrameDrawn; what it does after that frame is not the start's.
            StartupJitProfile.End();
            if (signals.Received is { } signal) log.Info($"DesktopApp - Run() ended by {signal}");
            return 0;
        }
        finally
        {
            // Whatever the game set and did not save yet, then the clients (the analytics queue is
            // saved for the next start); the server they talk to stops last, in Run.
            store.Save();
            analytics.Dispose();
            client?.Dispose();
        }
    }

    private static (BackendClient? Client, AnalyticsService Analytics) MakeClients(BackendChoice backend, DeferredBackend? embedded, string dataDir, MainThreadQueue mainThread)
    {
        Uri? backendUrl = backend.Offline ? null : backend.Url is { } url ? new Uri(url) : embedded?.BaseUrl;
        var timeout = TimeSpan.FromSeconds(10);
        var client = backendUrl is null ? null : new BackendClient(backendUrl, mainThread.Post, timeout, embedded?.Gate(timeout));
        var analytics = new AnalyticsService(backendUrl, Path.Combine(dataDir, "analytics-queue.json"), mainThread.Post,
            handler: embedded?.Gate(timeout));
        return (client, analytics);
    }

    /// <summary>The assets folder with the game's first scene in it, or null after saying on the terminal what is missing.</summary>
    private static string? FindAssets()
    {
        string? root = AssetsLocator.Find();
        string? setting = Environment.GetEnvironmentVariable(AssetsLocator.EnvironmentVariable);
        if (root is null)
        {
            Console.Error.WriteLine(string.IsNullOrWhiteSpace(setting)
                ? $"Kravel: the game's assets folder was not found beside or above {AppContext.BaseDirectory} or the working folder; set {AssetsLocator.EnvironmentVariable} to it"
                : $"Kravel: {AssetsLocator.EnvironmentVariable}={setting} is not a folder");
            return null;
        }
        string firstScene = Path.Combine(root, "scenes", GameSceneName + ".json");
        if (!File.Exists(firstScene))
        {
            Console.Error.WriteLine($"Kravel: {root} is not the game's assets folder: {firstScene} is missing");
            return null;
        }
        return root;
    }

    private static EmbeddedBackend? WaitForEmbedded(DeferredBackend embedded, Log log)
    {
        var server = embedded.StartedServer(TimeSpan.FromSeconds(10), out bool timedOut);
        if (timedOut) log.Warning("DesktopApp - Run() the built-in backend did not start within 10 s");
        return server;
    }

    private static void StopEmbedded(EmbeddedBackend server, Log log)
    {
        try
        {
            if (!server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)))
                log.Warning("DesktopApp - Run() the built-in backend did not stop within 5 s");
        }
        catch (AggregateException ex)
        {
            log.Warning($"DesktopApp - Run() stopping the built-in backend: {ex.InnerException?.Message}");
        }
    }
}
