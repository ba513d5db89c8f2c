using Ludo.Engine;

namespace Ludo.Game.Scene;

/// <summary>The match set-up screens: player count, colour, pass-and-play, rooms, private rooms.</summary>
public static class SetupScreensBuilder
{
    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var s = r.Screens;
        s.selectTeamScreen = ui.Screen("SelectTeamScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.versus_Screen = ui.Screen("VersusScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.versus_localsingleplayerScreen = ui.Screen("LocalVersusScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.selectRoomScreen = ui.Screen("SelectRoomScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.findingMatchingScreen = ui.Screen("FindingMatchScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.privateRoomScreen = ui.Screen("PrivateRoomScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.privateCreateRoomScreen = ui.Screen("PrivateCreateRoomScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.privateJoinRoomScreen = ui.Screen("PrivateJoinRoomScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.waitingForFriendScreen = ui.Screen("WaitingForFriendScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.roomFailedScreen = ui.Screen("RoomFailedScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.leaveCreatedRoomConfirmation = ui.Screen("LeaveCreatedRoomConfirmation", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.emptyRoomCodeDialog = ui.Screen("EmptyRoomCodeDialog", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.waitingLabel = ui.Title(s.waitingForFriendScreen, "", 0, color: Color.White);
        s.privateRoomCode = ui.Title(s.privateCreateRoomScreen, "", 0, color: Color.White);
        s.versusButtonString = ui.Title(s.versus_Screen, "Play", -600, color: Color.White);
        s.joinRoomString = ui.Title(s.privateJoinRoomScreen, "", 0, color: Color.White);
    }
}
