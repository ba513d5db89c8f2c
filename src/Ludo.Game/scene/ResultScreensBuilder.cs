namespace Ludo.Game.Scene;

/// <summary>The won, lost and ranking screens, the daily bonus and the video reward.</summary>
public static class ResultScreensBuilder
{
    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var s = r.Screens;
        s.gameOverScreen = ui.Screen("GameOverScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.lostGameScreen = ui.Screen("LostGameScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.localMultiplayerEndScreen = ui.Screen("LocalMultiplayerEndScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.dailyBonusScreen = ui.Screen("DailyBonusScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.rewardScreen = ui.Screen("RewardScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
    }
}
