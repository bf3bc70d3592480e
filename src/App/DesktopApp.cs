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
    public const string TitleSceneName = "UniversalMenu";

    public static int Run(AppOptions options)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());

        string dataDir = DataFolder.Resolve(options.DataDir);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kravel: the data folder {dataDir} cannot be created: {ex.Message}");
            return 1;
        }

        string? assetsRoot = AssetsLocator.Find();
        if (assetsRoot is null) log.Warning("DesktopApp - Run() no assets folder found (set KRAVEL_ASSETS); showing the built-in screen without pictures");
        assetsRoot ??= Path.Combine(AppContext.BaseDirectory, "assets");

        string? backendEnv = Environment.GetEnvironmentVariable(BackendChoice.EnvironmentVariable);
        var backend = BackendChoice.From(options, backendEnv);
        if (backend.Embedded && !string.IsNullOrWhiteSpace(backendEnv))
            log.Warning($"DesktopApp - Run() {BackendChoice.EnvironmentVariable}='{backendEnv}' is not an http(s) address; using the built-in backend");
        log.Info($"DesktopApp - Run() backend: {backend.Describe()}");
        // The built-in server starts while the window opens and the sprites are rasterised.
        Task<EmbeddedBackend?> embedded = backend.Embedded ? StartEmbedded(Path.Combine(dataDir, "backend"), log) : Task.FromResult<EmbeddedBackend?>(null);

        using var host = new DesktopHost(new DesktopHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            FullScreen = options.FullScreen,
            Mute = options.Mute,
            AssetsRoot = assetsRoot,
            SpriteCacheDirectory = Path.Combine(dataDir, "cache", "sprites"),
        }, log);
        host.BeginSpritePrewarm();
        try { host.Open(); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Kravel: {ex.Message}");
            return 1;
        }

        var runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = log,
            Store = new JsonFileStore(Path.Combine(dataDir, "prefs.json"), log),
            Application = new ApplicationServices(log, dataDir, ApplicationServices.AssemblyVersion(typeof(DesktopApp).Assembly)),
            Audio = host.Audio,
            Input = host.Input,
            Assets = host.Assets,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
        });
        runtime.Screen.FullScreen = options.FullScreen;
        UiSystem.For(runtime).TextMeasurer = new RaylibTextMeasurer(host.Fonts);
        host.WaitForSprites();

        var scenes = new CodeSceneProvider(new JsonSceneProvider(assetsRoot, GameComponents.CreateRegistry(), runtime));
        scenes.Add(StartScreen.SceneName, StartScreen.Build);
        runtime.Scenes.Provider = scenes;

        var server = WaitForEmbedded(embedded, log);
        Uri? backendUrl = backend.Offline ? null : backend.Url is { } url ? new Uri(url) : server?.BaseUrl;
        var client = backendUrl is null ? null : new BackendClient(backendUrl, runtime.MainThread.Post);
        var analytics = new AnalyticsService(backendUrl, Path.Combine(dataDir, "analytics-queue.json"), runtime.MainThread.Post);
        GameServices.Attach(runtime, client, analytics);
        if (options.Level is { } level)
        {
            // the debug start: straight into the level, without the title
            Globals.ActualLevelNr = level - 1;
            GameController.MainMenuRequested = false;
        }

        // The game scene opens on the title screen; until that exists, only the debug start
        // (--level) goes into the game and a plain start shows the built-in start screen.
        bool playable = scenes.HasScene(GameSceneName) && (options.Level is not null || scenes.HasScene(TitleSceneName));
        string first = playable ? GameSceneName : StartScreen.SceneName;
        runtime.Scenes.LoadScene(first);
        runtime.ProcessSceneRequests();
        try
        {
            if (runtime.Scenes.GetSceneByName(first) is null)
            {
                Console.Error.WriteLine($"Kravel: the scene '{first}' could not be loaded: {runtime.Scenes.LastLoadError}");
                return 1;
            }
            host.Run(runtime, options.Frames, options.ScreenshotPath);
            return 0;
        }
        finally
        {
            // Clients first (the analytics queue is saved for the next start), then the server they talk to.
            analytics.Dispose();
            client?.Dispose();
            if (server is not null) StopEmbedded(server, log);
        }
    }

    private static async Task<EmbeddedBackend?> StartEmbedded(string folder, Log log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return await EmbeddedBackend.StartAsync(folder).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"DesktopApp - StartEmbedded() the built-in backend could not start, playing offline: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private static EmbeddedBackend? WaitForEmbedded(Task<EmbeddedBackend?> task, Log log)
    {
        if (task.IsCompleted) return task.Result;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        if (task.Wait(TimeSpan.FromSeconds(10)))
        {
            log.Info($"DesktopApp - Run() waited {waited.ElapsedMilliseconds} ms for the built-in backend");
            return task.Result;
        }
        log.Warning("DesktopApp - Run() the built-in backend did not start within 10 s, playing offline");
        return null;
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
