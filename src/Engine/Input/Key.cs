namespace Engine;

/// <summary>Keys the game reads. Escape stands in for the phone's back key.</summary>
public enum Key
{
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End,
    LeftControl, RightControl, LeftShift, RightShift,
    A, C, M, V, X, Z,
    F1, F2, F3, F4,
}
