using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

/// <summary>
/// Reports, one step every 2 s, the level starts and completions a player reached before
/// analytics existed (after a migration the stored step is 0), then removes itself.
/// Step 2n: level n started; step 2n+1: level n completed.
/// </summary>
public sealed class FunnelHandler : Component
{
    protected override void OnStart() => incFunnelStep();

    public void incFunnelStep()
    {
        int step = RecallInt(PrefsKeys.LAST_SEND_FUNNEL_STEP);
        int max = RecallInt(PrefsKeys.MAX_LEVEL_NR);
        if (step >= 2 * max)
        {
            Destroy(GameObject);
            return;
        }
        // Keeps stepping while the player starts levels.
        DontDestroyOnLoad(GameObject);
        sendStep(step);
        StoreInt(PrefsKeys.LAST_SEND_FUNNEL_STEP, step + 1);
        Invoke(nameof(incFunnelStep), 2f);
    }

    public void sendStep(int StepNr_)
    {
        if (StepNr_ % 2 == 1) AnalyticsHelper.LevelCompleted(StepNr_ / 2);
        else AnalyticsHelper.LevelStarted(StepNr_ / 2);
    }
}
