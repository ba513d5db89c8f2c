using System.Collections;
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Online;
using Ludo.Game.Player;

namespace Ludo.Game.Core;

// The dice animation of every throw, and the reached-home animation.
public partial class BoardManager
{
    public FrameClip? homeAnimation;
    public SoundManager _sound = null!;
    public AIManager _AI = null!;
    public OnlineManager _online = null!;

    private WaitForSeconds _diceBotPause = null!;
    private WaitForSeconds _dicePoll = null!;
    // While the dice of a panel tumbles or a move is under way, one wait a panel: a lambda that captured
    // the panel at each throw would cost an allocation every time.
    private PollWhile[] _whileDiceBusy = null!;

    protected override void Awake()
    {
        _diceBotPause = new WaitForSeconds(2f);
        _dicePoll = new WaitForSeconds(0.1f);
        _whileDiceBusy = new PollWhile[4];
        for (var panel = 0; panel < _whileDiceBusy.Length; panel++)
        {
            var p = panel;
            _whileDiceBusy[p] = Wait.While(() => _profile.diceAnims[p].IsPlaying || _gameManager.isTweening, 0.1f);
        }
    }

    /// <summary>Starts the dice animation of a throw (no caller in the game).</summary>
    public void AnimateDice(int index, bool isLocal, int rollNumber, OnQueueJobComplete? callback) =>
        StartRoutine(nameof(WaitWhileAnim), WaitWhileAnim(index, isLocal, rollNumber, callback));

    /// <summary>Shows the dice of a panel tumbling and then the face thrown; then reports the throw.</summary>
    public IEnumerator WaitWhileAnim(int index, bool isLocal, int rollNumber, OnQueueJobComplete? callback)
    {
        isRolling = true;
        waitForRollToComplete = true;
        var gm = _gameManager;
        var online = GameRules.IsOnline(gm.Mode);
        var botTurnInBotsMatch = _screenManager.fakeMultiplayer && gm.CurrentTurn != gm.PlayerTeam;
        var botTurnOnMaster = online && _online.IsMasterClient() && gm.IsFakeColour(gm.CurrentTurn);
        if (botTurnInBotsMatch || botTurnOnMaster) yield return _diceBotPause;

        waitForRollToComplete = false;
        _sound.DiceRoll();
        var panel = Math.Clamp(index, 0, 3);
        var diceObject = _profile.diceObjects[panel];
        diceObject.SetActive(true);
        _profile.diceAnims[panel].Play();

        yield return _dicePoll;
        yield return _whileDiceBusy[panel];

        diceObject.SetActive(false);
        rollSprite[panel].SpriteName = diceFaces[Math.Clamp(rollNumber, 1, 6) - 1];
        yield return _dicePoll;

        isRolling = false;
        if (!isLocal)
        {
            callback?.Invoke();
            yield break;
        }
        if (gm.sixCounter == 2 && GameRules.diceValue == 6)
        {
            if (online || gm.CurrentTurn == gm.PlayerTeam)
            {
                DimDice();
                _AI.CallNoPossibleMoves();
            }
            yield break;
        }
        gm.DiceRolled();
    }

    /// <summary>Plays the reached-home clip from its first frame.</summary>
    public void PlayReachedHomeAnimation() => homeAnimation?.Play();
}
