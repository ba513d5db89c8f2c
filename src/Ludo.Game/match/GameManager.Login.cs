namespace Ludo.Game.Match;

// Login callbacks and profile editing.
public partial class GameManager
{
    public void OnProfileEdit() { }
}
