using Kravel.Backend.Client;
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// Hooks the game's class-wide helpers to the running engine and the online services. The app
/// calls <see cref="Attach"/> once, before the first scene loads; the helpers are static because
/// their state has to outlive every scene.
/// </summary>
public static class GameServices
{
    /// <param name="backend">The leaderboard client, built with <c>runtime.MainThread.Post</c>; none plays offline.</param>
    /// <param name="analytics">The analytics service; none drops every event (logged as NotInitialized).</param>
    public static void Attach(EngineRuntime runtime, BackendClient? backend = null, AnalyticsService? analytics = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SecureSavePrefs.Attach(runtime.Store, runtime.Log);
        RanqoHandler.Attach(backend, runtime.Log, runtime.MainThread.Post);
        AnalyticsHelper.Attach(analytics, runtime.Log);
        GameLinks.Attach(backend?.BaseUrl, analytics);
    }

    /// <summary>Puts every class-wide field back to its start value, so tests do not leak into each other.</summary>
    internal static void ResetForTests()
    {
        Config.Reset();
        Globals.Reset();
        MusicManager.ResetInstance();
        SoundManager.ResetInstance();
        SecureSavePrefs.Detach();
        RanqoHandler.ResetInstance();
        AnalyticsHelper.Detach();
        GameLinks.Detach();
        GameController.ResetClassState();
        UniversalMenuController.ShowResultMode = false;
    }
}
