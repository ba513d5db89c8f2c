using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.UI;

namespace Ludo.Game.Online;

/// <summary>
/// The chat panel: a page of set phrases and a page of emoticons behind two tabs. Choosing an item
/// shows it at the player's own colour and sends it to the room.
/// </summary>
public class ChatSystemHandler : Behaviour
{
    /// <summary>The phrases, in the order of the buttons under <see cref="chatBoxParent"/>.</summary>
    public string[] chatStrings = [];

    /// <summary>The emoticons' sprite names. An emoticon's index is what travels between phones.</summary>
    public string[] chatEmoticons = [];

    public SceneObject chatBoxParent = null!;
    public SceneObject chatEmoticonParent = null!;
    public SceneObject emoticonTemplate = null!;
    public ScreenManager _screenManager = null!;
    public int teamIndex;
    public SceneObject textMessageObject = null!;
    public SceneObject emoticonMessageObject = null!;
    public Sprite[] categoryButtons = new Sprite[2];
    public Color selectedColor = Color.White;
    public Color unselectedColor = Color.White;

    protected override void Start()
    {
        SetChatMessages();
        // The emoticon page is built once, before the panel first shows.
        SetEmoticons();
        SelectTextMessage();
    }

    public void SetChatMessages()
    {
        var buttons = chatBoxParent.Children;
        for (var i = 0; i < buttons.Count && i < chatStrings.Length; i++)
            buttons[i].GetComponent<ChatboxManager>()?.SetChatValue(this, chatStrings[i], i);
    }

    public void SetEmoticons()
    {
        Log.Info($"Emoticons: {chatEmoticons.Length}");
        for (var i = 0; i < chatEmoticons.Length; i++)
        {
            var button = Scene.Instantiate(emoticonTemplate, chatEmoticonParent);
            button.Name = "Emoticon" + i;
            button.GetComponent<ChatboxManager>()?.SetEmoticonValue(this, chatEmoticons[i], i);
        }
        if (chatEmoticonParent.GetComponent<Grid>() is { } grid)
        {
            grid.Enabled = true;
            grid.Reposition();
        }
    }

    public void SelectTextMessage() => SelectPage(text: true);

    public void SelectEmoticonMessage() => SelectPage(text: false);

    private void SelectPage(bool text)
    {
        categoryButtons[0].Color = text ? selectedColor : unselectedColor;
        categoryButtons[1].Color = text ? unselectedColor : selectedColor;
        textMessageObject.SetActive(text);
        emoticonMessageObject.SetActive(!text);
    }

    /// <summary>Blue 0, Red 1, Green 2, any other colour 3.</summary>
    public void SetPlayerTeam(GameRules.Team team) => teamIndex = team switch
    {
        GameRules.Team.Blue => 0,
        GameRules.Team.Red => 1,
        GameRules.Team.Green => 2,
        _ => 3,
    };

    public void ChatSelected(int index)
    {
        if (index >= 0 && index < chatStrings.Length) _screenManager.DisplayChat(chatStrings[index], teamIndex);
    }

    public void EmoticonSelected(int index) => _screenManager.DisplayEmoticon(index, teamIndex);
}
