using System.Numerics;
using Motorvale.Engine;
using Motorvale.Game.Tests.Level;
using Xunit;
using Xunit.Abstractions;

namespace Motorvale.Game.Tests.Rules;

/// <summary>Drives the player's car with the arrow keys towards points of the town at a speed shown on the
/// speedometer, and keeps every notice the display shows.</summary>
class Autopilot
{
    protected readonly LevelWorld _w;
    protected readonly GameManager _gm;
    public readonly List<string> Notices = new();

    public Autopilot(LevelWorld w, GameManager gm)
    {
        _w = w;
        _gm = gm;
    }

    protected VehicleControl Car => _gm.myCar;
    public Vector3 Position => Car.transform.position;
    public float Shown => Car.speed * RuleSteps.DisplayFactor;
    public bool Running => _gm.currentGameState == GameManager.AllGameStates.INGAME;

    protected void Frame()
    {
        _w.Frames(1);
        var ui = UIManager.ui;
        foreach (var t in new[] { ui?.rewardText, ui?.notificationTextCenter })
        {
            string s = t != null && t.gameObject.activeInHierarchy ? t.text : null;
            if (!string.IsNullOrEmpty(s) && (Notices.Count == 0 || Notices[^1] != s)) Notices.Add(s);
        }
    }

    protected void Key(KeyCode k, bool down)
    {
        if (down) _w.Keys.KeyDown(k); else _w.Keys.KeyUp(k);
    }

    /// <summary>Drives to within <paramref name="within"/> m of the point at about the shown speed.</summary>
    public virtual bool DriveTo(float x, float z, float shown, float within = 1.5f, float maxSeconds = 40f)
    {
        int frames = (int)(maxSeconds / LevelWorld.Dt);
        for (int i = 0; i < frames && Running; i++)
        {
            var p = Position;
            float dx = x - p.X, dz = z - p.Z;
            if (MathF.Sqrt(dx * dx + dz * dz) < within) { Release(); return true; }
            float want = MathF.Atan2(dx, dz) * Mathf.Rad2Deg;
            float err = Mathf.DeltaAngle(Car.transform.eulerAngles.Y, want);
            Key(KeyCode.RightArrow, err > 2f);
            Key(KeyCode.LeftArrow, err < -2f);
            Key(KeyCode.UpArrow, Shown < shown - 1.5f);
            Key(KeyCode.DownArrow, Shown > shown + 6f);
            Frame();
        }
        Release();
        return false;
    }

    /// <summary>Brakes to a standstill and waits there.</summary>
    public virtual void StopFor(float seconds)
    {
        Key(KeyCode.UpArrow, false);
        Key(KeyCode.LeftArrow, false);
        Key(KeyCode.RightArrow, false);
        for (int i = 0; i < 200 && Running && _gm.myCarRigidbody.velocity.Length() > 0.05f; i++)
        {
            Key(KeyCode.DownArrow, _gm.myCarRigidbody.velocity.Length() > 0.3f);
            Frame();
        }
        Key(KeyCode.DownArrow, false);
        for (int i = 0; i < (int)(seconds / LevelWorld.Dt) && Running; i++) Frame();
    }

    public void Release()
    {
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow }) Key(k, false);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }
}

/// <summary>Whole lessons judged by the town's and the lesson's rules, driven headless from the start to the end.</summary>
[Collection("Game")]
public sealed class LessonRunTests
{
    readonly ITestOutputHelper _out;
    public LessonRunTests(ITestOutputHelper output) => _out = output;

    static void Win(LevelWorld w, GameManager gm, Autopilot a)
    {
        Assert.True(w.RunUntil(() => gm.currentGameState is GameManager.AllGameStates.OTHER, 10f),
            $"state {gm.currentGameState}, car at {a.Position}; notices: {string.Join(" | ", a.Notices)}");
    }

    // Lesson 9: stop at the stop sign, keep to 40, park by the kerb.
    [Fact]
    public void Lesson_9_driven_by_the_rules_ends_with_3_stars()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_9");
        Assert.Equal(2, gm.totalNoOfRules);
        var a = new Autopilot(w, gm);
        UIManager.ui.SeatBelt(); // the belt first: driving off without it is a broken rule too
        w.Frames(2);
        Assert.True(a.DriveTo(162.5f, 100.5f, 15f), $"car at {a.Position}");
        a.StopFor(1.5f);
        Assert.True(a.DriveTo(162.9f, 134f, 30f), $"car at {a.Position}");
        Assert.True(a.DriveTo(163.3f, 140f, 8f, within: 0.6f), $"car at {a.Position}");
        a.StopFor(0.5f);
        int broken = VyxGameConstants.noOfRulesNotFollowed;
        Assert.True(gm.currentDamage >= 3, $"health {gm.currentDamage} of {gm.maxDamage}; " + string.Join(" | ", Debug.History.Where(h => h.text.Contains("collider")).Select(h => h.text)));
        Win(w, gm, a);
        _out.WriteLine(string.Join("\n", a.Notices));
        Assert.True(broken == 0, $"{broken} rules broken, health {gm.currentDamage}: " + string.Join(" | ", a.Notices));
        Assert.True(3 == Prefs.GetInt("levelstars_Level_1_9"), string.Join("\n", Debug.History.Where(h => h.text.Contains("duducted") || h.text.Contains("taking") || h.text.Contains("speed limit") || h.text.Contains("Car Stopped")).Select(h => h.text)));
        Assert.Contains(a.Notices, n => n.StartsWith("WELL DONE! YOU STOPPED AT THE STOP SIGN."));
        Assert.DoesNotContain(a.Notices, n => n.Contains("SPEED LIMIT") || n.Contains("MISSED"));
        Assert.True(gm.totalCreditsEarned >= VyxGameConstants.RoadSignsCoinsReward, $"earned {gm.totalCreditsEarned}");
    }

    [Fact]
    public void Lesson_9_run_through_its_stop_sign_too_fast_ends_with_fewer_stars_and_the_notices_shown()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_9");
        var a = new Autopilot(w, gm);
        Assert.True(a.DriveTo(162.5f, 128f, 55f), $"car at {a.Position}");
        Assert.True(a.DriveTo(162.9f, 134f, 20f), $"car at {a.Position}");
        Assert.True(a.DriveTo(163.3f, 140f, 8f, within: 0.6f), $"car at {a.Position}");
        a.StopFor(0.5f);
        Win(w, gm, a);
        _out.WriteLine(string.Join("\n", a.Notices));
        int stars = Prefs.GetInt("levelstars_Level_1_9");
        Assert.InRange(stars, 1, 2);
        Assert.Contains(a.Notices, n => n == "YOU MISSED THE STOP SIGN!");
        Assert.Contains(a.Notices, n => n == "YOU WENT OVER THE SPEED LIMIT!");
        Assert.True(gm.ignoredRule);
    }

    // Each lesson driven as its pages say, at the speeds they ask (points: x, z, shown speed, how near), wins with
    // 3 stars: no rule of the town or the lesson is broken on the route it teaches.
    public static IEnumerable<object[]> Routes() => new[]
    {
        new object[] { 1, new float[] { 26.4f, -55.75f, 6, 0.8f } },
        new object[] { 2, new float[] { 36, -44, 12, 1.5f, 40.2f, -40.5f, 6, 1, 40.4f, -37.5f, 5, 0.8f } },
        // Lesson 3: wait for the school child crossing the car park's entrance (a negative speed: stop there that long).
        new object[] { 3, new float[] { 2.5f, -66, -7, 1.5f, 8.5f, -62.3f, 8, 1.5f, 24.5f, -62, 10, 1.5f, 29, -65.5f, 6, 1, 29.2f, -68.5f, 5, 1.2f } },
        new object[] { 4, new float[] { -2.5f, -20, 15, 1.5f, 3.5f, -25.8f, 8, 1.5f, 30, -26, 10, 1.5f, 34.6f, -29.5f, 6, 1, 34.8f, -32.5f, 5, 1.2f } },
        new object[] { 5, new float[] { 77.5f, -22, 20, 1.5f, 70, -26, 10, 1.5f, 56, -26.5f, 10, 1.5f, 51.8f, -23, 6, 1, 51.6f, -19.5f, 5, 1.2f } },
        new object[] { 6, new float[] { -2.5f, -100, 30, 1.5f, -8.5f, -105.8f, 8, 1.5f, -28.5f, -106.3f, 8, 1.5f, -33.8f, -103, 5, 1, -34, -99.5f, 5, 1.8f } },
        new object[] { 7, new float[] { -77.5f, -148.5f, 10, 1.5f, -71.5f, -142.3f, 8, 1.5f, -55, -142.5f, 10, 1.5f, -51, -139, 6, 1, -50.8f, -135.5f, 5, 1.2f } },
        new object[] { 8, new float[] { 77.5f, 140, 25, 1.5f, 83.5f, 134.2f, 8, 1.5f, 101.5f, 133.8f, 8, 1.5f, 106.2f, 130.5f, 5, 1, 106.4f, 127.5f, 5, 2.0f } },
        new object[] { 10, new float[] { 2.5f, -50, 20, 1.5f, 10, -44, 10, 1.5f, 36, -43.5f, 10, 1.5f, 40.2f, -47, 6, 1, 40.4f, -50.5f, 5, 1.8f } },
        // Lesson 11: on down Mill Lane past the lamp post at the car park's corner before turning in.
        new object[] { 11, new float[] { 77.5f, -62f, 20, 1.5f, 70, -66.5f, 10, 1.5f, 65, -63.5f, 10, 1.5f, 59, -62.5f, 10, 1.5f, 54.6f, -58.5f, 6, 1, 54.4f, -55.5f, 5, 1.2f } },
        new object[] { 12, new float[] { 2.5f, -130, 25, 1.5f, -3.5f, -124.2f, 8, 1.5f, -24, -123.5f, 10, 1.5f, -28.2f, -127, 6, 1, -28.4f, -130.5f, 5, 1.2f } },
        new object[] { 13, new float[] { 77.5f, 104, 15, 1.5f, 83.5f, 98.2f, 8, 1.5f, 111.5f, 97.8f, 8, 1.5f, 117.5f, 101.5f, 5, 1.2f, 117.6f, 104.5f, 5, 1.8f } },
        new object[] { 14, new float[] { 162.5f, 128, 20, 1.5f, 156.5f, 133.8f, 8, 1.5f, 130, 134.5f, 10, 1.5f, 126.2f, 137, 6, 1, 126, 140.5f, 5, 1.8f } },
        new object[] { 15, new float[] { 2.5f, -66, 15, 1.5f, 12, -62, 10, 1.5f, 55, -62.5f, 10, 1.5f, 59.8f, -59, 6, 1, 60, -55.5f, 5, 0.8f } },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_lesson_driven_as_its_pages_say_ends_with_3_stars(int n, float[] route)
    {
        Debug.ClearHistory();
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_" + n);
        var a = new Autopilot(w, gm);
        UIManager.ui.SeatBelt();
        w.Frames(2);
        for (int i = 0; i < route.Length; i += 4)
        {
            Assert.True(a.DriveTo(route[i], route[i + 1], MathF.Abs(route[i + 2]) > 0 && route[i + 2] > 0 ? route[i + 2] : 10, within: route[i + 3]), $"lesson {n}: car at {a.Position}, heading for ({route[i]}, {route[i + 1]})");
            if (route[i + 2] < 0) a.StopFor(-route[i + 2]);
        }
        a.StopFor(0.5f);
        int broken = VyxGameConstants.noOfRulesNotFollowed;
        Win(w, gm, a);
        string log = string.Join(" | ", Debug.History.Where(h => h.text.Contains("duducted") || h.text.Contains("taking") || h.text.Contains("speed limit")).Select(h => h.text));
        Assert.True(broken == 0, $"lesson {n}: {broken} rules broken: {string.Join(" | ", a.Notices)}; {log}");
        Assert.True(3 == Prefs.GetInt("levelstars_Level_1_" + n), $"lesson {n}: {Prefs.GetInt("levelstars_Level_1_" + n)} stars, health {gm.currentDamage}; {log}");
    }

    // Lesson 3 driven straight on, without waiting for the child who steps out at the car park: the level is lost by
    // hitting a pedestrian.
    [Fact]
    public void Lesson_3_driven_into_the_crossing_child_ends_the_level()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_3");
        var a = new Autopilot(w, gm);
        UIManager.ui.SeatBelt();
        w.Frames(2);
        a.DriveTo(2.5f, -68, 12);
        a.DriveTo(8.5f, -62.3f, 8);
        a.DriveTo(24.5f, -62, 10);
        Assert.True(w.RunUntil(() => gm.currentGameState != GameManager.AllGameStates.INGAME, 5f), $"state {gm.currentGameState}, car at {a.Position}");
        Assert.True(VyxGameConstants.gameOverByPedestrian);
        Assert.True(w.RunUntil(() => w.ActiveSceneName == GameManager.GameOverScene, 12f));
    }

    // Lesson 6: steer into the buildings east of Main Avenue until the car's health is gone.
    [Fact]
    public void Lesson_6_driven_into_a_wall_until_health_is_gone_ends_in_a_loss()
    {
        using var w = new LevelWorld();
        VyxGameConstants.IsInGameDoubleDamageOn = 0;
        var gm = w.StartDriving("Level_1_6");
        int start = gm.currentDamage;
        Assert.True(start > 0);
        bool lost = w.RamUntilOutOfGame(gm, KeyCode.LeftArrow, 8f);
        Assert.True(lost, $"health {gm.currentDamage}/{gm.maxDamage}, car at {gm.myCar.transform.position}");
        Assert.Equal(0, gm.currentDamage);
        Assert.True(w.RunUntil(() => w.ActiveSceneName == GameManager.GameOverScene, 10f));
        Assert.Equal(0, Prefs.GetInt("levelstars_Level_1_6"));
    }
}

[Collection("Game")]
public sealed class LessonRecordTests
{
    public static IEnumerable<object[]> Lessons() => Enumerable.Range(1, 55).Select(n => new object[] { n });

    // Every lesson counts the rules it teaches, builds every trigger it names and ends in a bay.
    [Theory]
    [MemberData(nameof(Lessons))]
    public void Each_lesson_judges_its_rules_and_ends_in_a_bay(int n)
    {
        Debug.ClearHistory();
        using var w = new LevelWorld();
        var gm = w.LoadLevel("Level_1_" + n);
        Assert.NotNull(gm);
        Assert.InRange(gm.totalNoOfRules, 1, 3);
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("Rule layout") || h.text.Contains("is known; it is left out"));
        Assert.Contains(gm.allParkings, p => !p._checkpoint);
        Assert.False(gm.allParkings[^1]._checkpoint);
        // The lesson's pages name the rules it teaches; the town's triggers are there too.
        Assert.True(SceneObject.FindObjectsOfType<SpeedLimits>().Length > 10);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
    }

    // While the intro pages still show, no rule judges the car: lesson 11's car put in the no-parking zone of Mill Lane
    // stands there for seconds and is charged nothing; once the drive starts, standing there is a break.
    [Fact]
    public void Nothing_is_judged_under_the_intro_pages_and_judging_starts_with_the_drive()
    {
        Debug.ClearHistory();
        using var w = new LevelWorld();
        Prefs.SetInt("InitalControlSetup", 2);
        var gm = w.LoadLevel("Level_1_11");
        gm.myCar.transform.position = new Vector3(77.5f, gm.myCar.transform.position.Y, -45f);
        w.Seconds(5f);
        Assert.NotEqual(GameManager.AllGameStates.INGAME, gm.currentGameState);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
        Assert.False(gm.ignoredRule);
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("duducted"));

        SceneObject.FindObjectOfType<InGameHUD>().StartGame();
        Assert.True(w.RunUntil(() => gm.currentGameState == GameManager.AllGameStates.INGAME, 5f));
        Assert.True(w.RunUntil(() => VyxGameConstants.noOfRulesNotFollowed > 0, 5f), $"car at {gm.myCar.transform.position}");
        Assert.Contains(Debug.History, h => h.text.Contains("duducted") && h.text.Contains("NoParkingLane"));
    }

    // A car waiting at its start (belt on, engine idle) breaks no rule of the town or the lesson.
    [Theory]
    [MemberData(nameof(Lessons))]
    public void Waiting_at_the_start_breaks_no_rule(int n)
    {
        Debug.ClearHistory();
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_" + n);
        UIManager.ui.SeatBelt();
        w.Seconds(4f);
        Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
        Assert.False(gm.ignoredRule);
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("duducted") || h.text.Contains("taking signal damage"));
    }
}
