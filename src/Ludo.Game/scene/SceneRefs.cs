using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Online;
using Ludo.Game.Player;
using Ludo.Game.UI;

namespace Ludo.Game.Scene;

/// <summary>The managers and layers every screen builder wires its controls to.</summary>
public sealed class SceneRefs
{
    public required UiKit Kit { get; init; }
    public required GameManager Game { get; init; }
    public required BoardManager Board { get; init; }
    public required MovesManager Moves { get; init; }
    public required AIManager AI { get; init; }
    public required ScreenManager Screens { get; init; }
    public required ProfileHandler Profile { get; init; }
    public required SoundManager Sound { get; init; }
    public required StatsManager Stats { get; init; }
    public required OnlineManager Online { get; init; }
    public required SceneObject Managers { get; init; }

    /// <summary>Full screens of the menus (under the dialogs).</summary>
    public required SceneObject ScreenLayer { get; init; }

    /// <summary>Dialogs over the menus and the board.</summary>
    public required SceneObject DialogLayer { get; init; }
}
