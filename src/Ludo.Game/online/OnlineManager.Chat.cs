namespace Ludo.Game.Online;

// Chat from the other phones of the room, shown at the sender's colour.
public partial class OnlineManager
{
    public void SendChatMessage(string chat, int teamIndex) => _screenManager.DisplayChatOppn(chat, teamIndex);

    public void SendEmoticonMessage(int index, int teamIndex) => _screenManager.DisplayEmoticonOppn(index, teamIndex);
}
