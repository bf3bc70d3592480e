using Kravel.Engine;
using Kravel.Engine.Raylib;
using Kravel.Engine.UI;

namespace Kravel.App;

/// <summary>Wires the desktop host, the store, the scenes and the backend together and runs the game.</summary>
public static class DesktopApp
{
    public const string GameSceneName = "Game";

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

        var backend = BackendChoice.From(options, Environment.GetEnvironmentVariable(BackendChoice.EnvironmentVariable));
        log.Info($"DesktopApp - Run() backend: {backend.Describe()}");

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

        var scenes = new CodeSceneProvider();
        scenes.Add(StartScreen.SceneName, StartScreen.Build);
        runtime.Scenes.Provider = scenes;

        // GAME WIRING: once Kravel.Game has its registration and the "Game" scene exists, enable:
        //   var registry = ComponentRegistry.WithEngineComponents();
        //   Kravel.Game.GameComponents.Register(registry);
        //   scenes = new CodeSceneProvider(new JsonSceneProvider(assetsRoot, registry, runtime)); (plus the start screen)
        //   options.Level → the game's start level (Globals.ActualLevelNr = Level - 1)
        string first = scenes.HasScene(GameSceneName) ? GameSceneName : StartScreen.SceneName;
        runtime.Scenes.LoadScene(first);
        runtime.ProcessSceneRequests();
        if (runtime.Scenes.GetSceneByName(first) is null)
        {
            Console.Error.WriteLine($"Kravel: the scene '{first}' could not be loaded: {runtime.Scenes.LastLoadError}");
            return 1;
        }

        host.Run(runtime, options.Frames, options.ScreenshotPath);
        return 0;
    }
}
