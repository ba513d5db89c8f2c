using Ludo.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Ludo.Desktop;

/// <summary>The keyboard keys the game hears about, and their names in the engine.</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(XnaKeys Xna, Key Key)> Pairs = Build();

    /// <summary>The engine key for a keyboard key, or null for keys the game ignores.</summary>
    public static Key? ToEngine(XnaKeys key)
    {
        foreach (var (xna, k) in Pairs)
            if (xna == key) return k;
        return null;
    }

    private static (XnaKeys, Key)[] Build()
    {
        var list = new List<(XnaKeys, Key)>
        {
            (XnaKeys.Escape, Key.Escape), (XnaKeys.Enter, Key.Enter), (XnaKeys.Space, Key.Space),
            (XnaKeys.Back, Key.Backspace), (XnaKeys.Tab, Key.Tab),
            (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down),
        };
        for (var i = 0; i < 6; i++)
        {
            list.Add((XnaKeys.D1 + i, Key.D1 + i));
            list.Add((XnaKeys.NumPad1 + i, Key.D1 + i));
        }
        for (var i = 0; i < 12; i++) list.Add((XnaKeys.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
