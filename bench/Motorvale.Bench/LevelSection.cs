using Motorvale.Engine;
using Motorvale.Game;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;

/// <summary>
/// A whole lesson headless: the town "roadsigns" with the scene "Level_1_1" on it (level controller, the player's
/// car with the drive model, the parking judge, parked cars, the in-drive display and its UI layout), the car
/// driving forward; one frame of 1/30 s with its fixed steps, against the budget of one 60 Hz frame (16.7 ms).
/// </summary>
public sealed class LevelSection : BenchSection
{
    public const double BudgetMs = 1000.0 / 60.0;

    public override string Name => "level";
    public override string Description => "headless frame of the lesson \"Level_1_1\" on its town, car driving, against one 60 Hz frame (16.7 ms)";

    public override void Run(BenchSettings settings)
    {
        Measure.Prime("level", () => Frame(new BenchSettings { Quick = true }, null));
        double bytes = 0;
        var t = Frame(settings, b => bytes = b);
        Measure.Row("Level_1_1 frame", t);
        Console.WriteLine($"   {"budget (60 Hz)",-26} {BudgetMs:0.000} ms   used {t.MedianMs / BudgetMs * 100:0.0}% (median), {t.P95Ms / BudgetMs * 100:0.0}% (p95)");
        Console.WriteLine($"   {"managed bytes/frame",-26} {bytes:0}");
    }

    /// <summary>An engine with the towns and level scenes registered, the core services started and offline, and a
    /// fresh in-memory store; two frames run.</summary>
    internal static Engine LessonEngine(IBackend backend, ScriptedInput keys, string dataFolder)
    {
        var engine = new Engine(new EngineOptions
        {
            Backend = backend, DataPath = Path.Combine(Path.GetTempPath(), dataFolder), Input = keys,
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        Prefs.Store = PreferenceStore.InMemory();
        Application.reachabilityProvider = () => NetworkReachability.NotReachable;
        SceneRegistry.Clear();
        Motorvale.Game.Town.CityScenes.Register();
        LevelPlayScenes.Register();
        CoreServices.Start();
        Prefs.SetInt("InitalControlSetup", 2);
        engine.RunFrames(2, 1f / 30f);
        return engine;
    }

    /// <summary>Loads a lesson on its town, passes its intro and lets it run <paramref name="frames"/> frames.</summary>
    internal static void StartLesson(Engine engine, string level, int frames)
    {
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        SceneManager.LoadScene("roadsigns");
        SceneManager.LoadScene(level, LoadSceneMode.Additive);
        engine.RunFrames(3, 1f / 30f);
        SceneObject.FindObjectOfType<InGameHUD>().StartGame();
        engine.RunFrames(frames, 1f / 30f);
    }

    static Timing Frame(BenchSettings settings, Action<double> bytesPerFrame)
    {
        var keys = new ScriptedInput();
        var engine = StartLesson(new NullBackend(), keys, "motorvale-bench-level");
        try
        {
            var step = DriveStep(engine, keys);
            var timing = Measure.Time(step, settings.WarmupFrames, settings.MeasuredFrames);
            bytesPerFrame?.Invoke(Measure.BytesPerFrame(step, 10, 60));
            return timing;
        }
        finally
        {
            StopLesson(engine);
        }
    }

    /// <summary>The lesson "Level_1_1" on its town, its intro closed and the drive started, on the given backend.</summary>
    public static Engine StartLesson(IBackend backend, ScriptedInput keys, string dataFolder)
    {
        var engine = LessonEngine(backend, keys, dataFolder);
        try
        {
            StartLesson(engine, "Level_1_1", 60);
            keys.KeyDown(KeyCode.UpArrow);
            return engine;
        }
        catch
        {
            StopLesson(engine);
            throw;
        }
    }

    /// <summary>One frame of 1/30 s: drive towards the bay, then keep rolling slowly, so every frame runs the car,
    /// the judge and the display.</summary>
    public static Action DriveStep(Engine engine, ScriptedInput keys) => () =>
    {
        var gm = GameManager.gameManager;
        if (gm?.myCar != null && gm.myCar.speed > 6f) keys.KeyUp(KeyCode.UpArrow);
        else keys.KeyDown(KeyCode.UpArrow);
        engine.Step(1f / 30f);
    };

    public static void StopLesson(Engine engine)
    {
        engine.Dispose();
        RunState.ResetAll();
        SceneRegistry.Clear();
        Prefs.Store = null;
    }
}
