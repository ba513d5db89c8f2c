/*
 * Ties a chat button to one phrase or emoticon: ChatSystemHandler fills it through a Set method,
 * and a click hands the stored index back to that handler.
 */
using Ludo.Engine;

namespace Ludo.Game.Online;

/// <summary>One button of the chat panel: a phrase or an emoticon.</summary>
public class ChatboxManager : Component
{
    public enum Chat
    {
        Text = 0,
        Emoticon = 1,
    }

    public Chat ChatType;
    public ChatSystemHandler CSH = null!;
    public Label? chatValue;
    public Sprite? chatEmoticon;
    /// <summary>
    /// Index into the handler's chatStrings or chatEmoticons, as ChatType selects.
    /// </summary>
    public int chatIndex;

    public void SetChatValue(ChatSystemHandler cshRef, string chat, int index)
    {
        if (chatValue != null) chatValue.Text = chat;
        ChatType = Chat.Text;
        chatIndex = index;
        CSH = cshRef;
    }

    public void SetEmoticonValue(ChatSystemHandler cshRef, string emoticon, int index)
    {
        if (chatEmoticon != null) chatEmoticon.SpriteName = emoticon;
        ChatType = Chat.Emoticon;
        chatIndex = index;
        CSH = cshRef;
    }

    public void OnChatClick()
    {
        if (ChatType == Chat.Emoticon) CSH.EmoticonSelected(chatIndex);
        else CSH.ChatSelected(chatIndex);
        // Reached for both kinds, even when ChatSelected has ignored an index outside chatStrings.
        CSH._screenManager.PullDownChatWindow();
    }
}
