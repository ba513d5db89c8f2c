/*
 * Routes the back key and opens and closes the small dialogs. CurrentScreen tells
 * BackButtonHandler which handler to run, so the methods that open and close a dialog must keep it
 * in step with what is displayed. EnterScreen and ExitScreen animate over time and hold isScaling
 * meanwhile, while the backdrops switch at once. The exit and update dialogs go back to the screen
 * kept in PreviousScreen; other dialogs closed here through CurrentScreen go to a fixed one. The
 * multiplayer version dialog and the rating prompt leave CurrentScreen alone and are found by
 * their ActiveSelf.
 */
using Ludo.Engine;

namespace Ludo.Game.UI;

// The back key and the small dialogs: exit, pause, leave matchmaking, no internet, no video,
// update, rating, settings, rules, disconnect.
public partial class ScreenManager
{
    /// <summary>The settings panel's fly-in and fade-out (set with the scene).</summary>
    public SettingsAnimation? settingsAnim;

    /// <summary>The profile editor's wrong-name alert, hidden first by the back key.</summary>
    public SceneObject? wrongNameAlert;

    /// <summary>
    /// The order of the checks is the priority. Overlays that do not show in CurrentScreen come
    /// first, and each returns after closing, so one press never also acts on the screen beneath.
    /// </summary>
    public void BackButtonHandler()
    {
        // A press during a transition or a scale animation is dropped, not queued, so
        // CurrentScreen does not change halfway through one.
        if (_gameManager.isTransistioning || isScaling) return;
        var config = _gameManager._remoteConfig;
        // The redirect dialog answers the back key itself; the loading indicator and an ad on screen hold it off.
        if (config?.mRedirectSystem is { IsShowing: true } || config?.Loading is { ActiveSelf: true } || houseAds is { IsShowingAd: true }) return;
        if (config?.ZephynAdScreen is { ActiveSelf: true })
        {
            config.HideZephynAd();
            return;
        }
        if (UpdateMultiplayerVersionDialog.ActiveSelf)
        {
            HideNotLatestMultiplayerBuild();
            return;
        }
        if (rateAppScreen.ActiveSelf)
        {
            HideRateOurApp();
            return;
        }
        switch (CurrentScreen)
        {
            case Screen.Profile:
                // The alert takes the first press. On a first login, with no alert up, the key
                // does nothing, since there is no menu to go back to until a profile exists.
                if (wrongNameAlert is { ActiveSelf: true }) wrongNameAlert.SetActive(false);
                else if (_gameManager.isEditMode) OnNavigateToMenu();
                break;
            case Screen.Menu: OnExitGameDialog(); break;
            case Screen.SelectTeam: OnBackFromSelectTeam(); break;
            case Screen.SelectVersus: OnBackFromSelectVs(0); break;
            case Screen.Select_LocalMultiplayerVersus: OnBackFromSelectVs(1); break;
            case Screen.DailyBonus: OnGiftClose(); break;
            case Screen.PrivateRoom or Screen.PrivateJoinRoom: OnBackFromPrivateRoom(); break;
            case Screen.PrivateCreateRoom:
                // A toggle: a second press takes the confirmation away again. CurrentScreen stays
                // on the created room throughout, so this same case handles both presses.
                leaveCreatedRoomConfirmation.SetActive(!leaveCreatedRoomConfirmation.ActiveSelf);
                break;
            case Screen.WaitingForFriend or Screen.End or Screen.Disconnect or Screen.CreatingRoom: OnNavigateToMenu(); break;
            case Screen.PrivateRoomFailed: AcceptRoomFailed(); break;
            case Screen.SelectRoom: OnBackToSelectVersus(); break;
            case Screen.FindingMatch:
                // Once findingMatch is false the key is ignored here.
                if (findingMatch) OnLeaveMMDialog();
                break;
            case Screen.Game: OnBackFromGame(); break;
            case Screen.Pause: OnHidePauseDialog(); break;
            case Screen.Exit: OnHideExitGameDialog(); break;
            case Screen.LeaveMM: OnHideLeaveMMDialog(); break;
            case Screen.Settings: BackFromSettings(); break;
            case Screen.Reward:
                CurrentScreen = Screen.Menu;
                Scene.Reload();
                break;
            case Screen.NoInternet: BackFromNoInternetFound(); break;
            case Screen.Rules: BackFromRules(); break;
            case Screen.ChatScreen: PullDownChatWindow(); break;
            case Screen.UpdateApp: CloseUpdateApp(); break;
            case Screen.NoVideo: CloseNoVideo(); break;
        }
    }

    public void OnExitGameDialog()
    {
        // Must be saved before CurrentScreen is overwritten. Opened from the menu, this keeps
        // Menu, and OnHideExitGameDialog puts it back.
        PreviousScreen = CurrentScreen;
        CurrentScreen = Screen.Exit;
        ToggleTitleAnimation(false);
        EnterScreen(exitScreen);
        ShowInterstitial();
        backdropOverlay.SetActive(true);
    }

    public void OnHideExitGameDialog()
    {
        CurrentScreen = PreviousScreen;
        ExitScreen(exitScreen);
        backdropOverlay.SetActive(false);
        ToggleTitleAnimation(true);
    }

    public void OnExitGame() => _gameManager.ExitGame();

    public void OnBackFromGame()
    {
        CurrentScreen = Screen.Pause;
        backdropOverlay2.SetActive(true);
        // A match flagged fakeMultiplayer gets the online pause dialog too, although
        // IsOnlineMultiplayer may be false.
        EnterScreen(_gameManager.IsOnlineMultiplayer() || fakeMultiplayer ? pauseOnlineScreen : pauseLocalScreen);
    }

    /// <summary>The pause button on the board does what the back key does there.</summary>
    public void OnPauseButton()
    {
        // BackButtonHandler has already tested isScaling before it reaches OnBackFromGame; a tap
        // comes straight here, so the test is made again.
        if (CurrentScreen == Screen.Game && !isScaling) OnBackFromGame();
    }

    public void OnHidePauseDialog()
    {
        CurrentScreen = Screen.Game;
        _sound.ButtonClick();
        backdropOverlay2.SetActive(false);
        // Picks the dialog by which one is active, so the choice made on opening need not be
        // worked out again.
        ExitScreen(pauseLocalScreen.ActiveSelf ? pauseLocalScreen : pauseOnlineScreen);
    }

    public void OnResetGame()
    {
        // BackButtonHandler has no case for ResetScreen, so the back key does not act on it while
        // the board resets.
        CurrentScreen = Screen.ResetScreen;
        _sound.ButtonClick();
        // Hidden at once instead of through ExitScreen, and the resetting screen and both
        // backdrops are up before ResetGame is called.
        pauseLocalScreen.SetActive(false);
        backdropOverlay.SetActive(true);
        backdropOverlay2.SetActive(true);
        resettingBoardScreen.SetActive(true);
        _gameManager.ResetGame();
    }

    public void OnLeaveOfflineGame()
    {
        ShowInterstitial();
        OnNavigateToMenu();
    }

    public void AbandonGame()
    {
        _sound.ButtonClick();
        _gameManager.OnAbandonGame();
        ShowInterstitial();
    }

    public void OnLeaveMMDialog()
    {
        // Neither this nor OnHideLeaveMMDialog touches findingMatch: opening the question does not
        // itself stop the search, and declining returns to FindingMatch.
        CurrentScreen = Screen.LeaveMM;
        backdropOverlay.SetActive(true);
        EnterScreen(leaveMMScreen);
    }

    public void OnHideLeaveMMDialog()
    {
        CurrentScreen = Screen.FindingMatch;
        backdropOverlay.SetActive(false);
        ExitScreen(leaveMMScreen);
    }

    public void NoInternetFound()
    {
        CurrentScreen = Screen.NoInternet;
        ToggleTitleAnimation(false);
        backdropOverlay.SetActive(true);
        EnterScreen(noInternetScreen);
    }

    public void BackFromNoInternetFound()
    {
        // Goes to the menu whatever screen was current when NoInternetFound ran, as that screen is
        // not remembered.
        CurrentScreen = Screen.Menu;
        backdropOverlay.SetActive(false);
        ExitScreen(noInternetScreen);
    }

    /// <summary>No rewarded video to show.</summary>
    public void ShowNoVideo()
    {
        CurrentScreen = Screen.NoVideo;
        ToggleTitleAnimation(false);
        EnterScreen(noVideoAdAvailable);
        backdropOverlay.SetActive(true);
    }

    public void CloseNoVideo()
    {
        CurrentScreen = Screen.Menu;
        backdropOverlay.SetActive(false);
        ToggleTitleAnimation(true);
        ExitScreen(noVideoAdAvailable);
    }

    public void NotifyAppUpdate()
    {
        // The same single slot the exit dialog uses, so it holds only the screen that was current
        // at the latest of these openings.
        PreviousScreen = CurrentScreen;
        CurrentScreen = Screen.UpdateApp;
        ToggleTitleAnimation(false);
        EnterScreen(updateAppScreen);
        backdropOverlay.SetActive(true);
    }

    public void CloseUpdateApp()
    {
        CurrentScreen = PreviousScreen;
        backdropOverlay.SetActive(false);
        ExitScreen(updateAppScreen);
    }

    /// <summary>
    /// Shown without a change to CurrentScreen, so closing it has nothing to restore.
    /// </summary>
    public void ShowNotLatestMultiplayerBuild() => UpdateMultiplayerVersionDialog.SetActive(true);

    public void HideNotLatestMultiplayerBuild() => UpdateMultiplayerVersionDialog.SetActive(false);

    /// <summary>The rating prompt: shown at once, the current screen unchanged.</summary>
    public void ShowRateOurApp() => rateAppScreen.SetActive(true);

    public void HideRateOurApp() => rateAppScreen.SetActive(false);

    /// <summary>Opens the game's store page to rate it.</summary>
    public void OnRateUs()
    {
        Scene.Platform.OpenUrl(Device.StoreLinks.AppPageEnglish);
        HideRateOurApp();
    }

    public void OnSettingsClick()
    {
        CurrentScreen = Screen.Settings;
        ToggleTitleAnimation(false);
        _sound.ButtonClick();
        backdropOverlay.SetActive(true);
        // The panel is made active before its animation is called; with no settingsAnim it simply
        // appears.
        settingsScreen.SetActive(true);
        settingsAnim?.CallSettingsAnimation();
    }

    public void BackFromSettings()
    {
        CurrentScreen = Screen.Menu;
        // With an animation set, this method neither hides the panel nor restarts the title
        // itself; it only calls CloseSettingsAnimation. Without one, it does both here.
        if (settingsAnim != null) settingsAnim.CloseSettingsAnimation();
        else
        {
            settingsScreen.SetActive(false);
            ToggleTitleAnimation(true);
        }
        backdropOverlay.SetActive(false);
    }

    public void OpenRuleDialog()
    {
        // The rules take the place of the settings panel, and the backdrop raised by
        // OnSettingsClick stays up. Leaving takes two steps back: Rules to Settings, then Settings
        // to Menu.
        CurrentScreen = Screen.Rules;
        _sound.ButtonClick();
        settingsScreen.SetActive(false);
        rulesScreen.SetActive(true);
    }

    public void BackFromRules()
    {
        CurrentScreen = Screen.Settings;
        rulesScreen.SetActive(false);
        settingsScreen.SetActive(true);
    }

    /// <summary>The match ended through a lost connection or timeouts.</summary>
    public void OnDisconnected(string cause)
    {
        // From this screen the back key goes to the menu, not back to the board.
        CurrentScreen = Screen.Disconnect;
        errorLabel.Text = cause;
        backdropOverlay2.SetActive(true);
        EnterScreen(disconnectScreen);
    }

    /// <summary>
    /// With no ad helper for the scene the call is skipped, so callers need no check of their own.
    /// </summary>
    private void ShowInterstitial() => Services.AdHelper.For(Scene)?.ShowInterstitial();

    /// <summary>
    /// Without a helper the left side is null, and null == true is false, so a missing helper
    /// counts as no video ready.
    /// </summary>
    private bool RewardedVideoReady() => Services.AdHelper.For(Scene)?.IsRewardedVideoLoaded() == true;
}
