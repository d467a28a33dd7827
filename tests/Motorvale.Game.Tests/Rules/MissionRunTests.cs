using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;
using Motorvale.Game.Tests.Level;
using Xunit;
using Xunit.Abstractions;

namespace Motorvale.Game.Tests.Rules;

/// <summary>What a mission drive needs besides the lesson's route driver: the mission mode, backing up, and the
/// steps of a route written as a short text ("d x z speed within": drive to, "s seconds": stand, "r x z within": back up
/// to, "p x z heading": park in the bay, "ok": pay at the toll booth).</summary>
static class MissionDrive
{
    /// <summary>Loads a mission over the town as the mission list does and passes its intro, up to the drive.</summary>
    public static GameManager StartMission(this LevelWorld w, int n)
    {
        Prefs.SetInt("InitalControlSetup", 2);
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.CHALLENGES;
        VyxGameConstants.isMissionMode = true;
        string level = "Mission_1_" + n;
        VyxGameConstants.levelNo = level;
        SceneManager.LoadScene("roadsigns");
        SceneManager.LoadScene(level, LoadSceneMode.Additive);
        w.Frames(3);
        var gm = GameManager.gameManager;
        SceneObject.FindObjectOfType<InGameHUD>().StartGame();
        w.RunUntil(() => UIManager.ui != null && gm.currentGameState == GameManager.AllGameStates.INGAME, 5f);
        w.RunUntil(() => UIManager.ui.onScreenUIPanel.activeSelf, 4f);
        w.Frames(2);
        UIManager.ui.SeatBelt();
        w.Frames(2);
        return gm;
    }

    /// <summary>Backs the car up to within <paramref name="within"/> m of the point, steering with the tail.</summary>
    public static bool ReverseTo(this Autopilot a, LevelWorld w, GameManager gm, float x, float z, float within, float maxSeconds = 20f)
    {
        a.Halt(w, gm, 0.2f);
        for (int i = 0; i < (int)(maxSeconds / LevelWorld.Dt) && a.Running; i++)
        {
            var p = a.Position;
            float dx = x - p.X, dz = z - p.Z;
            if (MathF.Sqrt(dx * dx + dz * dz) < within) break;
            // Backing up, the tail points the other way and the wheel turns it the opposite side.
            float want = MathF.Atan2(-dx, -dz) * Mathf.Rad2Deg;
            float err = Mathf.DeltaAngle(gm.myCar.transform.eulerAngles.Y, want);
            Set(w, KeyCode.LeftArrow, err > 2f);
            Set(w, KeyCode.RightArrow, err < -2f);
            Set(w, KeyCode.DownArrow, gm.myCarRigidbody.velocity.Length() < 1.6f);
            a.Frames(1);
        }
        foreach (var k in new[] { KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow }) Set(w, k, false);
        a.Halt(w, gm, 0.3f);
        var q = a.Position;
        return MathF.Sqrt((x - q.X) * (x - q.X) + (z - q.Z) * (z - q.Z)) < within + 0.5f;
    }

    /// <summary>Drives slowly into a bay along its axis (the bay's middle and the way it faces), following a point a
    /// few metres ahead on the axis, and stops at the middle.</summary>
    public static bool Park(this Autopilot a, LevelWorld w, GameManager gm, float x, float z, float heading, float maxSeconds = 20f)
    {
        var dir = new Vector2(MathF.Sin(heading * Mathf.Deg2Rad), MathF.Cos(heading * Mathf.Deg2Rad));
        var c = new Vector2(x, z);
        for (int i = 0; i < (int)(maxSeconds / LevelWorld.Dt) && a.Running; i++)
        {
            var p = new Vector2(a.Position.X, a.Position.Z);
            float along = Vector2.Dot(p - c, dir);
            if (along > -0.2f) break;
            var carrot = c + dir * MathF.Min(along + 3.5f, 0f);
            float want = MathF.Atan2(carrot.X - p.X, carrot.Y - p.Y) * Mathf.Rad2Deg;
            float err = Mathf.DeltaAngle(gm.myCar.transform.eulerAngles.Y, want);
            Set(w, KeyCode.RightArrow, err > 1.5f);
            Set(w, KeyCode.LeftArrow, err < -1.5f);
            Set(w, KeyCode.UpArrow, a.Shown < 3.5f);
            Set(w, KeyCode.DownArrow, a.Shown > 7f);
            a.Frames(1);
        }
        if (!a.Running) return true; // parked: the level has taken over
        a.Halt(w, gm, 0.3f);
        var q = new Vector2(a.Position.X, a.Position.Z);
        return !a.Running || Vector2.Distance(q, c) < 1.2f;
    }

    /// <summary>Brakes to a standstill (never on into reverse) and holds the car there on the hand brake.</summary>
    public static void Halt(this Autopilot a, LevelWorld w, GameManager gm, float seconds)
    {
        a.Release();
        var rb = gm.myCarRigidbody;
        float Forward() => Vector3.Dot(rb.velocity, Vector3.Transform(Vector3.UnitZ, gm.myCar.transform.rotation));
        for (int i = 0; i < 300 && a.Running && MathF.Abs(Forward()) > 0.15f; i++)
        {
            Set(w, KeyCode.DownArrow, Forward() > 0.15f);
            Set(w, KeyCode.UpArrow, Forward() < -0.15f);
            a.Frames(1);
        }
        Set(w, KeyCode.DownArrow, false);
        Set(w, KeyCode.UpArrow, false);
        Set(w, KeyCode.Space, true);
        a.Frames(Math.Max(1, (int)(seconds / LevelWorld.Dt)));
        Set(w, KeyCode.Space, false);
    }

    static void Set(LevelWorld w, KeyCode k, bool down)
    {
        if (down) w.Keys.KeyDown(k); else w.Keys.KeyUp(k);
    }

    /// <summary>Drives a route given as steps separated by ";".</summary>
    public static void Drive(this Autopilot a, LevelWorld w, GameManager gm, string route, string what, bool strict = true)
    {
        var done = new List<string>();
        foreach (string step in route.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!strict && !a.Running) return; // the level has ended on the way
            done.Add($"{step} from ({a.Position.X:0.0}, {a.Position.Z:0.0}) at {a.Shown:0}");
            var f = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            switch (f[0])
            {
                case "d":
                    bool reached = a.DriveTo(N(1), N(2), N(3), within: f.Length > 4 ? N(4) : 1.5f);
                    Assert.True(reached || !strict,
                        $"{what}: {gm.currentGameState}, car at {a.Position}, heading for ({f[1]}, {f[2]}); notices: {string.Join(" | ", a.Notices)}; steps: {string.Join(", ", done)}");
                    break;
                case "s": a.Halt(w, gm, N(1)); break;
                case "p":
                    Assert.True(a.Park(w, gm, N(1), N(2), N(3)) || !strict, $"{what}: {gm.currentGameState}, parking in ({f[1]}, {f[2]}), car at {a.Position}; steps: {string.Join(", ", done)}");
                    break;
                case "r":
                    Assert.True(a.ReverseTo(w, gm, N(1), N(2), f.Length > 3 ? N(3) : 1f) || !strict, $"{what}: backing up, car at {a.Position}");
                    break;
                case "ok":
                    Assert.True(UISystem.Tap(TollBooth_Trigger.ButtonName) || !strict, $"{what}: no toll button on the screen at {a.Position}");
                    a.Frames(2);
                    break;
                default: throw new ArgumentException($"{what}: unknown step \"{step}\"");
            }
        }
        if (a.Running) a.Halt(w, gm, 0.5f);
    }
}

/// <summary>The missions driven headless from the start to the end: as their pages say, and with their main rule
/// broken on purpose.</summary>
[Collection("Game")]
public sealed class MissionRunTests
{
    readonly ITestOutputHelper _out;
    public MissionRunTests(ITestOutputHelper output) => _out = output;

    // Each mission driven as its pages say (shown speeds on the speedometer): every scenario plays, no rule is broken,
    // and the mission is won with 3 stars.
    public static IEnumerable<object[]> Routes() => new[]
    {
        // The train: stop at the crossing's line, wait out the train and the arms, then on.
        new object[] { 1, "d -2.5 -206.5 15 1; s 11; d -2.5 -230 20; d -2.5 -250 10 1.5" },
        // The bridge: stop at its line, wait while the leaves go up and down, then cross under its limit.
        new object[] { 2, "d 237.5 -2.5 20 1; s 12.5; d 300 -2.5 25; d 322 -2.5 10 1.5" },
        // The rocks: slow on the hill, stop when they come down, pass them on the other side of the road.
        new object[] { 3, "d -138 -377.5 25; s 2.5; d -150 -382 12; d -165 -382 12; d -175 -377.5 12; d -235 -377.5 20 1.5" },
        // The toll: stop in the booth's lane, press OK, on at the plaza's limit.
        new object[] { 4, "d -2.6 -266 15; d -2.6 -296 8 1; s 0.5; ok; s 1.5; d -2.6 -320 10; d -2.5 -345 10 1.5" },
        // The bus: wait behind the stop while the bus pulls in, then drive past the bay.
        new object[] { 5, "d 1.6 -165 15; d 1.6 -150 15; d 2.2 -140 12 1; s 7; d 2.4 -110 10; d 2.5 -95 10 1.5" },
        // The trailer: back up to its drawbar, then tow it out through the yard's gate.
        new object[] { 6, "r 113.5 -375 0.8; s 0.5; d 90 -375 10; d 72 -377 10; d 60 -377.5 8 1.5" },
        new object[] { 7, "d -2.5 -359 12; s 1.5; d -8 -368 10; d -13 -375 10; d -20 -377.5 10; d -50 -377.5 12 1.5" },
        new object[] { 8, "d 62 -382.5 18 1; s 1.5; d 74 -382.5 6; d 80 -385 8; d 87 -385.5 8; d 91.8 -381.5 6 1; p 92 -374 0" },
        new object[] { 9, "d -313.5 -377.5 22; s 2; d -328 -378 8; d -337 -378 6 1.5" },
        new object[] { 10, "d 200 -2.5 20; d 233 -2.5 10 1.5" },
        new object[] { 11, "d 66 -382.5 15; d 72 -385 10; d 80 -386 6; p 84 -374 0; s 5; r 84 -386 1; d 70 -378 8; d 55 -377.5 6 1.5" },
        new object[] { 12, "d 66 -382.5 15; d 110 -385.5 12; d 124 -386 6; p 128 -374 0; s 5; r 128 -388 1; d 112 -397 8; p 100 -398 270" },
        new object[] { 13, "d -2.5 -240 30; d -2.6 -300 30; d -2.5 -345 28; d -2.5 -358 15; d -9 -369 12; d -14 -376 12; d -22 -377.5 12; d -60 -377.5 20 1.5" },
        new object[] { 14, "d -2.5 -300 12; d -2.5 -356 12; d -8 -368 10; d -14 -375 10; d -24 -377.5 10; d -92 -377.5 12 1.5" },
        new object[] { 15, "d 30 -378 20; d 60 -377.8 25; d 68 -378 15; d 110 -380 20; d 124 -385 15; d 131 -385.5 8; d 135.8 -381.5 6 1; p 136 -374 0" },
        new object[] { 16, "d -2.5 -206.5 15 1; s 11; d -2.5 -240 20; d -2.6 -266 15; d -2.6 -296 8 1; s 0.5; ok; s 1.5; d -2.6 -320 10; d -2.5 -345 10 1.5" },
        new object[] { 17, "d 200 -2.5 25; d 237.5 -2.5 15 1; s 11; d 300 -2.5 25; d 322 -2.5 10 1.5" },
        new object[] { 18, "d -138 -377.5 22; s 2.5; d -150 -382 12; d -165 -382 12; d -175 -377.5 12; d -200 -377.5 22; d -313.5 -377.5 22; s 2; d -328 -378 8; d -337 -378 6 1.5" },
        new object[] { 19, "d -2.5 -320 30; d -2.5 -359 12; s 1.5; d -9 -369 10; d -13.5 -378 10; d -10 -389 10; d 0 -393.5 10; d 10 -389 10; d 15 -384.5 10; d 22 -382.5 10 2; d 60 -382.5 12 1.5" },
        new object[] { 20, "d 240 -2.5 12; d 300 -2.5 12; d 318 -2.5 8 1.5" },
        new object[] { 21, "d 0.5 -226 20; d 2.5 -240 25; d 2.5 -258 25; d -0.5 -266 15; d -2.5 -270 10; d -2.5 -275 6 1.2" },
        new object[] { 22, "d -190 -382.5 22; d -72 -382.5 22 1.5" },
        new object[] { 23, "d 2.6 -334 12; d 2.6 -304 8 1; s 0.5; ok; s 1.5; d 2.6 -280 10; d 2.5 -240 15 1.5" },
        new object[] { 24, "d 2.5 -66 12; d 6.5 -62.5 8; d 14 -62 5; d 30 -62.5 8; p 34.8 -55.75 0" },
        new object[] { 25, "d -2.5 -206.5 15 1; s 11; d -2.5 -240 25; d -2.6 -262 12; d -2.6 -296 8 1; s 0.5; ok; s 1.5; d -2.6 -320 10; d -2.6 -334 10; d -2.5 -359 20; d -9 -369 10; d -13.5 -378 10; d -10 -389 10; d 0 -393.5 10; d 10 -389 10; d 15 -384.5 10; d 22 -382.5 10 2; d 62 -382.5 15; d 74 -382.5 6; d 80 -385 8; d 87 -385.5 8; d 91.8 -381.5 6 1; p 92 -374 0" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_mission_driven_as_its_pages_say_ends_with_3_stars(int n, string route)
    {
        Debug.ClearHistory();
        using var w = new LevelWorld();
        var gm = w.StartMission(n);
        var a = new Autopilot(w, gm);
        a.Drive(w, gm, route, "mission " + n);
        int broken = VyxGameConstants.noOfRulesNotFollowed;
        Assert.True(w.RunUntil(() => gm.currentGameState is GameManager.AllGameStates.OTHER, 10f),
            $"mission {n}: state {gm.currentGameState}, car at {a.Position}; notices: {string.Join(" | ", a.Notices)}");
        string log = string.Join(" | ", Debug.History.Where(h => h.text.Contains("duducted") || h.text.Contains("taking") || h.text.Contains("speed limit")).Select(h => h.text));
        _out.WriteLine(string.Join("\n", a.Notices));
        Assert.True(broken == 0, $"mission {n}: {broken} rules broken: {string.Join(" | ", a.Notices)}; {log}");
        Assert.True(3 == Prefs.GetInt("levelstars_Mission_1_" + n), $"mission {n}: {Prefs.GetInt("levelstars_Mission_1_" + n)} stars, health {gm.currentDamage}; {log}");
    }

    // Each mission with its main rule broken on purpose: the judge's notice is shown and a star is lost; a truck taken
    // too fast rolls over and the mission is lost. (notice: a part of the notice's text; "" for any charge.)
    public static IEnumerable<object[]> Breaks() => new[]
    {
        new object[] { 1, "d -2.5 -230 35; d -2.5 -250 10 1.5", "STOP SIGN", false },
        new object[] { 2, "d 237.5 -2.5 20 1; s 12.5; d 300 -2.5 50; d 322 -2.5 10 1.5", "SLOW DOWN ON THE BRIDGE", false },
        new object[] { 3, "d -138 -377.5 45; s 2.5; d -150 -382 12; d -165 -382 12; d -175 -377.5 12; d -235 -377.5 20 1.5", "SPEED LIMIT", false },
        new object[] { 4, "d -2.6 -266 15; d -2.6 -296 8 1; s 0.5; ok; s 1.5; d -2.6 -325 35; d -2.5 -345 10 1.5", "SPEED LIMIT", false },
        new object[] { 5, "d 1.6 -165 15; d 1.6 -150 15; d 2.2 -140 12 1; s 7; d 2.4 -110 35; d 2.5 -95 10 1.5", "SPEED LIMIT", false },
        new object[] { 6, "r 113.5 -375 0.8; s 0.5; d 90 -375 35; d 72 -377 10; d 60 -377.5 8 1.5", "SPEED LIMIT", false },
        new object[] { 7, "d -2.5 -359 12; s 1.5; d -8 -368 30; d -13 -375 30; d -20 -377.5 30; d -50 -377.5 30 1.5", "", true },
        new object[] { 8, "d 74 -382.5 12; d 80 -385 8; d 87 -385.5 8; d 91.8 -381.5 6 1; p 92 -374 0", "STOP SIGN", false },
        new object[] { 9, "d -313.5 -377.5 45; s 2; d -328 -378 8; d -337 -378 6 1.5", "SPEED LIMIT", false },
        new object[] { 10, "d 200 -2.5 45; d 233 -2.5 10 1.5", "SPEED LIMIT", false },
        new object[] { 11, "d 66 -382.5 15; d 72 -385 35; d 80 -386 6; p 84 -374 0; s 5; r 84 -386 1; d 70 -378 8; d 55 -377.5 6 1.5", "SPEED LIMIT", false },
        new object[] { 12, "d 66 -382.5 15; d 110 -385.5 35; d 124 -386 6; p 128 -374 0; s 5; r 128 -388 1; d 112 -397 8; p 100 -398 270", "SPEED LIMIT", false },
        new object[] { 13, "d -2.5 -300 60; d -2.6 -300 35; d -2.5 -345 30; d -2.5 -358 15; d -9 -369 12; d -14 -376 12; d -22 -377.5 12; d -60 -377.5 20 1.5", "SPEED LIMIT", false },
        new object[] { 14, "d -2.5 -300 12; s 10; d -2.5 -345 55; d -2.5 -356 12; d -8 -368 10; d -14 -375 10; d -24 -377.5 10; d -92 -377.5 12 1.5", "SPEED LIMIT", false },
        new object[] { 15, "d 30 -378 20; d 60 -377.8 25; d 68 -378 15; d 110 -380 45; d 124 -385 15; d 131 -385.5 8; d 135.8 -381.5 6 1; p 136 -374 0", "SPEED LIMIT", false },
        new object[] { 16, "d -2.5 -240 35; d -2.6 -266 15; d -2.6 -296 8 1; s 0.5; ok; s 1.5; d -2.6 -320 10; d -2.5 -345 10 1.5", "STOP SIGN", false },
        new object[] { 17, "d 200 -2.5 25; d 237.5 -2.5 15 1; s 11; d 300 -2.5 50; d 322 -2.5 10 1.5", "SLOW DOWN ON THE BRIDGE", false },
        new object[] { 18, "d -138 -377.5 45; s 2.5; d -150 -382 12; d -165 -382 12; d -175 -377.5 12; d -200 -377.5 22; d -313.5 -377.5 22; s 2; d -328 -378 8; d -337 -378 6 1.5", "SPEED LIMIT", false },
        new object[] { 19, "d -2.5 -320 30; d -2.5 -366 35; d -9 -372 12; d -13.5 -378 10; d -10 -389 10; d 0 -393.5 10; d 10 -389 10; d 15 -384.5 10; d 22 -382.5 10 2; d 60 -382.5 12 1.5", "GIVE WAY", false },
        new object[] { 20, "d 240 -2.5 12; s 8; d 300 -2.5 50; d 318 -2.5 8 1.5", "SLOW DOWN ON THE BRIDGE", false },
        new object[] { 21, "d 0.5 -226 20; d 2.5 -240 55; d 2.5 -258 25; d -0.5 -266 15; d -2.5 -270 10; d -2.5 -275 6 1.2", "SPEED LIMIT", false },
        new object[] { 22, "d -190 -382.5 45; d -72 -382.5 45 1.5", "", true },
        new object[] { 23, "d 2.6 -334 12; d 2.6 -304 8 1; s 0.5; ok; s 1.5; d 2.6 -272 35; d 2.5 -240 15 1.5", "SPEED LIMIT", false },
        new object[] { 24, "d 2.5 -66 12; d 6.5 -62.5 8; d 14 -62 5; d 30 -62.5 35; p 34.8 -55.75 0", "SPEED LIMIT", false },
        new object[] { 25, "d -2.5 -240 35; d -2.6 -262 12; d -2.6 -296 8 1; s 0.5; ok; s 1.5; d -2.6 -320 10; d -2.6 -334 10; d -2.5 -359 20; d -9 -369 10; d -13.5 -378 10; d -10 -389 10; d 0 -393.5 10; d 10 -389 10; d 15 -384.5 10; d 22 -382.5 10 2; d 62 -382.5 15; d 74 -382.5 6; d 80 -385 8; d 87 -385.5 8; d 91.8 -381.5 6 1; p 92 -374 0", "STOP SIGN", false },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_mission_with_its_main_rule_broken_is_charged(int n, string route, string notice, bool loses)
    {
        Debug.ClearHistory();
        using var w = new LevelWorld();
        var gm = w.StartMission(n);
        var a = new Autopilot(w, gm);
        a.Drive(w, gm, route, "mission " + n, strict: false);
        w.RunUntil(() => gm.currentGameState is GameManager.AllGameStates.OTHER || w.ActiveSceneName == GameManager.GameOverScene, 12f);
        _out.WriteLine(string.Join("\n", a.Notices));
        int stars = Prefs.GetInt("levelstars_Mission_1_" + n);
        if (loses)
        {
            Assert.False(VyxGameConstants.Level_win_lose, $"mission {n}: not lost; state {gm.currentGameState}");
            Assert.Equal(0, stars);
            return;
        }
        Assert.True(gm.ignoredRule || VyxGameConstants.noOfRulesNotFollowed > 0 || gm.currentDamage < gm.maxDamage,
            $"mission {n}: nothing charged; notices: {string.Join(" | ", a.Notices)}; {string.Join(" | ", Debug.History.Where(h => h.text.Contains("speed")).Select(h => h.text).Take(5))}");
        Assert.InRange(stars, 0, 2);
        var charged = a.Notices.Where(t => !t.Contains("SEAT BELT") && !t.Contains("COINS") && !t.Contains("CHECKPOINT") && !t.Contains("PARKED")).ToList();
        Assert.True(charged.Count > 0 && (notice.Length == 0 || charged.Any(t => t.Contains(notice))),
            $"mission {n}: no notice with \"{notice}\": {string.Join(" | ", a.Notices)}");
    }
}
