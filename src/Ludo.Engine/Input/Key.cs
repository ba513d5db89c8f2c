namespace Ludo.Engine;

/// <summary>The keys the game listens to.</summary>
public enum Key
{
    Escape, Enter, Space, Backspace, Tab,
    D1, D2, D3, D4, D5, D6,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
