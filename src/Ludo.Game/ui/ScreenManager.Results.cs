using Ludo.Game.Core;

namespace Ludo.Game.UI;

// Results, rewards and the daily bonus.
public partial class ScreenManager
{
    public void GameComplete(int place, int coins)
    {
        CurrentScreen = Screen.End;
        gameOverScreen.SetActive(true);
    }

    public void LocalMultiplayerEnded(GameRules.Team first, GameRules.Team second, GameRules.Team third)
    {
        CurrentScreen = Screen.End;
        localMultiplayerEndScreen.SetActive(true);
    }

    public void DailyRewardCheck() { }

    public void OnGiftClose() { }

    public void OnRewardVideo() => ShowNoVideo();
}
