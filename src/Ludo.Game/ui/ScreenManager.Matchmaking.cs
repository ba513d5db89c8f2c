namespace Ludo.Game.UI;

// Stand-ins for the matchmaking screen until it is built: the seats and profiles already reach the panels.
public partial class ScreenManager
{
    public void LoadLocalProfile() { }

    public void RemoveFromFindingMatch(int index) { }

    public void MoveUpPlayer(int oldindex, int newindex) { }

    public void AllPlayerFounds()
    {
        findingMatch = false;
        waitingForFriend = false;
    }
}
