using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Core;

/// <summary>Holds the four colour paths: the board tile at each path position 0..56.</summary>
public class MovesHandler : Behaviour
{
    public List<int> blueMoves = new();
    public List<int> redMoves = new();
    public List<int> greenMoves = new();
    public List<int> yellowMoves = new();

    protected override void Start() => Init();

    /// <summary>Loads the four paths from their text resources; stops at the first bad one.</summary>
    public void Init()
    {
        blueMoves = new List<int>();
        redMoves = new List<int>();
        greenMoves = new List<int>();
        yellowMoves = new List<int>();
        foreach (var (name, list) in new[] { ("blueMoves", blueMoves), ("redMoves", redMoves), ("greenMoves", greenMoves), ("yellowMoves", yellowMoves) })
        {
            if (!Load(name, list)) return;
        }
    }

    /// <summary>The path of a colour (Blue's for a value outside 0..3).</summary>
    public List<int> PathOf(GameRules.Team team) => team switch
    {
        GameRules.Team.Red => redMoves,
        GameRules.Team.Green => greenMoves,
        GameRules.Team.Yellow => yellowMoves,
        _ => blueMoves,
    };

    private bool Load(string name, List<int> into)
    {
        var text = Scene.Resources.Load(name);
        if (text == null)
        {
            Log.Error($"Path {name} is missing; moves of that colour cannot be computed.");
            return false;
        }
        var parsed = new List<int>();
        foreach (var line in text.Split('\n'))
        {
            if (!int.TryParse(line.Trim('\r'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var tile))
            {
                Log.Error($"Path {name} has a line that is not a number: \"{line}\".");
                return false;
            }
            parsed.Add(tile);
        }
        into.AddRange(parsed);
        return true;
    }
}
