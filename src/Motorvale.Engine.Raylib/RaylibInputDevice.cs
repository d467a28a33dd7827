/*
 * Copies the current state of the keyboard, mouse and gamepad 0 into the engine's InputFrame on
 * each Poll, then drains Raylib's queue of typed characters into one string.
 */
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>Keyboard (KeyCode numbers are Raylib's key numbers), mouse (the engine turns its left button into touch 0),
/// wheel, gamepad 0 and typed text.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private readonly StringBuilder _typed = new(16);

    public void Poll(InputFrame frame)
    {
        var keys = frame.Keys;
        // This loop has no length check, so Keys must hold at least 97 entries. Indices 97 to 255
        // are not written here.
        for (int k = 32; k <= 96; k++) keys[k] = RL.IsKeyDown((KeyboardKey)k);
        for (int k = 256; k <= 348 && k < keys.Length; k++) keys[k] = RL.IsKeyDown((KeyboardKey)k);

        frame.MousePosition = RL.GetMousePosition();
        frame.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        frame.MouseWheel = RL.GetMouseWheelMove();

        bool pad = RL.IsGamepadAvailable(0);
        frame.GamepadConnected = pad;
        // Without a pad the axes and buttons are left untouched, so GamepadConnected tells whether
        // they are current.
        if (pad)
        {
            int axes = Math.Min(frame.GamepadAxes.Length, 6);
            for (int a = 0; a < axes; a++) frame.GamepadAxes[a] = RL.GetGamepadAxisMovement(0, (GamepadAxis)a);
            int buttons = Math.Min(frame.GamepadButtons.Length, 18);
            for (int b = 0; b < buttons; b++) frame.GamepadButtons[b] = RL.IsGamepadButtonDown(0, (GamepadButton)b);
        }

        _typed.Clear();
        // Zero means the queue is empty; the guard stops one poll at 64 characters.
        for (int guard = 0; guard < 64; guard++)
        {
            int cp = RL.GetCharPressed();
            if (cp == 0) break;
            // Code points from 0x10000 up need two UTF-16 units, which ConvertFromUtf32 supplies.
            if (cp < 0x10000) _typed.Append((char)cp);
            else _typed.Append(char.ConvertFromUtf32(cp));
        }
        frame.TextInput = _typed.Length > 0 ? _typed.ToString() : "";
    }
}
