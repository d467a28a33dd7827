/*
 * Turns what an input device reports into the per-frame state that game code queries. Poll runs
 * once per frame step: it swaps the two frame buffers, lets the device fill the cleared one, then
 * derives touches and smoothed axes from it. Queries read the current buffer, and the Down and Up
 * variants compare it with the previous one, so their answers hold until the next Poll.
 * ScriptedInput is itself a device: it polls an optional inner one and lays its own timed changes
 * over the result.
 */
using System.Numerics;

namespace Motorvale.Engine;

/// <summary>Keys, pointers and tilt of the current frame. The mouse acts as one touch (finger 0); a device's
/// real touches come after it.</summary>
public static class Input
{
    /// <summary>
    /// Two buffers that trade places on each Poll, so no frame is allocated per step.
    /// </summary>
    private static InputFrame s_now = new(), s_prev = new();
    private static readonly List<Touch> s_touches = new(4);
    /// <summary>
    /// Positions by finger id in the previous and the current frame; the difference between the two
    /// gives each touch its phase.
    /// </summary>
    private static readonly Dictionary<int, Vector2> s_prevTouch = new();
    private static readonly Dictionary<int, Vector2> s_curTouch = new();
    private static float s_axisH, s_axisV;
    private static Vector2 s_prevMouse;

    /// <summary>When true, the mouse's left button is reported as touch 0.</summary>
    public static bool simulateMouseWithTouches { get; set; } = true;
    public static bool multiTouchEnabled { get; set; } = true;

    internal static void Poll(IInputDevice device, float unscaledDt)
    {
        (s_prev, s_now) = (s_now, s_prev);
        // After the swap this buffer still holds the frame before last and must be emptied before
        // the device writes. With no device it stays that way and reads as no input.
        s_now.Clear();
        s_prevMouse = s_prev.MousePosition;
        device?.Poll(s_now);
        // Touches and axes are derived from s_now, so both steps must follow the device's poll.
        BuildTouches();
        s_axisH = Smooth(s_axisH, RawAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow, 0), unscaledDt);
        s_axisV = Smooth(s_axisV, RawAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow, 1), unscaledDt);
    }

    private static void BuildTouches()
    {
        s_touches.Clear();
        s_prevTouch.Clear();
        foreach (var kv in s_curTouch) s_prevTouch[kv.Key] = kv.Value;
        s_curTouch.Clear();
        if (simulateMouseWithTouches && s_now.MouseButtons[0]) s_curTouch[0] = s_now.MousePosition;
        foreach (var t in s_now.Touches)
        {
            // With multi-touch off only the first contact counts, and a held mouse button goes
            // before real touches.
            if (!multiTouchEnabled && s_curTouch.Count > 0) break;
            // Shifted by one because finger 0 belongs to the mouse: device touch 0 becomes finger
            // 1.
            s_curTouch[t.Id + 1] = t.Position;
        }
        foreach (var kv in s_curTouch)
        {
            // A finger unknown in the last frame has Began and no delta. One that went from (10,
            // 10) to (13, 10) has Moved with delta (3, 0), and an unmoved one is Stationary.
            bool had = s_prevTouch.TryGetValue(kv.Key, out var p);
            var delta = had ? kv.Value - p : Vector2.Zero;
            s_touches.Add(new Touch
            {
                fingerId = kv.Key, position = kv.Value, rawPosition = kv.Value, deltaPosition = delta,
                phase = !had ? TouchPhase.Began : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary, tapCount = 1,
            });
        }
        // A lifted finger is reported one last time, at its last position and behind the live
        // ones, and is still part of touchCount. The next build no longer finds it in s_prevTouch.
        foreach (var kv in s_prevTouch)
        {
            if (s_curTouch.ContainsKey(kv.Key)) continue;
            s_touches.Add(new Touch { fingerId = kv.Key, position = kv.Value, rawPosition = kv.Value, phase = TouchPhase.Ended, tapCount = 1 });
        }
    }

    /// <summary>
    /// Opposite keys cancel to 0.
    /// </summary>
    private static float RawAxis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2, int padAxis)
    {
        float v = 0;
        if (s_now.Keys[(int)pos1] || s_now.Keys[(int)pos2]) v += 1;
        if (s_now.Keys[(int)neg1] || s_now.Keys[(int)neg2]) v -= 1;
        if (s_now.GamepadConnected)
        {
            float pad = s_now.GamepadAxes[padAxis];
            if (padAxis == 1) pad = -pad; // stick up is negative on pads
            // Pad values up to 0.15 are ignored as stick drift, and beyond that the pad counts
            // only if it is stronger than the keys: 0.4 wins over no key but not over a held one.
            if (MathF.Abs(pad) > 0.15f && MathF.Abs(pad) > MathF.Abs(v)) v = pad;
        }
        return v;
    }

    /// <summary>
    /// With dt 0.1 a held key gives 0.3, 0.6, 0.9 and then 1. Switching from 1 to the opposite key
    /// drops to 0 first and gives -0.3 in the same step.
    /// </summary>
    private static float Smooth(float cur, float target, float dt)
    {
        // Keys glide to their target at 3 units a second and snap back through zero, as players expect.
        if (target != 0 && MathF.Sign(target) != MathF.Sign(cur) && cur != 0) cur = 0;
        float speed = target == 0 ? 3f : 3f;
        return Mathf.MoveTowards(cur, target, speed * dt);
    }

    public static bool GetKey(KeyCode k) => Idx(k, out int i) && s_now.Keys[i];
    /// <summary>
    /// True only in the frame where the key goes from up to down, however long it is held.
    /// </summary>
    public static bool GetKeyDown(KeyCode k) => Idx(k, out int i) && s_now.Keys[i] && !s_prev.Keys[i];
    public static bool GetKeyUp(KeyCode k) => Idx(k, out int i) && !s_now.Keys[i] && s_prev.Keys[i];

    /// <summary>
    /// Guards the key arrays: index 0 and values outside the range make the queries answer false
    /// instead of throwing.
    /// </summary>
    private static bool Idx(KeyCode k, out int i)
    {
        i = (int)k;
        return i > 0 && i < InputFrame.KeyCount;
    }

    public static bool anyKey
    {
        get
        {
            foreach (bool b in s_now.Keys) if (b) return true;
            return s_now.MouseButtons[0] || s_now.MouseButtons[1] || s_now.MouseButtons[2];
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < InputFrame.KeyCount; i++) if (s_now.Keys[i] && !s_prev.Keys[i]) return true;
            for (int i = 0; i < 3; i++) if (s_now.MouseButtons[i] && !s_prev.MouseButtons[i]) return true;
            return false;
        }
    }

    public static Vector2 mousePosition => s_now.MousePosition;
    public static Vector2 mouseDelta => s_now.MousePosition - s_prevMouse;
    public static float mouseScrollDelta => s_now.MouseWheel;
    public static bool GetMouseButton(int b) => b >= 0 && b < 3 && s_now.MouseButtons[b];
    public static bool GetMouseButtonDown(int b) => b >= 0 && b < 3 && s_now.MouseButtons[b] && !s_prev.MouseButtons[b];
    public static bool GetMouseButtonUp(int b) => b >= 0 && b < 3 && !s_now.MouseButtons[b] && s_prev.MouseButtons[b];

    public static int touchCount => s_touches.Count;
    /// <summary>
    /// The argument is a position in the list from 0 to touchCount - 1, not a finger id.
    /// </summary>
    public static Touch GetTouch(int i) => s_touches[i];
    /// <summary>
    /// This is the live list, which the next Poll clears and refills; copy it to keep touches
    /// longer.
    /// </summary>
    public static IReadOnlyList<Touch> touches => s_touches;
    public static bool touchSupported => true;

    /// <summary>The tilt of the device: x from -1 (left) to 1 (right).</summary>
    public static Vector3 acceleration => new(Mathf.Clamp(s_now.TiltX, -1f, 1f), -1f, 0f);

    public static string inputString => s_now.TextInput ?? "";

    public static bool gamepadConnected => s_now.GamepadConnected;
    /// <summary>
    /// The device's value as it is, without the dead zone and the vertical flip of RawAxis. Axes
    /// outside 0 to 5 read as 0.
    /// </summary>
    public static float GetGamepadAxis(int axis) => axis >= 0 && axis < 6 ? s_now.GamepadAxes[axis] : 0f;
    public static bool GetGamepadButton(int b) => b >= 0 && b < 32 && s_now.GamepadButtons[b];
    public static bool GetGamepadButtonDown(int b) => b >= 0 && b < 32 && s_now.GamepadButtons[b] && !s_prev.GamepadButtons[b];

    /// <summary>
    /// Names must match exactly; an unknown one gives 0.
    /// </summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => s_axisH,
        "Vertical" => s_axisV,
        "Mouse ScrollWheel" => s_now.MouseWheel,
        _ => 0f,
    };

    /// <summary>
    /// Computed anew from the current frame, so it jumps straight to its target without the glide
    /// of GetAxis.
    /// </summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => RawAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow, 0),
        "Vertical" => RawAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow, 1),
        _ => 0f,
    };

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    internal static void ResetRunState()
    {
        // Fresh frames on both sides mean that a key held at the end of one run causes no Up or
        // Down in the next.
        s_now = new InputFrame();
        s_prev = new InputFrame();
        s_touches.Clear();
        s_prevTouch.Clear();
        s_curTouch.Clear();
        s_axisH = s_axisV = 0;
        simulateMouseWithTouches = true;
        multiTouchEnabled = true;
    }
}

/// <summary>Input from a script (tests and --script): timed key, pointer and tilt changes laid over another device.</summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly IInputDevice _inner;
    /// <summary>
    /// Held state that lasts from Poll to Poll until the script changes it; setting a key reaches
    /// the game only with the next Poll.
    /// </summary>
    private readonly bool[] _keys = new bool[InputFrame.KeyCount];
    private readonly Dictionary<int, Vector2> _pointers = new();
    /// <summary>
    /// Sorted by time, so the next due step is at index 0.
    /// </summary>
    private readonly List<(double at, Action<ScriptedInput> act)> _timeline = new();
    /// <summary>
    /// Null leaves the inner device's tilt alone.
    /// </summary>
    private float? _tilt;
    private readonly Func<double> _clock;

    /// <param name="clock">The time the timeline is read against; by default the engine's unscaled time.</param>
    public ScriptedInput(IInputDevice inner = null, Func<double> clock = null)
    {
        _inner = inner;
        _clock = clock ?? (() => Time.unscaledTime);
    }

    public void KeyDown(KeyCode k) => _keys[(int)k] = true;
    public void KeyUp(KeyCode k) => _keys[(int)k] = false;
    public void SetKey(KeyCode k, bool down) => _keys[(int)k] = down;
    public bool IsKeyHeld(KeyCode k) => _keys[(int)k];

    /// <summary>Puts pointer <paramref name="id"/> down (or moves it) at a screen position; id 0 is the mouse.</summary>
    public void PointerDown(int id, Vector2 position) => _pointers[id] = position;
    /// <summary>
    /// A pointer that is not down is ignored, so a move cannot press it.
    /// </summary>
    public void PointerMove(int id, Vector2 position) { if (_pointers.ContainsKey(id)) _pointers[id] = position; }
    public void PointerUp(int id) => _pointers.Remove(id);
    public void SetTilt(float? x) => _tilt = x;

    /// <summary>Queues an action at a time on the clock.</summary>
    public void At(double seconds, Action<ScriptedInput> action)
    {
        // Keep steps of the same time in the order they were given (a key down then up must not swap).
        int i = _timeline.Count;
        while (i > 0 && _timeline[i - 1].at > seconds) i--;
        // Inserted behind steps of equal time: adding 1 to the times [1, 2] puts it at index 1.
        _timeline.Insert(i, (seconds, action));
    }

    public int PendingCount => _timeline.Count;

    public void Poll(InputFrame frame)
    {
        _inner?.Poll(frame);
        double now = _clock();
        // Each step leaves the list before it runs, so it may queue others, and those already due
        // run in this same Poll. A key down and its up that fall due together cancel out, and the
        // frame never shows the key.
        while (_timeline.Count > 0 && _timeline[0].at <= now)
        {
            var a = _timeline[0].act;
            _timeline.RemoveAt(0);
            a(this);
        }
        // Combined with the inner device's keys: a script can add a press but cannot release a key
        // held there.
        for (int i = 0; i < InputFrame.KeyCount; i++) frame.Keys[i] |= _keys[i];
        foreach (var kv in _pointers)
        {
            if (kv.Key == 0)
            {
                frame.MouseButtons[0] = true;
                frame.MousePosition = kv.Value;
            }
            else frame.Touches.Add(new TouchPoint(kv.Key - 1, kv.Value));
        }
        if (_tilt.HasValue) frame.TiltX = _tilt.Value;
    }
}
