/*
 * Defines the data passed between input devices and their reader: key codes, touch records and the
 * state of one frame. An IInputDevice writes into a caller-supplied InputFrame rather than
 * returning a new one, and its Poll counts on the caller having run Clear first. A raw TouchPoint
 * carries just an id and a position, while Touch adds movement, phase and tap count.
 */
namespace Motorvale.Engine;

/// <summary>Keyboard keys. The numbers are the usual desktop key codes, so a device maps them one to one.</summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// Members without a number count up from the one before, so Alpha9 is 57; inserting a name
    /// mid-run shifts the codes after it.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, Numlock = 282, Print = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 330, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347, Menu = 348,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 deltaPosition;
    public System.Numerics.Vector2 rawPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>What a device reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>
    /// Must stay above the highest KeyCode, Menu = 348, so that a key code can index Keys directly.
    /// </summary>
    public const int KeyCount = 512;
    public readonly bool[] Keys = new bool[KeyCount];
    public System.Numerics.Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public float MouseWheel;
    /// <summary>
    /// Four is the starting capacity, not a limit on the number of touches.
    /// </summary>
    public readonly List<TouchPoint> Touches = new(4);
    public float TiltX;
    public readonly float[] GamepadAxes = new float[6];
    public readonly bool[] GamepadButtons = new bool[32];
    public bool GamepadConnected;
    public string TextInput = "";

    /// <summary>
    /// Empties the arrays and the list in place, so references to them stay valid but lose their
    /// contents. MousePosition is left alone and keeps its last value until a device writes it.
    /// </summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        MouseWheel = 0;
        Touches.Clear();
        TiltX = 0;
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadButtons);
        GamepadConnected = false;
        TextInput = "";
    }
}

public struct TouchPoint
{
    public int Id;
    public System.Numerics.Vector2 Position;
    public TouchPoint(int id, System.Numerics.Vector2 p) { Id = id; Position = p; }
}

/// <summary>A source of input: the window's devices, or nothing when headless.</summary>
public interface IInputDevice
{
    /// <summary>Fills the frame (already cleared) with the device state now.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// Leaves the cleared frame untouched, which reads as no keys, buttons or touches.
/// </summary>
public sealed class NullInputDevice : IInputDevice
{
    public void Poll(InputFrame frame) { }
}
