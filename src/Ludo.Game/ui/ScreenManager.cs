/*
 * Brings the menu up when the scene starts and holds the state and scene references that the
 * set-up flow works on. Start runs ResetScreens, which switches the listed screens off, reads the
 * stored login and shows the login screen, the guest's menu or, for a Facebook login, the fetching
 * screen until StopFetchingData. Update then passes back-key presses on and drives the matchmaking
 * timer. CurrentScreen is only a record: setting it shows nothing, so it has to change together
 * with the calls that switch the screen objects.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Player;

namespace Ludo.Game.UI;

/// <summary>
/// Decides which screen the player sees: holds every screen object, keeps the logical current
/// screen, plays the enter and leave animations, runs the back key, owns the small dialogs and
/// keeps the menu header up to date.
/// </summary>
public partial class ScreenManager : Behaviour
{
    /// <summary>
    /// One value can cover several modes: SelectVersus serves single-player, online and private
    /// rooms, so OnBackFromSelectVs asks the game mode where back leads.
    /// </summary>
    public enum Screen
    {
        Login = 0,
        Profile = 1,
        Menu = 2,
        SelectTeam = 3,
        SelectVersus = 4,
        Select_LocalMultiplayerVersus = 5,
        DailyBonus = 6,
        RateApp = 7,
        PrivateRoom = 8,
        PrivateJoinRoom = 9,
        PrivateCreateRoom = 10,
        WaitingForFriend = 11,
        PrivateRoomFailed = 12,
        SelectRoom = 13,
        FindingMatch = 14,
        Game = 15,
        Pause = 16,
        End = 17,
        Exit = 18,
        Disconnect = 19,
        LeaveMM = 20,
        Settings = 21,
        Reward = 22,
        CreatingRoom = 23,
        NoInternet = 24,
        Rules = 25,
        ResetScreen = 26,
        ChatScreen = 27,
        UpdateApp = 28,
        NoVideo = 29,
    }

    /// <summary>Survives scene reloads: the rating prompt comes at most once per process.</summary>
    public static bool ShowedRateUsAlready;

    public GameManager _gameManager = null!;
    public BoardManager _board = null!;
    public ProfileHandler _profile = null!;
    public SoundManager _sound = null!;
    public StatsManager _stats = null!;

    /// <summary>
    /// OnRoomJoinFailed and OnBackFromPrivateRoom branch on this value, so a screen change that
    /// leaves it stale sends them down the wrong path.
    /// </summary>
    public Screen CurrentScreen;
    public Screen PreviousScreen;
    public bool isScaling;
    public bool waitingForFriend;
    public float timer;
    public bool giveReward;
    public bool isAWin;
    public bool isChatAnimating;

    /// <summary>
    /// A screen added here that must be hidden when the scene starts also belongs in the list in
    /// ResetScreens.
    /// </summary>
    public SceneObject loginScreen = null!;
    public SceneObject profileScreen = null!;
    public SceneObject mainScreen = null!;
    public SceneObject selectTeamScreen = null!;
    public SceneObject versus_Screen = null!;
    public SceneObject versus_localsingleplayerScreen = null!;
    public SceneObject gameOverScreen = null!;
    public SceneObject pauseLocalScreen = null!;
    public SceneObject pauseOnlineScreen = null!;
    public SceneObject gameScreen = null!;
    public SceneObject dailyBonusScreen = null!;
    public SceneObject fetchingDataScreen = null!;
    public SceneObject findingMatchingScreen = null!;
    public SceneObject exitScreen = null!;
    public SceneObject disconnectScreen = null!;
    public SceneObject leaveMMScreen = null!;
    public SceneObject resettingBoardScreen = null!;
    public SceneObject localMultiplayerEndScreen = null!;
    public SceneObject selectRoomScreen = null!;
    public SceneObject privateRoomScreen = null!;
    public SceneObject privateCreateRoomScreen = null!;
    public SceneObject privateJoinRoomScreen = null!;
    public SceneObject waitingForFriendScreen = null!;
    public SceneObject roomFailedScreen = null!;
    public SceneObject settingsScreen = null!;
    public SceneObject rewardScreen = null!;
    public SceneObject noInternetScreen = null!;
    public SceneObject rulesScreen = null!;
    public SceneObject lostGameScreen = null!;
    public SceneObject updateAppScreen = null!;
    public SceneObject rateAppScreen = null!;
    public SceneObject noVideoAdAvailable = null!;
    public SceneObject UpdateMultiplayerVersionDialog = null!;
    public SceneObject leaveCreatedRoomConfirmation = null!;
    public SceneObject emptyRoomCodeDialog = null!;
    public SceneObject? chatUI;

    public SceneObject backdropOverlay = null!;
    public SceneObject backdropOverlay2 = null!;

    public Sprite profilePicture = null!;
    public Label nameLabel = null!;
    public Label levelLabel = null!;
    public Label goldLabel = null!;
    /// <summary>
    /// This and watchVideoSprite are a pair: ToggleTitleAnimation leaves exactly one of them on.
    /// </summary>
    public SceneObject watchVideo = null!;
    public SceneObject watchVideoSprite = null!;

    public Label waitingLabel = null!;
    public Label privateRoomCode = null!;
    /// <summary>
    /// PreGame writes "Play" or "Create" here, because one player-count screen serves both flows.
    /// </summary>
    public Label versusButtonString = null!;
    public Label errorLabel = null!;
    public Label joinRoomString = null!;

    /// <summary>The chat icon of each in-match player panel.</summary>
    public SceneObject[] chatIcons = new SceneObject[4];

    /// <summary>The built-in avatars by picture index.</summary>
    public string[] avatarSprites = [];

    public Vector3 initVect = Vector3.Zero;
    public Vector3 midVect = new(1.1f, 1.1f, 1.1f);
    public Vector3 finalVect = Vector3.One;
    public Vector3 halfVect = new(0.5f, 0.5f, 0.5f);
    public float animTimer = 0.13f;
    public Vector3 vectZero = Vector3.Zero;
    public Vector3 zeroVect = Vector3.Zero;

    /// <summary>Starts straight on the board, skipping the menus (demos and render tests).</summary>
    public bool quickMatch;

    protected override void Start()
    {
        // A quick match leaves before ResetScreens, so the launch is not counted either.
        if (quickMatch) return;
        ResetScreens();
        // The flag is static, so a scene reload on the way back to the menu neither counts another
        // launch nor prompts again.
        if (ShowedRateUsAlready) return;
        ShowedRateUsAlready = true;
        var launches = Scene.Settings.GetInt("LaunchCount");
        // The value read does not include the current launch. Reading 6 or 12 prompts and 7 does
        // not; 0 needs its own test because 0 % 6 is also 0.
        if (launches != 0 && launches % 6 == 0) ShowRateOurApp();
        Scene.Settings.SetInt("LaunchCount", launches + 1);
    }

    // Outside matchmaking only the back key gives it work: it sleeps until a key goes down or
    // matchmaking starts.
    protected override void Update()
    {
        if (!findingMatch && SleptUntilKey()) return;
        if (Scene.Input.BackPressed) BackButtonHandler();
        // Tested again after the back key, so a handler that ends the search also stops the timer
        // in that frame.
        if (findingMatch) FindingMatchTimer();
    }

    /// <summary>Shows the login screen or the menu, with the header filled from the stored profile.</summary>
    public void ResetScreens()
    {
        var settings = Scene.Settings;
        _gameManager.LoginMode = settings.GetString("Login");
        _gameManager.Name = settings.GetString("PlayerName");
        // Has to come before FillHeader, which reads the experience and gold in _stats.
        _stats.FetchData();

        // The login and main screens are left out because each path below sets them itself.
        foreach (var screen in new[]
                 {
                     profileScreen, selectTeamScreen, versus_Screen, versus_localsingleplayerScreen, gameOverScreen,
                     pauseLocalScreen, pauseOnlineScreen, gameScreen, dailyBonusScreen, findingMatchingScreen, exitScreen,
                     backdropOverlay, backdropOverlay2, disconnectScreen, leaveMMScreen, resettingBoardScreen,
                     localMultiplayerEndScreen, selectRoomScreen, privateRoomScreen, privateCreateRoomScreen,
                     privateJoinRoomScreen, waitingForFriendScreen, roomFailedScreen, settingsScreen, rewardScreen,
                     watchVideoSprite, watchVideo, noInternetScreen, rulesScreen, lostGameScreen, updateAppScreen,
                 })
            screen.SetActive(false);
        // The loop switched off both watch-video objects; this puts the grey one back.
        ToggleTitleAnimation(false);

        // With an empty login mode the method ends in this branch, so neither the stored player id
        // nor the daily reward check is reached.
        if (_gameManager.LoginMode == "")
        {
            CurrentScreen = Screen.Login;
            loginScreen.SetActive(true);
            mainScreen.SetActive(false);
            FillHeader();
            return;
        }
        // Holds for a Facebook login too, although the fetching screen is what shows until
        // StopFetchingData runs.
        CurrentScreen = Screen.Menu;
        loginScreen.SetActive(false);
        _gameManager.SocialID = settings.GetString("PlayerID");
        FillHeader();
        if (_gameManager.LoginMode == "Facebook")
        {
            mainScreen.SetActive(false);
            ToggleTitleAnimation(true);
            StartFetchingData();
            // With no social service the fetch ends at once, so the menu opens instead of waiting
            // for a picture.
            if (_gameManager._social != null) _gameManager._social.TriggerDownloadPicture(profilePicture);
            else StopFetchingData();
        }
        else
        {
            _gameManager.PhotoIDIndex = settings.GetInt("PhotoID");
            PostGuestLogin(_gameManager.PhotoIDIndex);
            ToggleTitleAnimation(true);
        }
        DailyRewardCheck();
    }

    /// <summary>Name, level and gold of the menu header.</summary>
    public void FillHeader()
    {
        // The level is derived from experience and written back to the game manager, so call this
        // again after experience, gold or the name changes.
        _gameManager.Level = StatsManager.LevelFor(_stats.experience);
        levelLabel.Text = "Level " + _gameManager.Level;
        goldLabel.Text = StatsManager.FormatGold(_stats.gold);
        nameLabel.Text = _gameManager.Name;
    }

    /// <summary>The menu with the guest's avatar.</summary>
    public void PostGuestLogin(int index)
    {
        CurrentScreen = Screen.Menu;
        profileScreen.SetActive(false);
        // Any index is accepted: with 8 avatars, 7 is used as it is, while 8 and -1 both fall back
        // to 0.
        profilePicture.SpriteName = AvatarSprite(index);
        // Drops a picture set earlier, such as a downloaded one, so that only the avatar is left.
        profilePicture.Picture = null;
        mainScreen.SetActive(true);
        _gameManager.OnSuccessfulLogin();
    }

    /// <summary>The sprite of a built-in avatar (the first for an index out of range).</summary>
    public string AvatarSprite(int index) =>
        avatarSprites.Length == 0 ? "avatar_placeholder" : avatarSprites[index is >= 0 and var i && i < avatarSprites.Length ? i : 0];

    /// <summary>The watch-video button: live when a rewarded video is ready, grey otherwise.</summary>
    public void ToggleTitleAnimation(bool Toggle)
    {
        // With Toggle false the && stops before RewardedVideoReady, so the grey button shows
        // whether or not a video is ready.
        var ready = Toggle && RewardedVideoReady();
        watchVideo.SetActive(ready);
        watchVideoSprite.SetActive(!ready);
        if (!ready && watchVideoSprite.GetComponentInChildren<Sprite>() is { } grey) grey.Color = new Color(0.5f, 0.5f, 0.5f);
    }

    /// <summary>
    /// Leaves CurrentScreen and the main screen alone; StopFetchingData has to follow to bring the
    /// menu back.
    /// </summary>
    public void StartFetchingData()
    {
        loginScreen.SetActive(false);
        profileScreen.SetActive(false);
        fetchingDataScreen.SetActive(true);
    }

    public void StopFetchingData()
    {
        CurrentScreen = Screen.Menu;
        fetchingDataScreen.SetActive(false);
        mainScreen.SetActive(true);
    }

    /// <summary>Takes the highlight off the pieces of the colour whose turn it is.</summary>
    public void TurnOffIndicators()
    {
        // Yellow is the fallback: it is also the result when none of the three tests reports its
        // turn.
        var team = _gameManager.IsBlueTurn() ? GameRules.Team.Blue
            : _gameManager.IsRedTurn() ? GameRules.Team.Red
            : _gameManager.IsGreenTurn() ? GameRules.Team.Green
            : GameRules.Team.Yellow;
        foreach (var piece in _board.PiecesOf(team))
            piece?.PiecePlayed();
    }

    /// <summary>Returns to the menu through a scene reload.</summary>
    public void OnNavigateToMenu()
    {
        _sound.ButtonClick();
        // Leaving an unfinished match shows no interstitial; the flag is read before OnReplayGame
        // starts the return to the menu.
        if (_gameManager.isGameComplete) ShowInterstitial();
        _gameManager.OnReplayGame();
    }
}
