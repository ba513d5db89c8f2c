/*
 * Compares the player's gold with each room's entry fee when the screen starts, then passes the
 * pressed room to the game manager.
 */
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Player;

namespace Ludo.Game.UI;

/// <summary>The room screen: four rooms by entry fee; a room the gold does not cover cannot be pressed.</summary>
public class SelectRoomHandler : Behaviour
{
    public GameManager _gameManager = null!;
    public StatsManager _stats = null!;
    public Label goldLabel = null!;
    /// <summary>
    /// Index is the room number, shared with notEnoughCoins and RoomEntryFee, so both arrays need
    /// the same length and order.
    /// </summary>
    public Button[] roomButtons = new Button[4];
    public SceneObject[] notEnoughCoins = new SceneObject[4];

    protected override void Start()
    {
        goldLabel.Text = StatsManager.FormatGold(_stats.gold);
        for (var room = 0; room < roomButtons.Length; room++)
        {
            // Gold equal to the fee is enough.
            var affordable = _stats.gold >= StatsManager.RoomEntryFee(room);
            roomButtons[room].Interactable = affordable;
            notEnoughCoins[room].SetActive(!affordable);
        }
    }

    public void SelectRoom0() => Select(0);

    public void SelectRoom1() => Select(1);

    public void SelectRoom2() => Select(2);

    public void SelectRoom3() => Select(3);

    private void Select(int room)
    {
        // Stored before RoomSelected; StartSingleplayerMatch later passes this number to
        // DeductCoins.
        _gameManager.selectedOnlineRoom = room;
        _gameManager.RoomSelected();
    }
}
