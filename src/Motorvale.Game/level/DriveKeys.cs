using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>
/// Keys and gamepad buttons for the round buttons of the in-drive display: a press does what a click on that
/// button does, and only while the button is shown and can be pressed (so a key does nothing during the intro
/// pages, in a pause, or where the level hides the button). The settings' controls page lists <see cref="Bindings"/>.
/// </summary>
public class DriveKeys : Component
{
    /// <summary>One control: the text key of its name, its keys, its gamepad button (Raylib's numbering, -1 none)
    /// and the display button it presses.</summary>
    public sealed record Binding(string textKey, KeyCode[] keys, int padButton, string padName, Func<UIManager, RectTransform> button);

    // Raylib's gamepad buttons.
    const int PadDpadUp = 1, PadDpadRight = 2, PadDpadDown = 3, PadDpadLeft = 4, PadY = 5;
    const int PadLB = 9, PadRB = 11, PadSelect = 13, PadStart = 15, PadLeftStick = 16, PadRightStick = 17;

    /// <summary>The keys of the display's controls, in the order the settings list them. The pedals, steering and
    /// hand brake are the drive keys of the car (arrows or W A S D, Space), pause is Escape.</summary>
    public static IReadOnlyList<Binding> Bindings => s_bindings;

    // An array, walked by index: a frame's key check allocates nothing.
    static readonly Binding[] s_bindings =
    {
        new Binding("Settings.Keys.LeftIndicator", new[] { KeyCode.Q }, PadLB, "LB", ui => ui.leftBlinkerButton),
        new Binding("Settings.Keys.RightIndicator", new[] { KeyCode.E }, PadRB, "RB", ui => ui.rightBlinkerButton),
        new Binding("Settings.Keys.Lights", new[] { KeyCode.L }, PadDpadUp, "D-pad \u2191", ui => ui.headlightButton),
        new Binding("Settings.Keys.Beam", new[] { KeyCode.K }, PadDpadDown, "D-pad \u2193", ui => ui.highLowHeadlightButton),
        new Binding("Settings.Keys.Horn", new[] { KeyCode.H }, PadLeftStick, "L3", ui => ui.honkButton),
        new Binding("Settings.Keys.RearCamera", new[] { KeyCode.C }, PadY, "Y", ui => ui.camButton),
        new Binding("Settings.Keys.Camera", new[] { KeyCode.V }, PadDpadLeft, "D-pad \u2190", ui => ui.camButton2),
        new Binding("Settings.Keys.Wiper", new[] { KeyCode.I }, PadDpadRight, "D-pad \u2192", ui => ui.wiperBtn),
        new Binding("Settings.Keys.Gear", new[] { KeyCode.G }, PadRightStick, "R3", ui => ui.manualGearButton),
        new Binding("Settings.Keys.SeatBelt", new[] { KeyCode.B }, PadSelect, "Select", ui => ui.seatBeltButton),
        new Binding("Settings.Keys.Engine", new[] { KeyCode.N }, PadStart, "Start", ui => ui.engineStartButton),
        new Binding("Settings.Keys.Hand", new[] { KeyCode.F }, -1, "", ui => ui.handButton),
    };

    /// <summary>The keys of one binding as the controls page shows them ("Q").</summary>
    public static string KeyNames(Binding b) => string.Join(" / ", b.keys.Select(k => k.ToString().ToUpperInvariant()));

    [NonSerialized] UIManager _ui;

    public override void Start() => _ui = GetComponent<UIManager>() ?? UIManager.ui;

    public override void Update()
    {
        if (Time.timeScale <= 0f || VyxGameConstants.SettingsOpen) return;
        _ui ??= UIManager.ui;
        if (_ui == null) return;
        bool pad = Input.gamepadConnected;
        for (int i = 0; i < s_bindings.Length; i++)
        {
            var b = s_bindings[i];
            if (AnyKeyDown(b.keys) || (pad && b.padButton >= 0 && Input.GetGamepadButtonDown(b.padButton))) Press(b.button(_ui));
        }
    }

    static bool AnyKeyDown(KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>Clicks a display button when it is shown and can be pressed; true when it was clicked.</summary>
    public static bool Press(RectTransform rt)
    {
        var button = rt != null ? rt.GetComponent<Button>() : null;
        if (button == null || !button.gameObject.activeInHierarchy || !button.IsInteractable()) return false;
        button.Press();
        return true;
    }
}
