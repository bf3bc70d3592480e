using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>
/// The desktop window and the platform services that need it: drawing, fonts, sprites,
/// input and sound. Open it first, hand its services to the runtime, then run the frame loop.
/// F11 toggles full screen; losing focus or minimising pauses the application.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly Log _log;
    private bool _open;
    private bool _hadFocus;
    private Task? _prewarm;
    private bool _fullScreen;
    private Task<RasterImage?>? _iconTask;
    private bool _iconSet;
    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DesktopHost(DesktopHostOptions options, Log log)
    {
        _options = options;
        _log = log;
        // Full screen size is known only once the window is open; art made for 1080p is a safe guess.
        int expectedHeight = options.FullScreen ? Math.Max(options.Height, 1080) : options.Height;
        Sprites = new SpriteCache(options.SpriteCacheDirectory, SpriteCache.ScaleForScreenHeight(expectedHeight), log);
    }

    public FontLibrary Fonts { get; private set; } = null!;
    public RaylibRenderer Renderer { get; private set; } = null!;
    public RaylibInput Input { get; } = new();
    public IAudioDevice Audio { get; private set; } = null!;
    public SpriteCache Sprites { get; private set; }
    public DesktopAssetResolver Assets { get; private set; } = null!;

    /// <summary>Raised once, right after the first frame is on screen, for work that can wait that long (not when that frame was the last).</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Milliseconds from process start to the end of the first drawn frame.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    /// <summary>Opens the window and loads the fonts; sprites are rasterised in parallel meanwhile.</summary>
    public void Open()
    {
        // raylib carries on after a failed display connection and crashes; say so plainly instead.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !HasDisplay())
            throw new InvalidOperationException("No display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset); run it under xvfb-run for scripted checks.");
        RaylibLog.Configure();
        // Before the font's worker starts: setenv is not safe beside another thread's getenv (the app calls it before any of its own workers).
        SoftwareGlOptions.Apply();
        // The glyphs are found and rasterised on a worker while the window opens; only their upload needs it.
        var font = Task.Run(() => FontLibrary.Prepare(_log, _options.FontPath, _options.AssetsRoot));
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            font.GetAwaiter().GetResult().Atlas?.Dispose();
            throw new InvalidOperationException("The window could not be opened (no display?).");
        }
        _open = true;
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (it quits from there)
        RL.SetTargetFPS(_options.TargetFrameRate);
        if (_options.FullScreen)
        {
            RL.ToggleBorderlessWindowed();
            _fullScreen = true;
        }

        Fonts = new FontLibrary(_log, font.GetAwaiter().GetResult());
        Renderer = new RaylibRenderer(Fonts, _log);
        if (_options.Mute) Audio = new SilentAudioDevice();
        else
        {
            var device = new RaylibAudioDevice(_log);
            device.Open();
            Audio = device;
        }
        Assets = new DesktopAssetResolver(_options.AssetsRoot, Sprites, Fonts, () => Audio);
    }

    /// <summary>
    /// Reads (or rasterises) the first screen's pictures on workers while the window opens, and
    /// once the first frame is drawn fills the sprite cache with the rest on all cores. The first
    /// screen's pictures are those the last start showed first, or on a fresh cache the ones
    /// <paramref name="firstScreenAssets"/> names (asset paths, asked on a worker). A scene loads
    /// the sprites it needs whether ready or not (waiting only for one a worker is making at that
    /// moment), so the first frame is complete either way. <see cref="WaitForSprites"/> waits for all.
    /// </summary>
    public void BeginSpritePrewarm(Func<IEnumerable<string>>? firstScreenAssets = null)
    {
        _prewarm ??= Task.Run(async () =>
        {
            string root = Path.GetFullPath(_options.AssetsRoot) + Path.DirectorySeparatorChar;
            var first = Sprites.FirstScreen().Where(f => f.StartsWith(root, StringComparison.Ordinal) && f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) && File.Exists(f)).ToList();
            if (first.Count == 0 && firstScreenAssets is not null) first = DesktopAssetResolver.SvgFilesOf(_options.AssetsRoot, firstScreenAssets());
            Sprites.Preload(first);
            // Until the first frame the cores belong to its pictures and the window: a fresh
            // cache's other hundred pictures took twice their CPU and slowed everything beside them.
            await _firstFrame.Task.ConfigureAwait(false);
            var sw = Stopwatch.StartNew();
            // Biggest first: they take longest, and the next screens' backgrounds are among them.
            var all = DesktopAssetResolver.SvgSpritesBelow(_options.AssetsRoot).OrderByDescending(f => new FileInfo(f).Length).ToList();
            Sprites.Fill(all);
            _log.Info($"DesktopHost - {all.Count} sprites ready in {sw.ElapsedMilliseconds} ms ({Sprites.Rasterised} rasterised, {Sprites.ReadFromDisk} from the cache, scale {Sprites.Scale})");
        });
    }

    /// <summary>Waits until every sprite is in the cache, starting the fill now if no frame was drawn yet.</summary>
    public void WaitForSprites()
    {
        _firstFrame.TrySetResult();
        _prewarm?.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs frames until the window closes or the game quits; with <paramref name="frames"/>
    /// stops after that many, saving the last one to <paramref name="screenshotPath"/>;
    /// <paramref name="stop"/> ends it from another thread (a signal) after the frame under way.
    /// A counted run advances the game by exactly one target frame per frame, so a scripted
    /// check sees the same game moment however busy the machine is.
    /// </summary>
    public void Run(EngineRuntime runtime, int? frames = null, string? screenshotPath = null, CancellationToken stop = default)
    {
        runtime.Renderer = Renderer;
        runtime.Screen.FullScreen = _fullScreen;
        runtime.Time.TargetFrameRate = _options.TargetFrameRate;
        int targetFps = _options.TargetFrameRate;
        long frame = 0;
        long warmAllocated = 0;
        var warmClock = new Stopwatch();
        while (!RL.WindowShouldClose() && !runtime.Application.QuitRequested && !stop.IsCancellationRequested)
        {
            // F11 flips the wish; game code may set it too. The window follows the wish.
            if (RL.IsKeyPressed(KeyboardKey.F11)) runtime.Screen.FullScreen = !runtime.Screen.FullScreen;
            if (runtime.Screen.FullScreen != _fullScreen)
            {
                RL.ToggleBorderlessWindowed();
                _fullScreen = runtime.Screen.FullScreen;
            }
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            if (w > 0 && h > 0 && (w != runtime.Screen.Width || h != runtime.Screen.Height))
            {
                runtime.Screen.Resize(w, h);
                SharpenSpritesFor(h);
            }

            bool focused = RL.IsWindowFocused();
            if (focused) _hadFocus = true;
            // A window that never had focus (a headless X server without a window manager) is not paused.
            runtime.SetApplicationPaused(RL.IsWindowMinimized() || (_hadFocus && !focused));

            if (runtime.Time.TargetFrameRate > 0 && runtime.Time.TargetFrameRate != targetFps)
            {
                targetFps = runtime.Time.TargetFrameRate;
                RL.SetTargetFPS(targetFps);
            }

            if (frames is { } n && frame == n - 1 && screenshotPath is not null) Renderer.RequestScreenshot(screenshotPath);
            (Audio as RaylibAudioDevice)?.Update();
            float dt = frame == 0 || frames is not null ? 1f / Math.Max(targetFps, 1) : Math.Clamp(RL.GetFrameTime(), 0f, 0.1f);
            runtime.RunFrame(dt);
            frame++;
            if (FirstFrameMilliseconds is null)
            {
                FirstFrameMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                _log.Info($"DesktopHost - first frame drawn {FirstFrameMilliseconds:0} ms after process start");
                Sprites.DropPreloaded();
                _firstFrame.TrySetResult();
                _iconTask = Task.Run(MakeIcon);
                Sprites.RememberFirstScreen(Assets.SvgFilesLoaded());
                if (frames is not (<= 1)) FirstFrameDrawn?.Invoke();
            }
            if (!_iconSet && _iconTask is { IsCompleted: true } iconTask)
            {
                _iconSet = true;
                if (iconTask.IsCompletedSuccessfully && iconTask.Result is { } icon) SetIcon(icon);
            }
            if (frame == WarmUpFrames)
            {
                warmAllocated = GC.GetAllocatedBytesForCurrentThread();
                warmClock.Start();
            }
            if (frames is { } limit && frame >= limit) break;
        }
        if (frame > WarmUpFrames + 1)
        {
            long n = frame - WarmUpFrames;
            _log.Info($"DesktopHost - {frame} frames; after warm-up {warmClock.Elapsed.TotalMilliseconds / n:0.00} ms and {(GC.GetAllocatedBytesForCurrentThread() - warmAllocated) / n} bytes allocated per frame");
        }
    }

    private const int WarmUpFrames = 120;

    // The icon is made off the main thread once the first frame is up, and set when ready;
    // kept in the sprite cache, so a warm start does not load the SVG rasteriser for it alone.
    private RasterImage? MakeIcon()
    {
        string path = Path.Combine(_options.AssetsRoot, "sprites", "ui", "app_icon.svg");
        if (!File.Exists(path)) return null;
        try
        {
            var size = ArtSize.Read(path);
            return new SpriteCache(_options.SpriteCacheDirectory, 128f / Math.Max(1, Math.Max(size.Width, size.Height)), _log).Get(path);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException)
        {
            _log.Warning($"DesktopHost - MakeIcon() {ex.Message}");
            return null;
        }
    }

    private unsafe void SetIcon(RasterImage icon)
    {
        fixed (byte* p = icon.Rgba)
            RL.SetWindowIcon(new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    // Pictures are made for the window's height; a much taller window gets them made again.
    private void SharpenSpritesFor(int screenHeight)
    {
        float scale = SpriteCache.ScaleForScreenHeight(screenHeight);
        if (scale <= Sprites.Scale * 1.2f) return;
        var sw = Stopwatch.StartNew();
        Sprites = new SpriteCache(_options.SpriteCacheDirectory, scale, _log);
        int n = Assets.Rescale(Sprites);
        _log.Info($"DesktopHost - {n} sprites redone at scale {scale} for a {screenHeight}-pixel window in {sw.ElapsedMilliseconds} ms");
    }

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));


    public void Dispose()
    {
        if (!_open) return;
        Assets?.Dispose();
        Renderer?.Dispose();
        Fonts?.Dispose();
        (Audio as IDisposable)?.Dispose();
        RL.CloseWindow();
        _open = false;
    }
}
