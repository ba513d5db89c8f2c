using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Online;

namespace Ludo.Game.UI;

// The finding-match screen: the seats of the coming online match, the clock with its two
// deadlines, found players, players who leave before the start, and the switch to the board.
public partial class ScreenManager
{
    /// <summary>A master still waiting closes its room to newcomers at this time.</summary>
    public const float CloseRoomAfter = 16f;

    /// <summary>After this time the empty seats are given to bots.</summary>
    public const float BotsAfter = 20f;

    public SceneObject versus2Object = null!;
    public SceneObject versus3Object = null!;
    public SceneObject versus4Object = null!;
    public Sprite[] playerProfilePicVs2 = new Sprite[2];
    public Label[] playerNamesv2 = new Label[2];
    public SceneObject[] searchingv2 = new SceneObject[2];
    public Sprite[] playerProfilePicVs3 = new Sprite[3];
    public Label[] playerNamesv3 = new Label[3];
    public SceneObject[] searchingv3 = new SceneObject[3];
    public Sprite[] playerProfilePicVs4 = new Sprite[4];
    public Label[] playerNamesv4 = new Label[4];
    public SceneObject[] searchingv4 = new SceneObject[4];
    public Label findingMatchTimer = null!;
    public SceneObject timerObject = null!;
    public Label matchmakingStatus = null!;

    /// <summary>Downloads a picture: the picture, or null with the reason (a web request unless a test replaces it).</summary>
    public Func<string, Task<(Picture? Picture, string Error)>> pictureLoader = WebRequests.GetPicture;

    private bool _roomCloseAsked;
    private bool _findingMatch;
    private bool _fakeMultiplayer;

    /// <summary>True while the matchmaking clock runs (it runs from the update).</summary>
    public bool findingMatch
    {
        get => _findingMatch;
        set
        {
            _findingMatch = value;
            if (value) ResumeUpdates();
        }
    }

    /// <summary>True in a match whose other seats went to bots; it starts the turn timer.</summary>
    public bool fakeMultiplayer
    {
        get => _fakeMultiplayer;
        set
        {
            if (_fakeMultiplayer == value) return;
            _fakeMultiplayer = value;
            _gameManager?.OnTurnStateChanged();
        }
    }

    /// <summary>The matchmaking screen opens for a random online match.</summary>
    public void StartOnlineMultiplayerMatch()
    {
        CurrentScreen = Screen.FindingMatch;
        _sound.ButtonClick();
        versus_Screen.SetActive(false);
        selectRoomScreen.SetActive(false);
        backdropOverlay.SetActive(false);
        mainScreen.SetActive(false);
        findingMatchingScreen.SetActive(true);
        findingMatch = true;
        // Fresh registered profiles for the bots that may take the seats nobody takes.
        if (_gameManager._online.Reachability.IsReachable) _gameManager._database?.GetRandomPlayers(_gameManager.SocialID);
        // The room hands out colours at the start; until then a seat alone places a found player's panel.
        _gameManager.PlayerTeam = GameRules.Team.None;
        versus2Object.SetActive(_gameManager.Versus == GameRules.Versus.Vs2);
        versus3Object.SetActive(_gameManager.Versus == GameRules.Versus.Vs3);
        versus4Object.SetActive(_gameManager.Versus is not (GameRules.Versus.Vs2 or GameRules.Versus.Vs3));
        var (pictures, names, _) = CurrentLayout();
        ShowPicture(pictures[0], profilePicture);
        names[0].Text = _gameManager.Name;
    }

    /// <summary>The per-frame clock: its text, closing the room at 16 s and the bots after 20 s.</summary>
    public void FindingMatchTimer()
    {
        timer += Time.DeltaTime;
        findingMatchTimer.Text = FormatClock(timer);
        if (timer >= CloseRoomAfter && !_roomCloseAsked && _online != null && _online.CloseWaitingRoom())
        {
            // Asked once: a refused request must not keep the bots from coming.
            _roomCloseAsked = true;
            return;
        }
        if (timer > BotsAfter && !fakeMultiplayer)
        {
            fakeMultiplayer = true;
            TriggerFakeMultiplayer();
        }
    }

    /// <summary>While searching: the next change of the clock text, or the bots deadline.</summary>
    public override double NextUpdateTime
    {
        get
        {
            if (!findingMatch) return double.PositiveInfinity;
            if (timer > BotsAfter && !fakeMultiplayer) return Time.Time;
            var next = MathF.Floor(timer) + 1;
            if (timer <= BotsAfter && next >= BotsAfter) next = BotsAfter + 1e-3f;
            return Time.Time + (next - timer);
        }
    }

    /// <summary>Minutes and seconds, two digits each: 75.4 s reads 01:15.</summary>
    public static string FormatClock(float seconds)
    {
        var whole = (int)MathF.Floor(seconds);
        var m = whole / 60;
        var s = whole % 60;
        var minutes = m == 0 ? "00:" : m < 10 ? "0" + m + ":" : m + ":";
        return minutes + (s < 10 ? "0" + s : s.ToString(CultureInfo.InvariantCulture));
    }

    public void TriggerFakeMultiplayer() => _gameManager.TriggerFakeMultiplayer();

    /// <summary>The own profile into the player panel of the own seat.</summary>
    public void LoadLocalProfile()
    {
        var gm = _gameManager;
        var panel = PanelOfSeat(gm.Versus, GameRules.Team.None, (int)gm.OnlineTag);
        if (panel is < 0 or > 3) return;
        ShowPicture(_profile.playerDPs[panel], profilePicture);
        _profile.playerNames[panel].Text = gm.Name;
        _profile.playerLevels[panel].Owner.SetActive(true);
        _profile.playerLevels[panel].Text = "Level " + gm.Level;
    }

    /// <summary>A found player (or a bot) into a matchmaking slot and onto the player panel of the seat.</summary>
    public void LoadOpponentProfile(int index, string mode, string socialId, string name, int photoID, int level, int player)
    {
        var (pictures, names, searching) = CurrentLayout();
        var hasSlot = index >= 0 && index < pictures.Length;
        if (!hasSlot) Log.Warn($"Matchmaking slot {index} is not on this layout; only the player panel is filled.");
        var panel = PanelOfSeat(_gameManager.Versus, _gameManager.PlayerTeam, player);
        if (panel is < 0 or > 3)
        {
            Log.Warn($"Profile for seat {player} ignored: no such seat.");
            return;
        }
        if (mode == "Guest")
        {
            var avatar = AvatarSprite(photoID);
            _profile.playerDPs[panel].SpriteName = avatar;
            _profile.playerDPs[panel].Picture = null;
            if (hasSlot)
            {
                pictures[index].SpriteName = avatar;
                pictures[index].Picture = null;
                pictures[index].Owner.SetActive(true);
                searching[index].SetActive(false);
            }
        }
        else if (hasSlot) StartRoutine(DownloadPicture(socialId, pictures[index], searching[index], panel));

        FillPanelText(panel, name, level);
        if (hasSlot) names[index].Text = name;
    }

    /// <summary>
    /// Fetches a social-network picture into a slot and a player panel. Any failure is logged and
    /// leaves the slot searching and the panel as it was.
    /// </summary>
    public IEnumerator DownloadPicture(string socialId, Sprite profilePhotoLocation, SceneObject searchObj, int index)
    {
        // The same picture endpoint as the player's own picture (a setting of the social manager).
        var endpoint = _gameManager._social?.pictureEndpoint ?? "";
        // The id comes from another phone: escaped, it cannot change the address it is put into.
        var download = pictureLoader(endpoint + "/" + Uri.EscapeDataString(socialId) + "/picture?width=300&height=300");
        yield return Wait.Until(() => download.IsCompleted);
        var (picture, error) = download.IsCompletedSuccessfully ? download.Result : (null, download.Exception?.GetBaseException().Message ?? "cancelled");
        if (picture == null)
        {
            Log.Warn($"Picture of {socialId} not loaded: {error}");
            yield break;
        }
        profilePhotoLocation.Picture = picture;
        profilePhotoLocation.Owner.SetActive(true);
        if (index is >= 0 and <= 3) _profile.playerDPs[index].Picture = picture;
        searchObj.SetActive(false);
    }

    /// <summary>A player left before the start: the slot searches again.</summary>
    public void RemoveFromFindingMatch(int index)
    {
        var (pictures, names, searching) = CurrentLayout();
        if (index < 0 || index >= pictures.Length) return;
        ClearSlot(index, pictures, names, searching);
    }

    /// <summary>Moves a slot's player to another slot; slots missing from the layout change nothing.</summary>
    public void MoveUpPlayer(int oldindex, int newindex)
    {
        var (pictures, names, searching) = CurrentLayout();
        if (oldindex < 0 || oldindex >= pictures.Length || newindex < 0 || newindex >= pictures.Length) return;
        var from = pictures[oldindex];
        if (from == null || !from.Owner.ActiveSelf) return;
        names[newindex].Text = names[oldindex].Text;
        ShowPicture(pictures[newindex], from);
        pictures[newindex].Owner.SetActive(true);
        searching[newindex].SetActive(false);
        ClearSlot(oldindex, pictures, names, searching);
    }

    /// <summary>The seats above a leaver move down one, and their player panels with them, so the
    /// freed last seat is the one a newcomer or a bot fills.</summary>
    public void CloseUpPanels(int leaver)
    {
        var versus = _gameManager.Versus;
        for (var seat = leaver + 1; seat < Seats.RoomSize(versus); seat++)
        {
            var from = PanelOfSeat(versus, _gameManager.PlayerTeam, seat);
            var to = PanelOfSeat(versus, _gameManager.PlayerTeam, seat - 1);
            ShowPicture(_profile.playerDPs[to], _profile.playerDPs[from]);
            _profile.playerNames[to].Text = _profile.playerNames[from].Text;
            _profile.playerLevels[to].Text = _profile.playerLevels[from].Text;
            _profile.playerLevels[to].Owner.SetActive(_profile.playerLevels[from].Owner.ActiveSelf);
        }
    }

    /// <summary>Everybody is there: the clock stops and the board is being set up.</summary>
    public void AllPlayerFounds()
    {
        findingMatch = false;
        waitingForFriend = false;
        timerObject.SetActive(false);
        matchmakingStatus.Text = "Setting up board";
        matchmakingStatus.Owner.LocalPosition = Vector3.Zero;
    }

    /// <summary>A random online match starts: to the board.</summary>
    public void OnlineMultiplayerMatch()
    {
        CurrentScreen = Screen.Game;
        findingMatchingScreen.SetActive(false);
        gameScreen.SetActive(true);
    }

    /// <summary>The player panel of an online seat, as the matchmaking screen places it.</summary>
    public static int PanelOfSeat(GameRules.Versus versus, GameRules.Team localTeam, int seat)
    {
        if (versus == GameRules.Versus.Vs3 && localTeam != GameRules.Team.None && seat is >= 0 and <= 2)
            return ((int)localTeam + seat) % 4;
        return seat switch
        {
            0 => 0,
            1 => versus == GameRules.Versus.Vs2 ? 2 : 1,
            2 => 2,
            3 => 3,
            _ => -1,
        };
    }

    private (Sprite[] Pictures, Label[] Names, SceneObject[] Searching) CurrentLayout() => _gameManager.Versus switch
    {
        GameRules.Versus.Vs2 => (playerProfilePicVs2, playerNamesv2, searchingv2),
        GameRules.Versus.Vs3 => (playerProfilePicVs3, playerNamesv3, searchingv3),
        _ => (playerProfilePicVs4, playerNamesv4, searchingv4),
    };

    // A picture as another sprite shows it: its sprite, or the downloaded picture drawn over it.
    private static void ShowPicture(Sprite to, Sprite from)
    {
        to.SpriteName = from.SpriteName;
        to.Picture = from.Picture;
    }

    private static void ClearSlot(int index, Sprite[] pictures, Label[] names, SceneObject[] searching)
    {
        names[index].Text = "?";
        pictures[index].Picture = null;
        pictures[index].Owner.SetActive(false);
        searching[index].SetActive(true);
    }
}
