using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>The created-room screen: its leave confirmation is closed whenever the screen shows.</summary>
public class CreatedRoomHelper : Behaviour
{
    public SceneObject LeaveRoom = null!;

    protected override void OnEnable() => LeaveRoom.SetActive(false);
}

/// <summary>The join-room screen: the code field starts empty, showing "Room Code", whenever the screen shows.</summary>
public class JoinRoomHelper : Behaviour
{
    public TextInput roomCodeInput = null!;
    public SceneObject roomCodeEmpty = null!;

    protected override void OnEnable()
    {
        // A digits-only field drops the words, leaving the field empty under its "Room Code" placeholder.
        roomCodeInput.Text = "Room Code";
        roomCodeEmpty.SetActive(false);
    }
}
