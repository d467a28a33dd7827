/*
 * Gives UI tests an engine without a window, driven entirely by the test: it scripts pointers and
 * text, steps frames by hand and reads back the draw commands. UiHost wires a NullBackend and a
 * ScriptedInput into a TestEngine, and disposing the host disposes that engine. The pointer
 * helpers each queue one input and step one frame, so their effect is visible on return.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Engine.Tests.UI;

/// <summary>Keyboard text for tests (what a window's character queue would give).</summary>
public sealed class TextDevice : IInputDevice
{
    public string Pending = "";
    /// <summary>
    /// Hands the pending text to one frame and clears it, so a string is typed once and not
    /// repeated every frame.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        frame.TextInput = Pending;
        Pending = "";
    }
}

/// <summary>A headless engine at a chosen screen size with scripted pointers, for UI tests.</summary>
public sealed class UiHost : IDisposable
{
    public readonly TestEngine Test;
    public readonly ScriptedInput Input;
    public readonly TextDevice Text = new();
    public readonly NullBackend Backend;

    public UiHost(int width = 1280, int height = 720)
    {
        // Comes before the backend and engine are made, so the reset cannot undo anything they set
        // up.
        RunState.ResetAll();
        Backend = new NullBackend(width, height);
        Input = new ScriptedInput(Text);
        Test = new TestEngine(new EngineOptions { Backend = Backend, Input = Input });
    }

    public Engine Engine => Test.Engine;
    public UISystem Ui => UISystem.Instance;
    /// <summary>
    /// Holds what the last drawn frame produced, so step a frame before reading it.
    /// </summary>
    public UiDrawList DrawList => Backend.LastUi;

    public void Frame(float dt = 1f / 30f) => Test.Engine.Step(dt);
    public void Frames(int n, float dt = 1f / 30f) { for (int i = 0; i < n; i++) Frame(dt); }

    public void Down(int id, Vector2 p) { Input.PointerDown(id, p); Frame(); }
    public void Move(int id, Vector2 p) { Input.PointerMove(id, p); Frame(); }
    public void Up(int id) { Input.PointerUp(id); Frame(); }

    /// <summary>
    /// Press and release fall in separate frames, two in all.
    /// </summary>
    public void Click(Vector2 p, int id = 0) { Down(id, p); Up(id); }

    /// <summary>Drags in small steps, as a finger would.</summary>
    public void Drag(int id, Vector2 from, Vector2 to, int steps = 8, bool release = true)
    {
        Down(id, from);
        // Starts at 1 because Down already placed the pointer at the start; the last step lands
        // exactly on the target. With the defaults a drag takes 1 + 8 + 1 = 10 frames.
        for (int i = 1; i <= steps; i++) Move(id, Vector2.Lerp(from, to, (float)i / steps));
        if (release) Up(id);
    }

    /// <summary>
    /// The full name is needed because the Ui property above hides the Ui class inside this type.
    /// </summary>
    public Canvas Canvas(int order = 0, float match = 0.5f) => Motorvale.Engine.UI.Ui.Canvas("Canvas" + order, order, match);

    /// <summary>A plain image placed by anchor, position and size.</summary>
    public static Image Box(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        var img = Motorvale.Engine.UI.Ui.Image(parent, name, null, color ?? Color.white);
        img.At(anchor, pos, size);
        return img;
    }

    public static Button ButtonAt(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = Box(parent, name, anchor, pos, size);
        return img.gameObject.AddComponent<Button>();
    }

    public void Dispose() => Test.Dispose();
}
