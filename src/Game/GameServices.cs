using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// Hooks the game's class-wide helpers to the running engine. The app calls <see cref="Attach"/>
/// once, before the first scene loads; the helpers are static because their state has to outlive
/// every scene.
/// </summary>
public static class GameServices
{
    public static void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SecureSavePrefs.Attach(runtime.Store, runtime.Log);
    }

    /// <summary>Puts every class-wide field back to its start value, so tests do not leak into each other.</summary>
    internal static void ResetForTests()
    {
        Config.Reset();
        Globals.Reset();
        MusicManager.ResetInstance();
        SoundManager.ResetInstance();
        SecureSavePrefs.Detach();
    }
}
