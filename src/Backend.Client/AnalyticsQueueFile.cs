using System.Text.Json;
using System.Text.Json.Serialization;
using Kravel.Backend.Contracts;

namespace Kravel.Backend.Client;

/// <summary>
/// The events not yet delivered, on disk, so that a later start sends them. Written whole
/// (temporary file, flush, rename), so a crash leaves the old or the new list, never half of one.
/// </summary>
internal sealed partial class AnalyticsQueueFile(string path)
{
    private sealed record Content(string InstallId, List<AnalyticsEvent> Events);

    public (string InstallId, List<AnalyticsEvent> Events) Load()
    {
        try
        {
            if (File.Exists(path))
            {
                var content = JsonSerializer.Deserialize(File.ReadAllText(path), QueueJson.Default.Content);
                if (content is { InstallId.Length: > 0, Events: not null })
                    return (content.InstallId, content.Events.Where(e => e is not null).ToList());
                MoveAside();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            MoveAside();
        }
        return (Guid.NewGuid().ToString("N"), []);
    }

    public void Save(string installId, IReadOnlyList<AnalyticsEvent> events)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, new Content(installId, [.. events]), QueueJson.Default.Content);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    // Generated at build time with the web defaults the file was always written with: the
    // reflection-based serializer cost the game's start some 30 ms on the main thread.
    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
    [JsonSerializable(typeof(Content))]
    private sealed partial class QueueJson : JsonSerializerContext;

    // A damaged queue is kept for a look by hand, and the service starts empty.
    private void MoveAside()
    {
        try
        {
            File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
