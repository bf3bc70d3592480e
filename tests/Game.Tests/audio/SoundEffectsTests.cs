/*
 * Checks that the number behind each SoundEffects name points at the clip of that name in the real
 * game scene. Names supplies one case per constant by reflection, and GameSceneClips reads the
 * clip list straight from the scene's JSON without starting the engine.
 */
using System.Reflection;
using System.Text.Json;

namespace Kravel.Game.Tests;

public class SoundEffectsTests
{
    public static TheoryData<string, int> Names()
    {
        var names = new TheoryData<string, int>();
        // GetRawConstantValue works only on const fields, so a public static field of another kind
        // would make this throw.
        foreach (var field in typeof(SoundEffects).GetFields(BindingFlags.Public | BindingFlags.Static))
            names.Add(field.Name, (int)field.GetRawConstantValue()!);
        return names;
    }

    // A reordered clip table in the game scene would make every named effect play the wrong sound.
    [Theory, MemberData(nameof(Names))]
    public void Each_name_plays_the_clip_of_that_name_in_the_game_scene(string name, int number)
    {
        var clips = GameSceneClips();
        Assert.True(number < clips.Count, $"{name} = {number}, but the game scene has {clips.Count} clips");
        string file = Path.GetFileNameWithoutExtension(clips[number]);
        // Underscores are dropped and one is put back after "sfx" and two digits: "sfx07_big_hit"
        // becomes "sfx07_bighit", matching a constant BigHit = 7.
        Assert.Equal($"sfx{number:00}_{name}".ToLowerInvariant(), file.Replace("_", "").Insert(5, "_"));
    }

    private static List<string> GameSceneClips()
    {
        var text = File.ReadAllText(Path.Combine(GameFixture.AssetsRoot, "scenes", "Game.json"));
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Objects without components contribute an empty sequence, and Single fails unless exactly
        // one SoundManager exists.
        var manager = doc.RootElement.GetProperty("objects").EnumerateArray()
            .SelectMany(o => o.TryGetProperty("components", out var c) ? c.EnumerateArray() : default)
            .Single(c => c.GetProperty("type").GetString() == nameof(SoundManager));
        return manager.GetProperty("allAudioClips").EnumerateArray().Select(e => e.GetString()!).ToList();
    }
}
