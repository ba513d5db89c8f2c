namespace Ludo.Game.Scene;

/// <summary>The login screen and the profile editor with its avatar grid.</summary>
public static class LoginScreensBuilder
{
    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var s = r.Screens;
        s.loginScreen = ui.Screen("LoginScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.profileScreen = ui.Screen("ProfileScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
    }
}
