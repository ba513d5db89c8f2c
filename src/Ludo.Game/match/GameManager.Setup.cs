using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.UI;
using Set = Ludo.Game.UI.LocalMultiplayerSettingsHandler.Set;

namespace Ludo.Game.Match;

// Match set-up: the mode buttons, which colours play and who starts in every mode, the private
// room code, and the hand-over to the board.
public partial class GameManager
{
    public ProfileHandler _profile = null!;
    public LocalMultiplayerSettingsHandler _localSettings = null!;
    /// <summary>The remote configuration; without one the online build counts as current.</summary>
    public Services.RemoteConfigManager? _remoteConfig;

    /// <summary>A private room is being created, or joined; read when the lobby is reached.</summary>
    public bool OnCreateRoom;
    public bool OnJoinRoom;

    private WaitForSeconds? _roomPoll;

    protected override void Start()
    {
        if (!_screenManager.quickMatch) return;
        // Straight onto the board: the stored profile, or "You" before anyone has logged in.
        Name = Scene.Settings.GetString("PlayerName") is { Length: > 0 } stored ? stored : "You";
        PhotoIDIndex = Scene.Settings.GetInt("PhotoID");
        LoginMode = Scene.Settings.GetString("Login") is { Length: > 0 } login ? login : "Guest";
        _stats.FetchData();
        Level = Player.StatsManager.LevelFor(_stats.experience);
        LaunchSingleplayerGame();
        _profile.DoProfileChanges();
    }

    public void StartSingleplayer()
    {
        Mode = GameRules.Modes.Singleplayer;
        _screenManager.PreGame();
    }

    public void StartLocalMultiplayer()
    {
        Mode = GameRules.Modes.LocalMultiplayer;
        _screenManager.PreGame();
    }

    public void StartOnlineMultiplayer() => StartOnline(GameRules.Modes.OnlineMultiplayer);

    public void StartPrivateRoom() => StartOnline(GameRules.Modes.PrivateOnlineMultiplayer);

    // A tap soon after launch can come before the server's first answer: it waits for that answer
    // instead of reporting a working network as missing.
    private void StartOnline(GameRules.Modes mode)
    {
        StopRoutine(nameof(StartOnlineOnceReachabilityKnown));
        StartRoutine(nameof(StartOnlineOnceReachabilityKnown), StartOnlineOnceReachabilityKnown(mode));
    }

    private IEnumerator StartOnlineOnceReachabilityKnown(GameRules.Modes mode)
    {
        var reachability = _online.Reachability;
        reachability.Check();
        while (!reachability.HasAnswered) yield return null;
        if (!CanPlayOnline()) yield break;
        Mode = mode;
        _screenManager.PreGame();
    }

    // No network or an out-of-date online build keeps the player on the menu with its dialog.
    private bool CanPlayOnline()
    {
        if (!_online.Reachability.IsReachable)
        {
            Log.Info("Error. Check internet connection!");
            _screenManager.NoInternetFound();
            return false;
        }
        if (_remoteConfig != null && !_remoteConfig.IsLatestOnlineVersion())
        {
            _screenManager.ShowNotLatestMultiplayerBuild();
            return false;
        }
        return true;
    }

    /// <summary>The play button of the player-count screen: the next step by mode.</summary>
    public void VersusSelected()
    {
        switch (Mode)
        {
            case GameRules.Modes.Singleplayer: _screenManager.OnSelectTeamColor(); break;
            case GameRules.Modes.OnlineMultiplayer: _screenManager.SelectRoom(); break;
            case GameRules.Modes.PrivateOnlineMultiplayer: OnCreatPrivateRoom(); break;
        }
    }

    /// <summary>Starts a match against the computer on a fresh board; the user throws first.</summary>
    public void LaunchSingleplayerGame()
    {
        _online.Disconnect();
        PreBoardInit();
        _board.StartGame();
        _board.SetPlayerTeam(PlayerTeam);
        ApplyStartLayout();
        _screenManager.StartSingleplayerMatch();
        FetchPlayerPieces();
        CurrentTurn = PlayerTeam;
        _board.turnIndicatorSprite.Color = _board.regionColors[(int)PlayerTeam];
        _board.EnableRollButtonChanges();
        SetTurnIndicator();
        if (_screenManager.fakeMultiplayer)
        {
            roundStarted = true;
            onlineTimer = timerEachRound;
        }
        _screenManager.backdropOverlay.SetActive(false);
        _screenManager.backdropOverlay2.SetActive(false);
        _screenManager.leaveMMScreen.SetActive(false);
    }

    /// <summary>Starts a pass-and-play match with the colours and names of the settings screen.</summary>
    public void LaunchLocalMultiplayerGame()
    {
        PreBoardInit();
        _board.StartGame();
        ApplyStartLayout();
        _screenManager.StartLocalMultiplayerMatch();
        SetTurnIndicator();
    }

    /// <summary>Marks the colours of the pass-and-play line-up in play and the others finished.</summary>
    private void SetLocalMultiplayerColours()
    {
        for (var c = 0; c < 4; c++)
        {
            var team = (GameRules.Team)c;
            SetFinished(team, !IsInLocalMatch(Versus, _localSettings.SelectedSet, _localSettings.SelectSetx3, team));
        }
    }

    private GameRules.Team LocalMultiplayerStarter() => LocalStarter(Versus, _localSettings.SelectedSet, _localSettings.SelectSetx3);

    /// <summary>Whether a colour plays in pass and play: Set2 leaves Blue out of three and pairs Red with Yellow.</summary>
    public static bool IsInLocalMatch(GameRules.Versus versus, Set pairing, Set lineUp, GameRules.Team colour) => versus switch
    {
        GameRules.Versus.Vs3 => lineUp == Set.Set2 ? colour != GameRules.Team.Blue : colour != GameRules.Team.Yellow,
        GameRules.Versus.Vs2 => pairing == Set.Set2
            ? colour is GameRules.Team.Red or GameRules.Team.Yellow
            : colour is GameRules.Team.Blue or GameRules.Team.Green,
        _ => true,
    };

    /// <summary>The colour that throws first in pass and play: Red when Blue is out, else Blue.</summary>
    public static GameRules.Team LocalStarter(GameRules.Versus versus, Set pairing, Set lineUp) => versus switch
    {
        GameRules.Versus.Vs3 when lineUp == Set.Set2 => GameRules.Team.Red,
        GameRules.Versus.Vs2 when pairing == Set.Set2 => GameRules.Team.Red,
        _ => GameRules.Team.Blue,
    };

    /// <summary>Marks colours out, sets the starter, fills and hides the player panels.</summary>
    public void PreBoardInit()
    {
        _board.keysHint.SetActive(_stats.wins + _stats.loses == 0);
        switch (Mode)
        {
            case GameRules.Modes.Singleplayer:
                for (var c = 0; c < 4; c++)
                {
                    var team = (GameRules.Team)c;
                    var inMatch = IsInSingleplayerMatch(PlayerTeam, Versus, team);
                    SetFinished(team, !inMatch);
                    _profile.playerProfileObjects[c].SetActive(inMatch);
                }
                break;
            case GameRules.Modes.LocalMultiplayer:
                PreBoardInitLocal();
                break;
            default:
                for (var c = 0; c < 4; c++)
                    _profile.playerProfileObjects[c].SetActive(Versus switch
                    {
                        GameRules.Versus.Vs3 => c != (int)GameRules.Team.Yellow,
                        GameRules.Versus.Vs2 => c is 0 or 2,
                        _ => true,
                    });
                break;
        }
    }

    private void PreBoardInitLocal()
    {
        var pictures = Scene.NewRandom();
        var s = _localSettings;
        for (var c = 0; c < 4; c++)
            _profile.playerProfileObjects[c].SetActive(IsInLocalMatch(Versus, s.SelectedSet, s.SelectSetx3, (GameRules.Team)c));
        switch (Versus)
        {
            case GameRules.Versus.Vs3:
                var first = s.SelectSetx3 == Set.Set2 ? 3 : 0;
                var firstPanel = s.SelectSetx3 == Set.Set2 ? 1 : 0;
                CurrentTurn = s.SelectSetx3 == Set.Set2 ? GameRules.Team.Red : GameRules.Team.Blue;
                for (var i = 0; i < 3; i++)
                    _screenManager.LoadProfilesIntoHolders(firstPanel + i, "Guest", "", s.ThreePlayerName(first + i), pictures.Range(0, 18), 0);
                break;
            case GameRules.Versus.Vs2:
                var set2 = s.SelectedSet == Set.Set2;
                CurrentTurn = set2 ? GameRules.Team.Red : GameRules.Team.Blue;
                var (a, b) = set2 ? (GameRules.Team.Red, GameRules.Team.Yellow) : (GameRules.Team.Blue, GameRules.Team.Green);
                _screenManager.LoadProfilesIntoHolders((int)a, "Guest", "", s.TeamName(a), pictures.Range(0, 18), 0);
                _screenManager.LoadProfilesIntoHolders((int)b, "Guest", "", s.TeamName(b), pictures.Range(0, 18), 0);
                break;
            default:
                for (var c = 0; c < 4; c++)
                    _screenManager.LoadOpponentProfile(c, "Guest", "", s.TeamName((GameRules.Team)c), pictures.Range(0, 18), 0, c);
                break;
        }
        foreach (var gift in _profile.giftButtons) gift?.SetActive(false);
    }

    /// <summary>
    /// Whether a colour plays against the computer: Vs3 leaves out the colour just before the
    /// user in turn order; Vs2 pairs Blue with Green and Red with Yellow.
    /// </summary>
    public static bool IsInSingleplayerMatch(GameRules.Team player, GameRules.Versus versus, GameRules.Team colour) => versus switch
    {
        GameRules.Versus.Vs3 => colour != (GameRules.Team)(((int)player + 3) % 4),
        GameRules.Versus.Vs2 => (int)colour % 2 == (int)player % 2,
        _ => true,
    };

    /// <summary>The room screen chose a room: matchmaking starts.</summary>
    public void RoomSelected() => FindMatch();

    public void FindMatch()
    {
        _screenManager.StartOnlineMultiplayerMatch();
        _online.Connect();
    }

    /// <summary>The online match starts on this device.</summary>
    public void MatchFound()
    {
        PreBoardInit();
        var random = Mode == GameRules.Modes.OnlineMultiplayer;
        if (random) _stats.DeductCoins(selectedOnlineRoom);
        _board.StartGame();
        if (random) _screenManager.OnlineMultiplayerMatch();
        else _screenManager.PrivateMultiplayerMatch();
        if (PlayerTeam != GameRules.Team.Blue) _board.DimDice();
        roundStarted = true;
        onlineTimer = timerEachRound;
        if (random)
        {
            _screenManager.leaveMMScreen.SetActive(false);
            _screenManager.backdropOverlay.SetActive(false);
            _screenManager.backdropOverlay2.SetActive(false);
        }
    }

    public void OnCreatePrivateRoom() => _screenManager.CreatePrivateRoom();

    public void OnJoinPrivateRoom() => _screenManager.JoinPrivateRoom();

    /// <summary>Draws a room code of four digits 1..9 (units first) and waits for the room.</summary>
    public void OnCreatPrivateRoom()
    {
        r = Scene.NewRandom();
        var code = DrawRoomCode(r);
        roomData = code;
        StartRoutine(nameof(WaitTillRoomCreation), WaitTillRoomCreation(code.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Four digits, each 1..9 so a code never has a 0; the first draw is the units digit.</summary>
    public static int DrawRoomCode(IRandomSource random)
    {
        var code = 0;
        for (int i = 0, place = 1; i < 4; i++, place *= 10) code += random.Range(1, 10) * place;
        return code;
    }

    public IEnumerator WaitTillRoomCreation(string roomDigits)
    {
        var s = _screenManager;
        s.CurrentScreen = ScreenManager.Screen.CreatingRoom;
        s.versus_Screen.SetActive(false);
        s.waitingForFriendScreen.SetActive(true);
        s.waitingLabel.Text = "Creating Room";
        OnCreateRoom = true;
        _online.Connect();
        _roomPoll ??= new WaitForSeconds(0.1f);
        while (!_online.InRoom) yield return _roomPoll;
        s.waitingForFriendScreen.SetActive(false);
        yield return null;
        s.PrivateRoomCreated(roomDigits);
    }

    /// <summary>Joins the private room whose code was typed; an empty or unreadable code sends nothing.</summary>
    public void JoinPrivateRoom()
    {
        if (!TryReadRoomCode(_screenManager.joinRoomString.Text, out var code))
        {
            _screenManager.ShowEmptyRoomCodeDialog();
            return;
        }
        OnJoinRoom = true;
        _screenManager.OnJoiningPrivateRoom(false);
        roomData = code;
        _online.Connect();
    }

    /// <summary>
    /// The code shown in the join field as a number. The untouched placeholder, nothing, or text that is
    /// not a decimal number (which would throw) all count as no code.
    /// </summary>
    public static bool TryReadRoomCode(string shown, out int code)
    {
        code = 0;
        // The focused field shows a caret after the digits.
        var text = shown.TrimEnd('|').Trim();
        if (text is "" or "ROOM CODE" or "Room Code") return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out code);
    }

    /// <summary>The private room could not be joined or created: the failure screen, and no more waiting for it.</summary>
    public void JoinPrivateRoomFailed()
    {
        StopRoutine(nameof(WaitTillRoomCreation));
        _screenManager.OnRoomJoinFailed();
    }

    /// <summary>Shows a found player in a matchmaking slot and on the player's panel.</summary>
    public void FoundPlayer(string mode, string socialId, string name, int photoID, int level, GameRules.OnlinePlayerTag player) =>
        _screenManager.LoadOpponentProfile(MatchmakingSlot(Versus, OnlineTag, player), mode, socialId, name, photoID, level, (int)player);

    /// <summary>
    /// The matchmaking slot of a seat: 0 is this device's own; the other seats of the match take 1, 2, 3
    /// in seat order. Two players always use slot 1; a seat outside a three-player match gives 0.
    /// </summary>
    public static int MatchmakingSlot(GameRules.Versus versus, GameRules.OnlinePlayerTag own, GameRules.OnlinePlayerTag seat)
    {
        if (versus == GameRules.Versus.Vs2) return 1;
        var last = versus == GameRules.Versus.Vs3 ? GameRules.OnlinePlayerTag.Player3 : GameRules.OnlinePlayerTag.Player4;
        if (seat == own || seat > last || own > last) return 0;
        return (int)seat + (seat > own ? 0 : 1);
    }

    /// <summary>Shares an invitation with the private room's code.</summary>
    public void ShareCode()
    {
        var text = "I want to play " + ProductName + " with you!\n\nPlease install\n\nAndroid App: " + Device.StoreLinks.AppPage +
                   "\n\n After installing the game, tap on \"Play With Friends\" and select \"Join Room\" and enter this Room Code " +
                   roomData.ToString(CultureInfo.InvariantCulture) + ".\n\n Thanks!";
        ShareAndSay("Invitation to play " + ProductName, text, "Invitation to play " + ProductName);
    }

    /// <summary>Shares an invitation to install the game.</summary>
    public void ShareGame()
    {
        var text = "Hey! Want to play " + ProductName + " with me?\n\nPlease install\n\nAndroid App: " + Device.StoreLinks.AppPage + "\n\n Thanks!";
        ShareAndSay("Check out this game", text, "Share " + ProductName);
    }

    // The desktop shares through the clipboard, so the player is told the text is ready to paste.
    private void ShareAndSay(string subject, string text, string chooserTitle) =>
        _screenManager.ShowNotice(Scene.Platform.ShareText(subject, text, chooserTitle)
            ? "Copied - paste it to a friend"
            : "Could not copy the invitation");

    public const string ProductName = "Ludo";
}
