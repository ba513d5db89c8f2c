using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Online;
using Ludo.Game.Services;

namespace Ludo.Game.UI;

// Results, rewards and the daily bonus: the won, lost and ranking screens, the once-a-day gift
// and the payout for a watched video.
public partial class ScreenManager
{
    public CrownAnimation? crownAnim;
    public OnlineManager? _online;

    public SceneObject crownObject = null!;
    public Label congrats = null!;
    public Label coinsWon = null!;
    public Label coinsWonx2 = null!;
    public Label winsLabel = null!;
    public Label lossesLabel = null!;
    public Label winsx2Label = null!;
    public Label lossesx2Label = null!;
    public Label localMultiplayerWinnerInfox1 = null!;
    public Label localMultiplayerWinnerInfox2 = null!;
    public Label localMultiplayerWinnerInfox3 = null!;

    /// <summary>The lost screen's coin line (the won screen has its own two).</summary>
    public Label? lostCoinsLabel;

    /// <summary>The place line of the won and of the lost screen.</summary>
    public Label? placeLabel;
    public Label? lostPlaceLabel;

    /// <summary>The medal of the won screen's place line, coloured for the place.</summary>
    public Sprite? placeMedal;

    /// <summary>The badge of the lost screen, coloured for the place (bronze for a third place).</summary>
    public Sprite? lostMedal;

    /// <summary>The medal beside each ranking line, recoloured for a two-player ranking.</summary>
    public Sprite? rankingMedal2;

    /// <summary>The local date and time the daily gift is measured against (replaced in tests).</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    public const string PlayDateKey = "PlayDate";

    private static readonly Color[] MedalColours =
    [
        Color.FromHex("#FFC940"), Color.FromHex("#C9D3DE"), Color.FromHex("#E0955A"), Color.FromHex("#8A96A6"),
    ];

    /// <summary>Gold, silver and bronze for the first three places; slate after them.</summary>
    public static Color MedalColour(int place) => MedalColours[Math.Clamp(place, 0, 3)];

    private Action<AdHelper, int>? _rewardedHandler;
    private Action<AdHelper, bool>? _videoLoadedHandler;

    // The events are static, so scenes side by side hear each other's ads: each answers only its own.
    private bool Mine(AdHelper ads) => ads == AdHelper.For(Scene);

    protected override void OnEnable()
    {
        _rewardedHandler ??= (ads, amount) => { if (Mine(ads)) onRewardedEvent(amount); };
        _videoLoadedHandler ??= (ads, loaded) => { if (Mine(ads)) OnRewardedVideoAvailability(loaded); };
        AdHelper.OnRewarded += _rewardedHandler;
        AdHelper.OnRewardAdLoadedEvent += _videoLoadedHandler;
    }

    protected override void OnDisable()
    {
        if (_rewardedHandler != null) AdHelper.OnRewarded -= _rewardedHandler;
        if (_videoLoadedHandler != null) AdHelper.OnRewardAdLoadedEvent -= _videoLoadedHandler;
    }

    /// <summary>A place is a loss when it is the last of the match.</summary>
    public bool IsLoss(int place) => _gameManager.Versus switch
    {
        GameRules.Versus.Vs2 => place != 0,
        GameRules.Versus.Vs3 => place >= 2,
        _ => place >= 3,
    };

    /// <summary>The result screen of a match against the computer, online or against bots.</summary>
    public void GameComplete(int place, int coinsEarned)
    {
        CurrentScreen = Screen.End;
        var wins = "Wins: " + Number(_stats.wins);
        var loses = "Loses: " + Number(_stats.loses);
        var placeText = PlaceText(place);
        if (IsLoss(place))
        {
            crownObject.SetActive(false);
            congrats.Text = "You Lost";
            winsLabel.Text = wins;
            lossesLabel.Text = loses;
            coinsWon.Text = "You have recieved " + Number(coinsEarned) + " coins";
            winsx2Label.Text = wins;
            lossesx2Label.Text = loses;
            if (lostCoinsLabel != null) lostCoinsLabel.Text = coinsWon.Text;
            if (lostPlaceLabel != null) lostPlaceLabel.Text = placeText;
            if (lostMedal != null) lostMedal.Color = MedalColour(place);
        }
        else
        {
            isAWin = true;
            winsLabel.Text = wins;
            lossesLabel.Text = loses;
            if (_gameManager.causeofDC)
            {
                var opening = _gameManager.Versus == GameRules.Versus.Vs2 ? "Opponent Disconnected.\nYou Won " : "Opponent disconnected.\nYou Won ";
                coinsWon.Text = opening + Number(coinsEarned) + " Coins";
                coinsWonx2.Owner.SetActive(false);
                coinsWon.Owner.SetActive(true);
            }
            else
            {
                coinsWon.Text = coinsWonx2.Text = "You Won " + Number(coinsEarned) + " Coins";
                coinsWonx2.Owner.SetActive(true);
                coinsWon.Owner.SetActive(false);
            }
            if (placeLabel != null) placeLabel.Text = placeText;
            if (placeMedal != null) placeMedal.Color = MedalColour(place);
        }
        backdropOverlay2.SetActive(true);
        pauseLocalScreen.SetActive(false);
        pauseOnlineScreen.SetActive(false);
        disconnectScreen.SetActive(false);
        StartRoutine(nameof(AnimateEndGame), AnimateEndGame());
    }

    public IEnumerator AnimateEndGame()
    {
        if (isAWin) _sound.OnWin();
        var screen = isAWin ? gameOverScreen : lostGameScreen;
        screen.LocalPosition = new Vector3(0, -1500, 0);
        screen.SetActive(true);
        Scene.Tweens.MoveLocal(screen, Vector3.Zero, 0.5f);
        yield return new WaitForSeconds(animTimer);
        if (isAWin) crownAnim?.PlayCrownAnimation();
        yield return new WaitForSeconds(5f);
        if (_online?.Client is { InRoom: true }) _online.Disconnect();
    }

    /// <summary>The pass-and-play ranking: names of the first three finishers.</summary>
    public void LocalMultiplayerEnded(GameRules.Team first, GameRules.Team second, GameRules.Team third)
    {
        CurrentScreen = Screen.End;
        switch (_gameManager.Versus)
        {
            case GameRules.Versus.Vs2:
                localMultiplayerWinnerInfox2.Text = "Winner: " + ReturnPlayerName(first);
                localMultiplayerWinnerInfox1.Owner.SetActive(false);
                localMultiplayerWinnerInfox3.Owner.SetActive(false);
                if (rankingMedal2 != null) rankingMedal2.Color = MedalColour(0);
                break;
            case GameRules.Versus.Vs3:
                localMultiplayerWinnerInfox1.Text = "1ST Place: " + ReturnPlayerName(first);
                localMultiplayerWinnerInfox2.Text = "2ND Place: " + ReturnPlayerName(second);
                localMultiplayerWinnerInfox3.Owner.SetActive(false);
                break;
            default:
                localMultiplayerWinnerInfox1.Text = "1ST Place: " + ReturnPlayerName(first);
                localMultiplayerWinnerInfox2.Text = "2ND Place: " + ReturnPlayerName(second);
                localMultiplayerWinnerInfox3.Text = "3RD Place: " + ReturnPlayerName(third);
                break;
        }
        backdropOverlay2.SetActive(true);
        localMultiplayerEndScreen.SetActive(true);
    }

    /// <summary>The name on a colour's player panel.</summary>
    public string ReturnPlayerName(GameRules.Team team)
    {
        var panel = team switch
        {
            GameRules.Team.Blue => 0,
            GameRules.Team.Red => 1,
            GameRules.Team.Green => 2,
            _ => 3,
        };
        return _profile.playerNames[panel]?.Text ?? "";
    }

    /// <summary>
    /// Gives the daily gift when a full day has passed since the stored time. The first check
    /// only records the time; a clock set back gives nothing until it is a day past the record.
    /// </summary>
    public void DailyRewardCheck()
    {
        var settings = Scene.Settings;
        var now = clock();
        var stored = settings.GetString(PlayDateKey);
        if (stored == "")
        {
            stored = now.ToString(CultureInfo.CurrentCulture);
            settings.SetString(PlayDateKey, stored);
        }
        if (!DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out var last))
        {
            // Written under another culture, or damaged: start the day again from now rather
            // than never giving a gift again.
            Log.Warn($"Stored \"{PlayDateKey}\" \"{stored}\" is not a date; recorded the current time instead.");
            settings.SetString(PlayDateKey, now.ToString(CultureInfo.CurrentCulture));
            return;
        }
        if ((now - last).Days <= 0) return;
        settings.SetString(PlayDateKey, now.ToString(CultureInfo.CurrentCulture));
        GiveGift();
    }

    /// <summary>The daily bonus dialog; the gold is paid at once.</summary>
    public void GiveGift()
    {
        CurrentScreen = Screen.DailyBonus;
        ToggleTitleAnimation(false);
        backdropOverlay.SetActive(true);
        dailyBonusScreen.SetActive(true);
        _stats.RecieveGift();
        var g = _gameManager;
        g._database?.RegisterPlayer(g.SocialID, g.Name, g.LoginMode, g.PhotoIDIndex, _stats.wins, _stats.loses, _stats.gold, _stats.experience);
    }

    public void OnGiftClose()
    {
        CurrentScreen = Screen.Menu;
        _sound.ButtonClick();
        ToggleTitleAnimation(true);
        backdropOverlay.SetActive(false);
        dailyBonusScreen.SetActive(false);
    }

    /// <summary>The menu's watch-video button.</summary>
    public void OnRewardVideo()
    {
        var ads = AdHelper.For(Scene);
        if (ads == null) return;
        if (!ads.IsRewardedVideoLoaded()) ShowNoVideo();
        else ads.ShowRewardVideo();
    }

    /// <summary>A rewarded video was watched to its end: pay and show the reward dialog.</summary>
    public void onRewardedEvent(int amount)
    {
        CurrentScreen = Screen.Reward;
        ToggleTitleAnimation(false);
        _stats.VideoReward();
        backdropOverlay.SetActive(true);
        rewardScreen.SetActive(true);
    }

    public void OnRewardClose()
    {
        CurrentScreen = Screen.Menu;
        Scene.Reload();
    }

    /// <summary>"1st place", "2nd place", ...</summary>
    public static string PlaceText(int place) => place switch
    {
        0 => "1st place",
        1 => "2nd place",
        2 => "3rd place",
        _ => Number(place + 1) + "th place",
    };

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
