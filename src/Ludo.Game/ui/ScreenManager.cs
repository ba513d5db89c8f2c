using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>Navigation between screens and dialogs, and the flags other parts test.</summary>
public class ScreenManager : Behaviour
{
    /// <summary>Matchmaking is running.</summary>
    public bool findingMatch;

    /// <summary>A private room is waiting for friends.</summary>
    public bool waitingForFriend;

    /// <summary>The seats are played by bots posing as online players.</summary>
    public bool fakeMultiplayer;

    /// <summary>The chat icon of each in-match player panel.</summary>
    public SceneObject[] chatIcons = new SceneObject[4];
}
