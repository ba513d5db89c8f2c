using Ludo.Engine;

namespace Ludo.Game.Services;

/// <summary>
/// The studio server's player records. Its list of player profiles, five parallel arrays, stays
/// null until the server has sent one; bots then get generated profiles.
/// </summary>
public class DatabaseManager : Behaviour
{
    public string[]? fakePlayerModes;
    public string[]? fakePlayerID;
    public string[]? fakePlayerNames;
    public int[]? fakePlayerPhotoID;
    public int[]? fakePlayerLevels;
}
