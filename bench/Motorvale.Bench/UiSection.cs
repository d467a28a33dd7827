/*
 * Measures what one UI frame costs, in time and in managed bytes, without a window: the engine
 * gets scripted input and a null backend. Run builds a menu and a HUD, steps the engine once, then
 * measures idle frames, frames with two pointers held, and the building of the draw list alone.
 * The order matters, since the phases share one engine and its scene: the pointers go down after
 * the idle rows and are still down for the draw list row.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Bench;

/// <summary>A menu and an in-drive display: layout, hit testing and the draw list per frame, idle and with two
/// pointers held (wheel and pedal).</summary>
public sealed class UiSection : BenchSection
{
    public override string Name => "ui";
    public override string Description => "UI frame (layout, pointers, draw list) of a menu and an in-drive display";

    public override void Run(BenchSettings settings)
    {
        var input = new ScriptedInput();
        var backend = new NullBackend();
        using var engine = new Motorvale.Engine.Engine(new EngineOptions { Backend = backend, Input = input, DataPath = Path.Combine(Path.GetTempPath(), "motorvale-bench") });
        SceneRegistry.Clear();
        BuildMenu();
        var hud = BuildHud();
        engine.Step(HeadlessScenes.FrameDelta);
        Measure.Row("menu + HUD frame, idle", Measure.Time(() => engine.Step(HeadlessScenes.FrameDelta), settings.WarmupFrames, settings.MeasuredFrames));
        double idle = Measure.BytesPerFrame(() => engine.Step(HeadlessScenes.FrameDelta), settings.WarmupFrames, BenchSettings.AllocFrames);
        Console.WriteLine($"   {"idle bytes/frame",-26} {idle,10:0.0} B/frame");
        // Read at this point, the count belongs to the last idle frame, before a pointer has
        // touched anything.
        Console.WriteLine($"   {"draw commands",-26} {backend.LastUi.Commands.Count,10}");

        // Taken once, after the frames above have run; Held moves around this fixed point, so the
        // path stays the same however the wheel turns.
        var wheel = hud.wheel.screenCenter;
        input.PointerDown(1, wheel);
        input.PointerDown(2, hud.pedal.screenCenter);
        int frame = 0;
        // The counter runs on from the timing into the byte count, so the motion does not restart.
        // X swings up to 60 to either side of the centre: frame 1 gives sin(0.2) * 60, about 11.9.
        // A pointer that stood still would give the wheel no movement to turn by.
        void Held()
        {
            frame++;
            input.PointerMove(1, wheel + new Vector2(MathF.Sin(frame * 0.2f) * 60, -40));
            engine.Step(HeadlessScenes.FrameDelta);
        }
        Measure.Row("two pointers held, frame", Measure.Time(Held, settings.WarmupFrames, settings.MeasuredFrames));
        double held = Measure.BytesPerFrame(Held, settings.WarmupFrames, BenchSettings.AllocFrames);
        Console.WriteLine($"   {"held bytes/frame",-26} {held,10:0.0} B/frame");
        var list = new UiDrawList();
        // One list is cleared and refilled on each pass, so commands do not pile up; the engine is
        // not stepped, so the same UI state is drawn each time.
        Measure.Row("draw list only", Measure.Time(() => { list.Clear(); engine.BuildUi(list); }, 50, settings.MeasuredFrames));
    }

    private static void BuildMenu()
    {
        var th = UiTheme.Current;
        var c = Ui.Canvas("Menu", 0);
        Ui.Panel(c, "Background", th.background, 0, false);
        var col = Ui.Rect(c, "Buttons").At(UiAnchor.Left, new Vector2(180, 0), new Vector2(300, 500));
        Ui.Vertical(col, 16);
        foreach (var n in new[] { "Play", "Garage", "Settings", "Store", "Quit" }) Ui.Button(col, n, n.ToUpperInvariant()).Size(280, 80);
        var list = Ui.ScrollView(c, "Levels").At(UiAnchor.Right, new Vector2(-200, 0), new Vector2(360, 560));
        // Thirty rows of height 90 come to 2700 against a view of 560, so the list is far longer
        // than what shows.
        for (int i = 0; i < 30; i++)
        {
            var item = Ui.Panel(list.content, "Level " + i, th.panel, 16).Size(320, 90);
            Ui.Label(item, "Name", "Lesson " + (i + 1), th.fontBody, th.text, TextAlign.MiddleLeft, true).Fill(20, 20, 0, 0);
            item.gameObject.AddComponent<Button>();
        }
    }

    private static (RectTransform wheel, RectTransform pedal) BuildHud()
    {
        var c = Ui.Canvas("HUD", 10);
        var wheel = Ui.Image(c, "Wheel", null, Color.gray).At(new Vector2(0, 0), new Vector2(137, 137), new Vector2(260, 260));
        wheel.cornerRadius = 130;
        var drag = wheel.gameObject.AddComponent<WheelDrag>();
        var pedal = Ui.Button(c, "Accelerator", "GAS", ButtonStyle.Success).At(new Vector2(1, 0), new Vector2(-67, 99), new Vector2(100, 160));
        Ui.Button(c, "Brake", "BRAKE", ButtonStyle.Danger).At(new Vector2(1, 0), new Vector2(-190, 84), new Vector2(100, 120));
        for (int i = 0; i < 10; i++)
            Ui.RoundButton(c, "Control " + i, null, i.ToString(), ButtonStyle.Neutral, 72).At(new Vector2(0, 1), new Vector2(50 + i * 80, -60), new Vector2(72, 72));
        var coins = Ui.Label(c, "Coins", "1234", 30, Color.white, TextAlign.MiddleRight, true).At(new Vector2(1, 1), new Vector2(-100, -40), new Vector2(180, 50));
        coins.outlineColor = Color.black;
        return (wheel.rectTransform, pedal.rectTransform);
    }

    private sealed class WheelDrag : Component, IPointerDownHandler, IDragHandler
    {
        public float angle;
        public void OnPointerDown(PointerEventData e) { }
        /// <summary>
        /// Adds up the horizontal movement, one degree per unit: drags of 10 and then -4 leave
        /// angle at 6 and the z rotation at -6.
        /// </summary>
        public void OnDrag(PointerEventData e) { angle += e.delta.X; transform.localEulerAngles = new Vector3(0, 0, -angle); }
    }
}
