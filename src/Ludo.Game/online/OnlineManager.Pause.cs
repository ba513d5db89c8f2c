using System.Collections;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Online;

// Going to the background hands the master role on; coming back fetches the turn timer from the master.
public partial class OnlineManager
{
    /// <summary>Shown while the turn timer is fetched from the master client after a resume.</summary>
    public SceneObject? UpdatingGame;

    private WaitForSeconds? _resumeDelay;
    private WaitForSeconds? _queuePoll;

    protected override void OnPause(bool paused)
    {
        if (!GameRules.IsOnline(_gameManager.Mode)) return;
        if (paused)
        {
            if (IsMasterClient()) HandMasterOn();
            return;
        }
        var s = _screenManager;
        if (s.gameScreen.ActiveSelf && !s.lostGameScreen.ActiveSelf && !s.gameOverScreen.ActiveSelf)
            StartRoutine(nameof(ResyncTimerAfterResume), ResyncTimerAfterResume());
    }

    /// <summary>Master only: the next player of the room becomes master, so turns go on while this phone sleeps.</summary>
    public void HandMasterOn()
    {
        var client = Client;
        var players = client?.Players;
        if (client == null || players == null || players.Count < 2)
        {
            Log.Info("Cant shift master clients now");
            return;
        }
        var i = players.ToList().FindIndex(p => p.ActorNumber == client.LocalActorNumber);
        Observe(client.SetMasterClientAsync(players[(i + 1) % players.Count].ActorNumber), "hand the master role on");
    }

    private IEnumerator ResyncTimerAfterResume()
    {
        UpdatingGame?.SetActive(true);
        yield return _resumeDelay ??= new WaitForSeconds(0.5f);
        GetLatestTime();
    }

    /// <summary>Asks the master for the turn timer once every received job has been played.</summary>
    public void GetLatestTime() => StartRoutine(nameof(GetLatestTimeWhenQueuEmpty), GetLatestTimeWhenQueuEmpty());

    public IEnumerator GetLatestTimeWhenQueuEmpty()
    {
        while (multiplayerQueue.Count > 0) yield return _queuePoll ??= new WaitForSeconds(1f);
        SendRpc("GetLatestTimeFromMaster", RpcTarget.MasterClient, Client?.Nickname ?? "");
    }

    /// <summary>"GetLatestTimeFromMaster": the master answers with its turn timer once its own queue is empty.</summary>
    public void GetLatestTimeFromMaster(string nickName) =>
        StartRoutine(nameof(SendTimeWhenQueueEmpty), SendTimeWhenQueueEmpty(nickName));

    public IEnumerator SendTimeWhenQueueEmpty(string nickName)
    {
        while (multiplayerQueue.Count > 0) yield return _queuePoll ??= new WaitForSeconds(1f);
        var player = Client?.Players.LastOrDefault(p => p.Nickname == nickName);
        if (Client == null || player == null)
        {
            Log.Warn($"No player {nickName} to send the turn timer to.");
            yield break;
        }
        Client.Send("SendLatestTimeFroMaster", player.ActorNumber, _gameManager.GetOnlineTimer());
    }

    /// <summary>"SendLatestTimeFroMaster": the master's turn timer replaces this phone's.</summary>
    public void SendLatestTimeFroMaster(float timer)
    {
        UpdatingGame?.SetActive(false);
        _gameManager.OnRecievedLatestTimer(timer);
    }
}
