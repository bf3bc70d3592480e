using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Rasterised SVGs, in memory and on disk. A file's pixels are keyed by the hash of its bytes
/// and the raster scale, so an edited SVG is rasterised again and an unchanged one is read
/// back at the next start without touching Skia. Safe to fill from several threads; a file
/// asked for while another thread is already making it waits for that one instead of
/// making it twice.
/// </summary>
public sealed class SpriteCache
{
    private const uint Magic = 0x3143524B; // "KRC1"
    private const string FirstScreenFile = "first-screen.txt";

    private readonly ConcurrentDictionary<string, RasterImage> _memory = new(StringComparer.Ordinal);
    private readonly string? _directory;
    private readonly Log _log;

    public SpriteCache(string? directory, float scale, Log log)
    {
        _directory = directory;
        Scale = scale;
        _log = log;
    }

    public float Scale { get; }
    public int Rasterised => _rasterised;
    public int ReadFromDisk => _readFromDisk;

    private int _rasterised;
    private int _readFromDisk;

    /// <summary>The raster scale for a window height: art is made for a 1920-pixel-high screen, in steps of 1/8.</summary>
    public static float ScaleForScreenHeight(int screenHeight) => Math.Clamp(MathF.Ceiling(screenHeight / 1920f * 8f) / 8f, 0.25f, 2f);

    private readonly ConcurrentDictionary<string, Lazy<RasterImage>> _making = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<RasterImage>> _preloaded = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, Lazy<RasterImage> Image)> _urgent = new();
    private int _filling;

    public RasterImage Get(string svgPath)
    {
        if (_memory.TryGetValue(svgPath, out var cached)) return cached;
        // A preload not started yet is made right here; one under way is waited for.
        var image = _preloaded.TryRemove(svgPath, out var preload) ? preload.Value : Make(svgPath);
        _memory[svgPath] = image;
        return image;
    }

    /// <summary>
    /// Starts reading (or making) these files on workers, for a screen about to be loaded, ahead of
    /// whatever a fill under way is doing; each is handed over by its first <see cref="Get"/>.
    /// <see cref="DropPreloaded()"/> lets go of the ones nobody asked for.
    /// </summary>
    public void Preload(IEnumerable<string> svgPaths)
    {
        int added = 0;
        foreach (var path in svgPaths)
        {
            // Measured on the worker too, not by the main thread as the picture is uploaded.
            var image = new Lazy<RasterImage>(() => { var made = Make(path); _ = made.Content; return made; });
            if (!_preloaded.TryAdd(path, image)) continue;
            _urgent.Enqueue((path, image));
            added++;
        }
        // The workers of a fill take these first; without one they get workers of their own.
        if (added == 0 || Volatile.Read(ref _filling) > 0) return;
        for (int i = 0; i < Math.Min(added, Environment.ProcessorCount); i++) _ = Task.Run(RunUrgent);
    }

    /// <summary>Lets go of preloaded pictures nobody asked for (a screen other than the one expected came up).</summary>
    public void DropPreloaded() => _preloaded.Clear();

    /// <summary>Lets go of these files' preloaded pictures if nobody asked for them.</summary>
    public void DropPreloaded(IEnumerable<string> svgPaths)
    {
        foreach (var path in svgPaths) _preloaded.TryRemove(path, out _);
    }

    private void RunUrgent()
    {
        while (_urgent.TryDequeue(out var next))
        {
            // Dropped meanwhile: nobody wants it any more.
            if (!_preloaded.TryGetValue(next.Path, out var current) || current != next.Image) continue;
            try { _ = next.Image.Value; }
            catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
            {
                // Kept in the preload: its Get rethrows it to the loader, which reports it.
            }
        }
    }

    /// <summary>The files the last start's first screen showed, as <see cref="RememberFirstScreen"/> wrote them; none without a cache folder.</summary>
    public IReadOnlyList<string> FirstScreen()
    {
        if (_directory is null) return [];
        try
        {
            string file = Path.Combine(_directory, FirstScreenFile);
            return File.Exists(file) ? File.ReadAllLines(file).Where(l => l.Length > 0).ToList() : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Keeps the files a first screen showed, so the next start can preload them while its window opens.</summary>
    public void RememberFirstScreen(IReadOnlyList<string> svgPaths)
    {
        if (_directory is null || FirstScreen().SequenceEqual(svgPaths, StringComparer.Ordinal)) return;
        try
        {
            Directory.CreateDirectory(_directory);
            string file = Path.Combine(_directory, FirstScreenFile);
            string temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllLines(temp, svgPaths);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the next start's head start is lost; the write warning of the pictures says why.
        }
    }

    private RasterImage Make(string svgPath)
    {
        var making = _making.GetOrAdd(svgPath, static (p, cache) => new Lazy<RasterImage>(() => cache.ReadOrRasterise(p)), this);
        try { return making.Value; }
        finally { _making.TryRemove(new KeyValuePair<string, Lazy<RasterImage>>(svgPath, making)); }
    }

    private RasterImage ReadOrRasterise(string svgPath)
    {
        byte[] bytes = File.ReadAllBytes(svgPath);
        string key = KeyOf(bytes);
        var image = TryRead(key);
        if (image is null)
        {
            image = SvgRasterizer.Rasterize(bytes, Scale, svgPath);
            Interlocked.Increment(ref _rasterised);
            TryWrite(key, image);
        }
        else Interlocked.Increment(ref _readFromDisk);
        return image;
    }

    /// <summary>Drops the pixels of a file once they are on the GPU; a later request reads the disk cache again.</summary>
    public void Forget(string svgPath) => _memory.TryRemove(svgPath, out _);

    /// <summary>Rasterises (or reads back) many files at once and keeps them; failures are logged and left for the loader to report.</summary>
    public void Prewarm(IReadOnlyList<string> svgPaths) => ForEach(svgPaths, path => Get(path));

    /// <summary>
    /// Makes sure the disk cache holds every file (rasterising the missing ones on all cores),
    /// keeping no pixels in memory: what a screen needs is read back when it is loaded, and what
    /// is never shown costs no memory. Without a cache folder this keeps them, as
    /// <see cref="Prewarm"/> does.
    /// </summary>
    public void Fill(IReadOnlyList<string> svgPaths)
    {
        if (_directory is null) Prewarm(svgPaths);
        else ForEach(svgPaths, path => { if (!IsOnDisk(path)) Make(path); });
    }

    private void ForEach(IReadOnlyList<string> svgPaths, Action<string> load)
    {
        int next = -1;
        Interlocked.Increment(ref _filling);
        try
        {
            // Each worker takes preloads asked for meanwhile (the screen being loaded) before its next file.
            Parallel.For(0, Math.Min(svgPaths.Count, Environment.ProcessorCount), _ =>
            {
                while (true)
                {
                    RunUrgent();
                    int i = Interlocked.Increment(ref next);
                    if (i >= svgPaths.Count) return;
                    try { load(svgPaths[i]); }
                    catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
                    {
                        _log.Warning($"SpriteCache - Prewarm() {svgPaths[i]}: {ex.Message}");
                    }
                }
            });
        }
        finally { Interlocked.Decrement(ref _filling); }
        RunUrgent();
    }

    private string KeyOf(byte[] svg) =>
        Convert.ToHexString(SHA256.HashData(svg))[..32] + "-" + ((int)MathF.Round(Scale * 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private bool IsOnDisk(string svgPath) => _directory is not null && File.Exists(Path.Combine(_directory, KeyOf(File.ReadAllBytes(svgPath)) + ".rgba"));

    private RasterImage? TryRead(string key)
    {
        if (_directory is null) return null;
        string file = Path.Combine(_directory, key + ".rgba");
        try
        {
            if (!File.Exists(file)) return null;
            // The pixels go straight into their own array: a background is megabytes, and a second
            // copy of each made the first screen's reads allocate twice what they keep.
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            Span<byte> header = stackalloc byte[20];
            if (fs.Length < header.Length || fs.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return null;
            int w = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            int h = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int aw = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            int ah = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
            if (w <= 0 || h <= 0 || (long)w * h * 4 != fs.Length - header.Length || fs.Length > Array.MaxLength) return null;
            var rgba = GC.AllocateUninitializedArray<byte>(w * h * 4);
            if (fs.ReadAtLeast(rgba, rgba.Length, throwOnEndOfStream: false) < rgba.Length) return null;
            return new RasterImage(w, h, aw, ah, rgba);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void TryWrite(string key, RasterImage image)
    {
        if (_directory is null) return;
        try
        {
            Directory.CreateDirectory(_directory);
            string file = Path.Combine(_directory, key + ".rgba");
            string temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[20];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Height);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], image.ArtWidth);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], image.ArtHeight);
                fs.Write(header);
                fs.Write(image.Rgba);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs start-up time; one line says so for every sprite.
            _log.WarningOnce("SpriteCache.write " + _directory + " " + Log.CauseOf(ex),
                $"SpriteCache - write {key}: {ex.Message}; the sprites are drawn afresh at each start until {_directory} can be written");
        }
    }
}
