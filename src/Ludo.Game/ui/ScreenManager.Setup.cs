namespace Ludo.Game.UI;

// The match set-up screens.
public partial class ScreenManager
{
    public void PreGame() { }

    public void OnBackFromSelectTeam() { }

    public void OnBackFromSelectVs(int type) { }

    public void OnBackFromPrivateRoom() { }

    public void AcceptRoomFailed() { }

    public void OnBackToSelectVersus() { }
}
