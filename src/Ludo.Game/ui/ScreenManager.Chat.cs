using System.Collections;
using System.Numerics;
using System.Text;
using Ludo.Engine;
using Ludo.Game.Online;
using Ludo.Rooms.Contract;

namespace Ludo.Game.UI;

// The chat panel sliding over the board, and the phrase bubbles and emoticons that pop up at a
// colour's corner, one at a time on a phone.
public partial class ScreenManager
{
    /// <summary>A phrase longer than this is cut to fit its bubble.</summary>
    public const int ChatMaxLength = 40;

    // How far a bubble or an emoticon leans from its player panel over the board.
    private const float CornerLean = 150;

    // How far below its resting place the chat panel slides.
    private static readonly Vector3 ChatDrop = new(0, -500, 0);

    /// <summary>A phrase bubble at each colour's corner, and its label.</summary>
    public SceneObject[] chatBoxDisplays = new SceneObject[4];
    public Label[] chatBoxValues = new Label[4];

    /// <summary>An emoticon picture at each colour's corner; its holder is shown and scaled.</summary>
    public Sprite[] chatEmoticonsValues = new Sprite[4];

    public ChatSystemHandler? _csh;

    private WaitForSeconds? _chatPoll;

    /// <summary>The chat button of the board: the chat panel slides up.</summary>
    public void PullUpChatWindow()
    {
        if (chatUI == null || _csh == null || CurrentScreen != Screen.Game) return;
        CurrentScreen = Screen.ChatScreen;
        _csh.SetPlayerTeam(_gameManager.PlayerTeam);
        StopRoutine(nameof(SlideChatDown));
        chatUI.LocalPosition = vectZero + ChatDrop;
        chatUI.SetActive(true);
        Scene.Tweens.MoveLocal(chatUI, vectZero, animTimer);
    }

    public void PullDownChatWindow()
    {
        // A match that ended while the panel was open keeps its end screen.
        if (CurrentScreen == Screen.ChatScreen) CurrentScreen = Screen.Game;
        if (chatUI is { ActiveSelf: true }) StartRoutine(nameof(SlideChatDown), SlideChatDown(chatUI));
    }

    private IEnumerator SlideChatDown(SceneObject panel)
    {
        Scene.Tweens.MoveLocal(panel, vectZero + ChatDrop, animTimer);
        yield return new WaitForSeconds(animTimer);
        panel.SetActive(false);
    }

    /// <summary>The player chose a phrase: it shows at the colour, and goes to the room when the colour is the player's.</summary>
    public void DisplayChat(string value, int teamIndex)
    {
        DisplayChatOppn(value, teamIndex);
        if (IsOwnColour(teamIndex)) _online?.SendRpc("SendChatMessage", RpcTarget.Others, value, teamIndex);
    }

    public void DisplayEmoticon(int index, int teamIndex)
    {
        DisplayEmoticonOppn(index, teamIndex);
        if (IsOwnColour(teamIndex)) _online?.SendRpc("SendEmoticonMessage", RpcTarget.Others, index, teamIndex);
    }

    /// <summary>A phrase from another phone, shown as plain text.</summary>
    public void DisplayChatOppn(string value, int teamIndex)
    {
        if (teamIndex is < 0 or > 3) return;
        StartRoutine(DisplayChatAnimation(FitBubble(value), teamIndex));
    }

    public void DisplayEmoticonOppn(int index, int teamIndex)
    {
        if (teamIndex is < 0 or > 3 || _csh == null || index < 0 || index >= _csh.chatEmoticons.Length) return;
        StartRoutine(DisplayEmoticonAnimation(index, teamIndex));
    }

    public IEnumerator DisplayChatAnimation(string value, int teamIndex)
    {
        while (isChatAnimating) yield return ChatPoll;
        isChatAnimating = true;
        var a = animTimer;
        chatBoxValues[teamIndex].Text = value;
        var bubble = chatBoxDisplays[teamIndex];
        LeanOverTheBoard(bubble);
        bubble.LocalPosition = new Vector3(0, -50, 0);
        bubble.SetActive(true);
        Scene.Tweens.Scale(bubble, Vector3.One, a);
        yield return new WaitForSeconds(a);
        Scene.Tweens.MoveLocal(bubble, new Vector3(0, 5, 0), a);
        yield return new WaitForSeconds(a);
        Scene.Tweens.MoveLocal(bubble, zeroVect, a * 0.5f);
        yield return new WaitForSeconds(a * 0.5f);
        Scene.Tweens.MoveLocal(bubble, new Vector3(0, 50, 0), 1f);
        yield return new WaitForSeconds(1f);
        Scene.Tweens.Scale(bubble, vectZero, a);
        yield return new WaitForSeconds(a);
        bubble.SetActive(false);
        isChatAnimating = false;
    }

    public IEnumerator DisplayEmoticonAnimation(int index, int teamIndex)
    {
        while (isChatAnimating) yield return ChatPoll;
        isChatAnimating = true;
        var a = animTimer;
        var picture = chatEmoticonsValues[teamIndex];
        picture.SpriteName = _csh!.chatEmoticons[index];
        var holder = picture.Owner.Parent ?? picture.Owner;
        LeanOverTheBoard(holder);
        holder.SetActive(true);
        Scene.Tweens.Scale(holder, new Vector3(1.2f, 1.2f, 1), a);
        yield return new WaitForSeconds(a);
        Scene.Tweens.Scale(holder, Vector3.One, a);
        yield return new WaitForSeconds(2f);
        Scene.Tweens.Scale(holder, vectZero, a);
        yield return new WaitForSeconds(a);
        holder.SetActive(false);
        isChatAnimating = false;
    }

    /// <summary>Text as a bubble shows it: on one line, control characters as spaces, cut to its length.</summary>
    public static string FitBubble(string text)
    {
        var line = new StringBuilder(Math.Min(text.Length, ChatMaxLength));
        foreach (var c in text)
        {
            // A character written as a surrogate pair is kept whole or left out.
            if (line.Length == ChatMaxLength || (line.Length == ChatMaxLength - 1 && char.IsHighSurrogate(c))) break;
            line.Append(char.IsControl(c) ? ' ' : c);
        }
        return line.ToString();
    }

    // The corner a message pops up in sits between its player panel and the board, wherever the board has
    // turned that panel, so the panel stays readable.
    private static void LeanOverTheBoard(SceneObject message)
    {
        if (message.Parent is not { Parent: { } panel } corner) return;
        var towardsBoard = panel.Position.Y > 0 ? -CornerLean : CornerLean;
        corner.Position = panel.Position + new Vector3(0, towardsBoard, 0);
    }

    private WaitForSeconds ChatPoll => _chatPoll ??= new WaitForSeconds(0.1f);

    // Only the player's own messages travel; a bots match has no room to send to.
    private bool IsOwnColour(int teamIndex) =>
        teamIndex is >= 0 and <= 3 && teamIndex == (int)_gameManager.PlayerTeam && _gameManager.IsOnlineMultiplayer();
}
