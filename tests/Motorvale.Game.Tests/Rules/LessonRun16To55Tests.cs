using System.Globalization;
using Motorvale.Engine;
using Motorvale.Game.Tests.Level;
using Xunit;
using Xunit.Abstractions;

namespace Motorvale.Game.Tests.Rules;

/// <summary>Drives a lesson's route written as steps (see <see cref="LessonRoutes16To55"/>) with the autopilot, and
/// adds what the later lessons need: waiting at the lights, the indicators and reversing. With the environment
/// variable LESSON_LOG=1 each step goes to the game's log, and a drive test prints the whole log.</summary>
sealed class RouteDriver
{
    readonly LevelWorld _w;
    readonly GameManager _gm;
    public readonly Autopilot Pilot;
    /// <summary>Where the car was at each step, for the message of a failed drive.</summary>
    public readonly List<string> Trace = new();

    public RouteDriver(LevelWorld w, GameManager gm)
    {
        _w = w;
        _gm = gm;
        Pilot = new Autopilot(w, gm);
    }

    VehicleControl Car => _gm.myCar;

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Runs the steps in turn; returns the first one that could not be done, or null.</summary>
    public string Run(string steps)
    {
        foreach (var raw in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Pilot.Running) return null;
            var p = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Trace.Add($"{raw} from ({Pilot.Position.X:0.0},{Pilot.Position.Z:0.0}) h{Car.transform.eulerAngles.Y:0}");
            if (Environment.GetEnvironmentVariable("LESSON_LOG") == "1") Debug.Log("step " + Trace[^1]);
            bool done = p[0] switch
            {
                "go" => Pilot.DriveTo(F(p[1]), F(p[2]), F(p[3]), within: F(p[4])),
                "backline" => BackAlong(F(p[1]), F(p[2]), F(p[3]), F(p[4])),
                "stop" => Do(() => Halt(F(p[1]))),
                "park" => Park(F(p[1]), F(p[2]), F(p[3]), F(p[4])),
                "green" => WaitFor(int.Parse(p[1]), green: true),
                "red" => WaitFor(int.Parse(p[1]), green: false),
                "blink" => Do(() => Blink(p[1])),
                _ => throw new ArgumentException("unknown step " + raw),
            };
            if (!done && Pilot.Running) return $"{raw} (car at {Pilot.Position}, heading {Car.transform.eulerAngles.Y:0})";
        }
        return null;
    }

    static bool Do(Action a) { a(); return true; }

    void Blink(string side)
    {
        Car.StartLeftBlinker(side == "L");
        Car.StartRightBlinker(side == "R");
    }

    SignalController NearestLights()
    {
        SignalController best = null;
        float bestD = float.MaxValue;
        foreach (var c in SceneObject.FindObjectsOfType<SignalController>())
        {
            float d = (c.transform.position - Pilot.Position).Length();
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>Stands at the line until the nearest lights show the group green with time left to clear the
    /// junction (or, for a broken rule on purpose, red).</summary>
    bool WaitFor(int group, bool green)
    {
        var lights = NearestLights();
        if (lights == null) return false;
        bool Ready() => green
            ? lights.Shown(group) == SignalController.Lamp.Green && lights.Age(group) < lights.greenSeconds - 4f
            : lights.Shown(group) == SignalController.Lamp.Red && lights.Age(group) > 1f;
        if (Ready()) return true;
        Halt(0f);
        for (int i = 0; i < (int)(60f / LevelWorld.Dt) && Pilot.Running; i++)
        {
            if (Ready()) return true;
            Pilot.Frames(1);
        }
        return false;
    }

    float Forward => System.Numerics.Vector3.Dot(_gm.myCarRigidbody.velocity, Car.transform.forward);

    /// <summary>Brakes to a standstill and waits there. The brake pedal held at a standstill would reverse the car,
    /// so it is let go as soon as the car no longer rolls forwards, and a car rolling back is held with the throttle.</summary>
    public void Halt(float seconds)
    {
        Pilot.Release();
        for (int i = 0; i < 300 && Pilot.Running && _gm.myCarRigidbody.velocity.Length() > 0.05f; i++)
        {
            Key(KeyCode.DownArrow, Forward > 0.3f);
            Key(KeyCode.UpArrow, Forward < -0.3f);
            Pilot.Frames(1);
        }
        Pilot.Release();
        for (int i = 0; i < (int)(seconds / LevelWorld.Dt) && Pilot.Running; i++) Pilot.Frames(1);
    }

    /// <summary>Drives into a bay: like the autopilot's drive to a point, but it also stops at the point of closest
    /// approach, so a car that would pass the bay's middle a little to one side does not circle back.</summary>
    public bool Park(float x, float z, float shown, float within)
    {
        float best = float.MaxValue;
        for (int i = 0; i < (int)(20f / LevelWorld.Dt) && Pilot.Running; i++)
        {
            var p = Pilot.Position;
            float d = MathF.Sqrt((x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z));
            if (d < within || (d < 2.2f && d > best + 0.05f)) { Halt(0f); return d < 2.2f; }
            best = MathF.Min(best, d);
            if (!Pilot.DriveTo(x, z, shown, within: d - 0.01f, maxSeconds: LevelWorld.Dt)) { }
        }
        Pilot.Release();
        return false;
    }

    void Key(KeyCode k, bool down)
    {
        if (down) _w.Keys.KeyDown(k); else _w.Keys.KeyUp(k);
    }

    /// <summary>Reverses along the line through the point that a car facing <paramref name="facing"/> backs along,
    /// steering the back onto the line, until the car's middle reaches the point.</summary>
    public bool BackAlong(float x, float z, float facing, float shown, float maxSeconds = 30f)
    {
        float h = facing * Mathf.Deg2Rad;
        var back = new System.Numerics.Vector2(-MathF.Sin(h), -MathF.Cos(h)); // the way the car moves
        var right = new System.Numerics.Vector2(MathF.Cos(h), -MathF.Sin(h));
        for (int i = 0; i < (int)(maxSeconds / LevelWorld.Dt) && Pilot.Running; i++)
        {
            var p = Pilot.Position;
            var off = new System.Numerics.Vector2(p.X - x, p.Z - z);
            if (System.Numerics.Vector2.Dot(off, back) > -0.15f) { Halt(0f); return true; }
            float side = System.Numerics.Vector2.Dot(off, right);
            float want = facing + Math.Clamp(side * 10f, -40f, 40f);
            float err = Mathf.DeltaAngle(Car.transform.eulerAngles.Y, want);
            Key(KeyCode.LeftArrow, err > 1.5f);
            Key(KeyCode.RightArrow, err < -1.5f);
            float backing = -Vector3Dot(_gm.myCarRigidbody.velocity, Car.transform.forward) * 3.6f * RuleSteps.DisplayFactor;
            Key(KeyCode.DownArrow, backing < shown);
            Key(KeyCode.UpArrow, backing > shown + 4f);
            if (i % 15 == 0) Trace.Add($"backline ({p.X:0.0},{p.Z:0.0}) h{Car.transform.eulerAngles.Y:0} v{backing:0.0}");
            Pilot.Frames(1);
        }
        Pilot.Release();
        return false;
    }

    static float Vector3Dot(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Dot(a, b);
}

/// <summary>Lessons 16 to 55 driven headless as their pages say, and each one's main rule broken on purpose.</summary>
[Collection("Game")]
public sealed class LessonRun16To55Tests
{
    readonly ITestOutputHelper _out;
    public LessonRun16To55Tests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Routes() => LessonRoutes16To55.Routes();
    public static IEnumerable<object[]> Breaks() => LessonRoutes16To55.Breaks();

    static string Log() => string.Join(" | ", Debug.History
        .Where(h => h.text.Contains("duducted") || h.text.Contains("taking") || h.text.Contains("speed limit") || h.text.Contains("Exception"))
        .Select(h => h.text));

    /// <summary>Starts the lesson's drive with the belt fastened, as a learner would.</summary>
    static (GameManager, RouteDriver) Drive(LevelWorld w, int n)
    {
        Debug.ClearHistory();
        var gm = w.StartDriving("Level_1_" + n);
        var d = new RouteDriver(w, gm);
        UIManager.ui.SeatBelt();
        w.Frames(2);
        return (gm, d);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_lesson_driven_as_its_pages_say_ends_with_3_stars(int n, string steps)
    {
        using var w = new LevelWorld();
        var (gm, d) = Drive(w, n);
        string failed = d.Run(steps);
        _out.WriteLine(string.Join("\n", d.Pilot.Notices));
        Assert.True(failed == null, $"lesson {n}: could not {failed}; trace: {string.Join(" / ", d.Trace)}; notices: {string.Join(" | ", d.Pilot.Notices)}; {Log()}");
        d.Halt(0.5f);
        if (Environment.GetEnvironmentVariable("LESSON_LOG") == "1") _out.WriteLine(string.Join("\n", Debug.History.Select(h => h.text)));
        int broken = VyxGameConstants.noOfRulesNotFollowed;
        Assert.True(w.RunUntil(() => gm.currentGameState is GameManager.AllGameStates.OTHER, 10f),
            $"lesson {n}: state {gm.currentGameState}, car at {d.Pilot.Position} heading {gm.myCar.transform.eulerAngles.Y:0}; notices: {string.Join(" | ", d.Pilot.Notices)}; {Log()}");
        Assert.True(broken == 0, $"lesson {n}: {broken} rules broken: {string.Join(" | ", d.Pilot.Notices)}; {Log()}");
        Assert.True(3 == Prefs.GetInt("levelstars_Level_1_" + n), $"lesson {n}: {Prefs.GetInt("levelstars_Level_1_" + n)} stars, health {gm.currentDamage}; {string.Join(" | ", d.Pilot.Notices)}; {Log()}");
    }

    // Breaking the lesson's main rule shows its notice and costs what the rule costs: a star for a rule counted as
    // broken; the lesson itself for a walker hit or an instant-loss rule; the win for a bay that must be reversed
    // into. The no-stopping kinds charge coins with their notice and count no broken rule.
    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_lesson_broken_on_purpose_is_charged(int n, string steps, string notice, string cost)
    {
        using var w = new LevelWorld();
        var (gm, d) = Drive(w, n);
        d.Run(steps);
        d.Pilot.Frames(30);
        string shown = string.Join(" | ", d.Pilot.Notices);
        _out.WriteLine(shown);
        // A walker hit ends the lesson at once, on the game-over screen rather than with a notice.
        if (cost != "walker" && notice != "")
            Assert.True(d.Pilot.Notices.Any(s => s.Contains(notice, StringComparison.OrdinalIgnoreCase) && !s.StartsWith("SEAT BELT")),
            $"lesson {n}: no notice with \"{notice}\": {shown}; {Log()}");
        int broken = VyxGameConstants.noOfRulesNotFollowed;
        switch (cost)
        {
            case "walker":
                Assert.True(VyxGameConstants.gameOverByPedestrian, $"lesson {n}: the walker was not hit; {shown}");
                Assert.True(w.RunUntil(() => w.ActiveSceneName == GameManager.GameOverScene, 12f), $"lesson {n}: no game over");
                break;
            case "lost":
                Assert.Equal(0, gm.currentDamage);
                Assert.True(gm.ignoredRule, $"lesson {n}: the rule was not marked broken");
                Assert.True(w.RunUntil(() => w.ActiveSceneName == GameManager.GameOverScene, 12f), $"lesson {n}: no game over; {shown}");
                break;
            case "reverse":
                Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);
                Assert.Equal(0, Prefs.GetInt("levelstars_Level_1_" + n));
                break;
            case "coins":
                Assert.Equal(0, broken);
                break;
            default:
                Assert.True(broken > 0, $"lesson {n}: nothing counted as broken; {shown}; {Log()}");
                int stars = LevelResult.Stars(gm.currentDamage, gm.totalNoOfRules, broken);
                Assert.True(stars < 3, $"lesson {n}: still {stars} stars after the break");
                break;
        }
    }
}

[Collection("Game")]
public sealed class LessonRecord16To55Tests
{
    public static IEnumerable<object[]> Lessons() => Enumerable.Range(16, 40).Select(n => new object[] { n });

    // Lessons without traffic: the quiet car-park reversing lessons.
    static readonly int[] TrafficFree = { 52, 53 };

    // Beyond what every lesson is checked for (LessonRecordTests): each counts one or two rules, so that one broken
    // rule costs a star; it has traffic unless it is a reversing lesson; and its texts read in every language.
    [Theory]
    [MemberData(nameof(Lessons))]
    public void Each_lesson_loads_whole_and_reads_in_every_language(int n)
    {
        Debug.ClearHistory();
        using var w = new LevelWorld();
        var gm = w.LoadLevel("Level_1_" + n);
        Assert.NotNull(gm);
        Assert.InRange(gm.totalNoOfRules, 1, 2);
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("Rule layout") || h.text.Contains("is known; it is left out") || h.text.Contains("Level record"));
        Assert.False(gm.allParkings[^1]._checkpoint);
        var rec = LevelRecords.Get("Level_1_" + n);
        Assert.NotNull(rec);
        Assert.Equal(!TrafficFree.Contains(n), rec.traffic);
        Assert.Equal(n + 1, rec.nextLevelNumber);
        var keys = new[] { rec.startupText }.Concat(rec.introPages.SelectMany(p => new[] { p.title, p.text })).Distinct().ToList();
        foreach (var language in new[] { "English", "French", "German", "Spanish", "Portuguese", "Russian", "Italian", "Indonesian", "Turkish" })
        {
            Assert.True(Localization.SetLanguage(language), language);
            foreach (var k in keys) Assert.NotEqual(k, Localization.Get(k));
        }
        Localization.SetLanguage("English");
    }
}
