using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Game.UI;

// The match set-up screens: player count, colour, pass and play, rooms, private rooms, and the
// ways from them onto the board.
public partial class ScreenManager
{
    public VersusHandler? versusHandler;
    public SelectTeamHandler? selectTeamHandler;
    public LocalMultiplayerSettingsHandler? localSettingsHandler;
    public SelectRoomHandler? selectRoomHandler;

    /// <summary>The room-code field of the join screen.</summary>
    public TextInput? roomCodeInput;

    /// <summary>Opens the first set-up screen of the mode just chosen on the menu.</summary>
    public void PreGame()
    {
        _sound.ButtonClick();
        ToggleTitleAnimation(false);
        backdropOverlay.SetActive(true);
        switch (_gameManager.Mode)
        {
            case GameRules.Modes.Singleplayer or GameRules.Modes.OnlineMultiplayer:
                CurrentScreen = Screen.SelectVersus;
                versusButtonString.Text = "Play";
                EnterScreen(versus_Screen);
                break;
            case GameRules.Modes.LocalMultiplayer:
                CurrentScreen = Screen.Select_LocalMultiplayerVersus;
                EnterScreen(versus_localsingleplayerScreen);
                break;
            case GameRules.Modes.PrivateOnlineMultiplayer:
                CurrentScreen = Screen.PrivateRoom;
                versusButtonString.Text = "Create";
                EnterScreen(privateRoomScreen);
                break;
        }
    }

    public void OnSelectTeamColor()
    {
        CurrentScreen = Screen.SelectTeam;
        _sound.ButtonClick();
        ExitScreen(versus_Screen);
        EnterScreen(selectTeamScreen);
    }

    public void SelectRoom()
    {
        CurrentScreen = Screen.SelectRoom;
        _sound.ButtonClick();
        ExitScreen(versus_Screen);
        EnterScreen(selectRoomScreen);
    }

    public void OnBackFromSelectTeam()
    {
        CurrentScreen = Screen.SelectVersus;
        ExitScreen(selectTeamScreen);
        EnterScreen(versus_Screen);
    }

    /// <summary>Back from a player-count screen: 0 the shared one, 1 pass and play.</summary>
    public void OnBackFromSelectVs(int type)
    {
        if (_gameManager.Mode == GameRules.Modes.PrivateOnlineMultiplayer)
        {
            CurrentScreen = Screen.PrivateRoom;
            ExitScreen(versus_Screen);
            EnterScreen(privateRoomScreen);
            return;
        }
        CurrentScreen = Screen.Menu;
        ExitScreen(type != 0 ? versus_localsingleplayerScreen : versus_Screen);
        ToggleTitleAnimation(true);
        backdropOverlay.SetActive(false);
    }

    public void OnBackToSelectVersus()
    {
        CurrentScreen = Screen.SelectVersus;
        ExitScreen(selectRoomScreen);
        EnterScreen(versus_Screen);
    }

    /// <summary>The board of a match against the computer (or against bots posing as online players).</summary>
    public void StartSingleplayerMatch()
    {
        CurrentScreen = Screen.Game;
        _sound.ButtonClick();
        backdropOverlay.SetActive(false);
        selectTeamScreen.SetActive(false);
        mainScreen.SetActive(false);
        gameScreen.SetActive(true);
        if (!fakeMultiplayer) _profile.DoProfileChanges();
        else _stats.DeductCoins(_gameManager.selectedOnlineRoom);
    }

    public void StartLocalMultiplayerMatch()
    {
        CurrentScreen = Screen.Game;
        _sound.ButtonClick();
        backdropOverlay.SetActive(false);
        versus_localsingleplayerScreen.SetActive(false);
        mainScreen.SetActive(false);
        gameScreen.SetActive(true);
    }

    /// <summary>Create on the private-room screen: the player count comes next.</summary>
    public void CreatePrivateRoom()
    {
        CurrentScreen = Screen.SelectVersus;
        _sound.ButtonClick();
        ExitScreen(privateRoomScreen);
        EnterScreen(versus_Screen);
    }

    /// <summary>The created room exists: its code is shown for sharing.</summary>
    public void PrivateRoomCreated(string roomCode)
    {
        CurrentScreen = Screen.PrivateCreateRoom;
        _sound.ButtonClick();
        privateRoomCode.Text = "ROOM CODE: " + roomCode;
        EnterScreen(privateCreateRoomScreen);
    }

    public void CreateTheRoom() => OnJoiningPrivateRoom(true);

    /// <summary>Join on the private-room screen: the code field comes next.</summary>
    public void JoinPrivateRoom()
    {
        CurrentScreen = Screen.PrivateJoinRoom;
        _sound.ButtonClick();
        ExitScreen(privateRoomScreen);
        EnterScreen(privateJoinRoomScreen);
    }

    public void OnJoiningPrivateRoom(bool isCreate)
    {
        CurrentScreen = Screen.WaitingForFriend;
        _sound.ButtonClick();
        waitingForFriend = true;
        if (privateCreateRoomScreen.ActiveSelf) privateCreateRoomScreen.SetActive(false);
        else privateJoinRoomScreen.SetActive(false);
        waitingForFriendScreen.SetActive(true);
        waitingLabel.Text = "Waiting for friends to join";
    }

    /// <summary>A join by name failed; during random matchmaking or a match the report is not about a private room.</summary>
    public void OnRoomJoinFailed()
    {
        if (CurrentScreen is Screen.FindingMatch or Screen.Game or Screen.LeaveMM) return;
        CurrentScreen = Screen.PrivateRoomFailed;
        privateJoinRoomScreen.SetActive(false);
        waitingForFriendScreen.SetActive(false);
        EnterScreen(roomFailedScreen);
    }

    public void AcceptRoomFailed()
    {
        CurrentScreen = Screen.PrivateRoom;
        _sound.ButtonClick();
        ExitScreen(roomFailedScreen);
        EnterScreen(privateRoomScreen);
    }

    public void OnBackFromPrivateRoom()
    {
        if (CurrentScreen == Screen.PrivateRoom)
        {
            CurrentScreen = Screen.Menu;
            backdropOverlay.SetActive(false);
            ToggleTitleAnimation(true);
            ExitScreen(privateRoomScreen);
            return;
        }
        if (emptyRoomCodeDialog.ActiveSelf)
        {
            emptyRoomCodeDialog.SetActive(false);
            return;
        }
        CurrentScreen = Screen.PrivateRoom;
        ExitScreen(privateCreateRoomScreen.ActiveSelf ? privateCreateRoomScreen : privateJoinRoomScreen);
        EnterScreen(privateRoomScreen);
    }

    public void ShowEmptyRoomCodeDialog() => emptyRoomCodeDialog.SetActive(true);

    public void HideEmptyRoomCodeDialog() => emptyRoomCodeDialog.SetActive(false);

    /// <summary>The leave confirmation of the created room, opened by its back control.</summary>
    public void ToggleLeaveCreatedRoom() => leaveCreatedRoomConfirmation.SetActive(!leaveCreatedRoomConfirmation.ActiveSelf);

    /// <summary>A private match starts; it costs no gold.</summary>
    public void PrivateMultiplayerMatch()
    {
        CurrentScreen = Screen.Game;
        _sound.PlayBGMusic();
        mainScreen.SetActive(false);
        privateCreateRoomScreen.SetActive(false);
        backdropOverlay.SetActive(false);
        waitingForFriendScreen.SetActive(false);
        gameScreen.SetActive(true);
    }

    /// <summary>A player's profile into an in-match panel (pass-and-play names).</summary>
    public void LoadProfilesIntoHolders(int index, string mode, string socialId, string name, int photoID, int level)
    {
        if (index is < 0 or > 3) return;
        FillPanelText(index, name, level);
        _profile.playerDPs[index].SpriteName = AvatarSprite(photoID);
    }

    /// <summary>A panel's name and level; level 0 hides the level.</summary>
    private void FillPanelText(int panel, string name, int level)
    {
        _profile.playerNames[panel].Text = name;
        _profile.playerLevels[panel].Owner.SetActive(level != 0);
        _profile.playerLevels[panel].Text = "Level " + level;
    }
}
