/*
 * Logs a match result and hands back 0 coins for any rank or mode, leaving the player's statistics
 * untouched.
 */
using Ludo.Engine;

namespace Ludo.Game.Match;

// Paying results into the player's statistics.
public partial class GameManager
{
    private int PayWin(int rank, bool online)
    {
        Log.Info($"Win of rank {rank} (online {online}) not paid yet.");
        return 0;
    }

    private int PayLoss(bool online)
    {
        Log.Info($"Loss (online {online}) not recorded yet.");
        return 0;
    }

    /// <summary>
    /// The coin count is dropped, so a caller gets no amount to show.
    /// </summary>
    private void RecordMultiplayerLoss() => PayLoss(online: true);
}
