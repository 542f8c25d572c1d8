namespace Engine;

/// <summary>
/// The keys of a desktop keyboard (US layout names). Escape stands in for the phone's back key
/// (<see cref="Input.BackPressed"/>).
/// </summary>
public enum Key
{
    /// <summary>Escape; stands in for the phone's back key.</summary>
    Escape,
    /// <summary>Enter (Return).</summary>
    Enter,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>Delete.</summary>
    Delete,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>Insert.</summary>
    Insert,
    /// <summary>The left arrow.</summary>
    Left,
    /// <summary>The right arrow.</summary>
    Right,
    /// <summary>The up arrow.</summary>
    Up,
    /// <summary>The down arrow.</summary>
    Down,
    /// <summary>Home.</summary>
    Home,
    /// <summary>End.</summary>
    End,
    /// <summary>Page Up.</summary>
    PageUp,
    /// <summary>Page Down.</summary>
    PageDown,
    /// <summary>The left Control key.</summary>
    LeftControl,
    /// <summary>The right Control key.</summary>
    RightControl,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Alt key.</summary>
    LeftAlt,
    /// <summary>The right Alt key (AltGr).</summary>
    RightAlt,
    /// <summary>The left Super (Windows, Command) key.</summary>
    LeftSuper,
    /// <summary>The right Super (Windows, Command) key.</summary>
    RightSuper,
    /// <summary>The context-menu key.</summary>
    Menu,
    /// <summary>Caps Lock.</summary>
    CapsLock,
    /// <summary>Scroll Lock.</summary>
    ScrollLock,
    /// <summary>Num Lock.</summary>
    NumLock,
    /// <summary>Print Screen.</summary>
    PrintScreen,
    /// <summary>Pause (Break).</summary>
    Pause,
    /// <summary>The letter A.</summary>
    A,
    /// <summary>The letter B.</summary>
    B,
    /// <summary>The letter C.</summary>
    C,
    /// <summary>The letter D.</summary>
    D,
    /// <summary>The letter E.</summary>
    E,
    /// <summary>The letter F.</summary>
    F,
    /// <summary>The letter G.</summary>
    G,
    /// <summary>The letter H.</summary>
    H,
    /// <summary>The letter I.</summary>
    I,
    /// <summary>The letter J.</summary>
    J,
    /// <summary>The letter K.</summary>
    K,
    /// <summary>The letter L.</summary>
    L,
    /// <summary>The letter M.</summary>
    M,
    /// <summary>The letter N.</summary>
    N,
    /// <summary>The letter O.</summary>
    O,
    /// <summary>The letter P.</summary>
    P,
    /// <summary>The letter Q.</summary>
    Q,
    /// <summary>The letter R.</summary>
    R,
    /// <summary>The letter S.</summary>
    S,
    /// <summary>The letter T.</summary>
    T,
    /// <summary>The letter U.</summary>
    U,
    /// <summary>The letter V.</summary>
    V,
    /// <summary>The letter W.</summary>
    W,
    /// <summary>The letter X.</summary>
    X,
    /// <summary>The letter Y.</summary>
    Y,
    /// <summary>The letter Z.</summary>
    Z,
    /// <summary>The 0 on the main row.</summary>
    Digit0,
    /// <summary>The 1 on the main row.</summary>
    Digit1,
    /// <summary>The 2 on the main row.</summary>
    Digit2,
    /// <summary>The 3 on the main row.</summary>
    Digit3,
    /// <summary>The 4 on the main row.</summary>
    Digit4,
    /// <summary>The 5 on the main row.</summary>
    Digit5,
    /// <summary>The 6 on the main row.</summary>
    Digit6,
    /// <summary>The 7 on the main row.</summary>
    Digit7,
    /// <summary>The 8 on the main row.</summary>
    Digit8,
    /// <summary>The 9 on the main row.</summary>
    Digit9,
    /// <summary>The function key F1.</summary>
    F1,
    /// <summary>The function key F2.</summary>
    F2,
    /// <summary>The function key F3.</summary>
    F3,
    /// <summary>The function key F4.</summary>
    F4,
    /// <summary>The function key F5.</summary>
    F5,
    /// <summary>The function key F6.</summary>
    F6,
    /// <summary>The function key F7.</summary>
    F7,
    /// <summary>The function key F8.</summary>
    F8,
    /// <summary>The function key F9.</summary>
    F9,
    /// <summary>The function key F10.</summary>
    F10,
    /// <summary>The function key F11.</summary>
    F11,
    /// <summary>The function key F12.</summary>
    F12,
    /// <summary>The apostrophe key (').</summary>
    Apostrophe,
    /// <summary>The comma key (,).</summary>
    Comma,
    /// <summary>The minus key (-).</summary>
    Minus,
    /// <summary>The full-stop key (.).</summary>
    Period,
    /// <summary>The slash key (/).</summary>
    Slash,
    /// <summary>The semicolon key (;).</summary>
    Semicolon,
    /// <summary>The equals key (=).</summary>
    Equal,
    /// <summary>The left bracket key ([).</summary>
    LeftBracket,
    /// <summary>The backslash key (\).</summary>
    Backslash,
    /// <summary>The right bracket key (]).</summary>
    RightBracket,
    /// <summary>The grave accent key (`).</summary>
    Grave,
    /// <summary>Keypad 0.</summary>
    Keypad0,
    /// <summary>Keypad 1.</summary>
    Keypad1,
    /// <summary>Keypad 2.</summary>
    Keypad2,
    /// <summary>Keypad 3.</summary>
    Keypad3,
    /// <summary>Keypad 4.</summary>
    Keypad4,
    /// <summary>Keypad 5.</summary>
    Keypad5,
    /// <summary>Keypad 6.</summary>
    Keypad6,
    /// <summary>Keypad 7.</summary>
    Keypad7,
    /// <summary>Keypad 8.</summary>
    Keypad8,
    /// <summary>Keypad 9.</summary>
    Keypad9,
    /// <summary>The keypad's decimal point.</summary>
    KeypadDecimal,
    /// <summary>The keypad's divide key.</summary>
    KeypadDivide,
    /// <summary>The keypad's multiply key.</summary>
    KeypadMultiply,
    /// <summary>The keypad's minus key.</summary>
    KeypadSubtract,
    /// <summary>The keypad's plus key.</summary>
    KeypadAdd,
    /// <summary>The keypad's Enter.</summary>
    KeypadEnter,
    /// <summary>The keypad's equals key.</summary>
    KeypadEqual,
}
