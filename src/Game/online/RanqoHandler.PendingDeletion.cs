using Kravel.Backend.Client;
using Kravel.Backend.Contracts;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

// The settings menu marks an account as deleted on the device at once, whatever the backend
// answers. A deletion that fails there (offline, or no login yet this launch) would leave the
// account and its name on the leaderboard with no way left to remove it, so its custom ID is kept
// and every later login first finishes the deletion, on a client of its own so the player's new
// session is not touched.
public sealed partial class RanqoHandler
{
    private static BackendClient? deletionClient;
    private bool resumingDeletion;

    private void resumePendingDeletion()
    {
        string customId = RecallString(PrefsKeys.RANQO_PENDING_DELETION);
        if (customId.Length == 0 || resumingDeletion || client is null) return;
        resumingDeletion = true;
        Log.Info("RanqoHandler - resumePendingDeletion()");
        deletionClient ??= new BackendClient(client.BaseUrl, postToMainThread!);
        deletionClient.LoginWithCustomId(customId, createAccount: false,
            login => deletionClient.DeletePlayer(login.PlayerId,
                receipt => { resumingDeletion = false; onDeletePlayerSuccess(receipt); deletionConfirmed(customId); },
                error => { resumingDeletion = false; onDeletePlayerFailure(error); }),
            error =>
            {
                resumingDeletion = false;
                // Gone already: an earlier request got through after all.
                if (error.Is(BackendErrorCode.AccountNotFound)) deletionConfirmed(customId);
                else onDeletePlayerFailure(error);
            });
    }

    private static void deletionConfirmed(string customId)
    {
        if (customId.Length > 0 && RecallString(PrefsKeys.RANQO_PENDING_DELETION) == customId)
            StoreString(PrefsKeys.RANQO_PENDING_DELETION, "");
    }
}
