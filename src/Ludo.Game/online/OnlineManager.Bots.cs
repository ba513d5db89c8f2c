namespace Ludo.Game.Online;

// The room's side of bots: closing a waiting room before the bots come, and the calls by which
// the master tells the others about the bots it seated.
public partial class OnlineManager
{
    /// <summary>Players in the room, this device included; 0 outside a room.</summary>
    public int PlayerCount => Client is { InRoom: true } c ? c.Players.Count : 0;

    /// <summary>
    /// On the master of a room still open to random joins: hides and closes it. False when there
    /// was nothing to do here.
    /// </summary>
    public bool CloseWaitingRoom()
    {
        if (Client is not { InRoom: true, IsMasterClient: true, IsRoomVisible: true } client) return false;
        Observe(client.SetRoomVisibleAsync(false), "hide room");
        Observe(client.SetRoomOpenAsync(false), "close room");
        return true;
    }

    /// <summary>A bot the master seated: into its matchmaking slot and player panel.</summary>
    public void LoadFakeMultiplayer(int index, string mode, string ID, string name, int photoID, int level, int tag) =>
        _screenManager.LoadOpponentProfile(index, mode, ID, name, photoID, level, tag);

    public void GreenIsFake() => _gameManager.greenIsFake = true;

    public void YellowIsFake() => _gameManager.yellowIsFake = true;
}
