using Motorvale.Engine;
using Motorvale.Game;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;
using Mode = VyxGameConstants.ChapterMode;

/// <summary>
/// The heaviest level against "Level_1_1". Every mission and the last lessons are started headless and counted (the
/// live objects of the town and the level, the traffic cars and the vertices of the meshes shown); the one with the
/// most objects and traffic is then driven headless and in the uncapped window, in alternating blocks with
/// "Level_1_1" so a change of machine load hits both sides alike, and each side's median frame is given as a ratio.
/// </summary>
public sealed class HeavySection : BenchSection
{
    const int Blocks = 2;
    const int FirstLastLesson = 86;

    public override string Name => "heavy";
    public override string Description => "the heaviest mission or late lesson (most objects + traffic) vs Level_1_1: headless and window frame ratios";

    public override void Run(BenchSettings settings)
    {
        var candidates = new List<(Mode mode, string scene)>();
        for (int n = 1; n <= VyxGameConstants.noOfLevelsInChallenges; n++) candidates.Add((Mode.CHALLENGES, "Mission_1_" + n));
        for (int n = FirstLastLesson; n <= 100; n++) candidates.Add((Mode.PEDAGON, "Level_1_" + n));

        var baseline = Count(Mode.PEDAGON, "Level_1_1");
        (Mode mode, string scene, Load load) heaviest = default;
        foreach (var (mode, scene) in candidates)
        {
            var load = Count(mode, scene);
            if (heaviest.scene == null || load.Weight > heaviest.load.Weight) heaviest = (mode, scene, load);
        }
        Console.WriteLine($"   {"counted",-26} {candidates.Count} levels (missions 1-{VyxGameConstants.noOfLevelsInChallenges}, lessons {FirstLastLesson}-100)");
        Console.WriteLine($"   {"Level_1_1",-26} {baseline}");
        Console.WriteLine($"   {heaviest.scene + " (heaviest)",-26} {heaviest.load}");

        int perBlock = Math.Max(20, (settings.Quick ? 60 : 300) / Blocks);
        var headless = Compare(settings, perBlock, heaviest.mode, heaviest.scene, () => new NullBackend());
        Print("headless frame", heaviest.scene, headless);
        if (!RenderSection.HasDisplay)
        {
            Console.WriteLine("   window: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\" or on a desktop)");
            return;
        }
        Console.WriteLine($"   load average before: {TownSection.LoadAverage()}");
        var window = Compare(settings, perBlock, heaviest.mode, heaviest.scene, () => TownSection.Window("heavy"));
        Print("window frame", heaviest.scene, window);
        Console.WriteLine($"   load average after: {TownSection.LoadAverage()}");
    }

    readonly record struct Load(int Objects, int Traffic, long Vertices)
    {
        public int Weight => Objects + Traffic;
        public override string ToString() => $"{Objects} objects, {Traffic} traffic cars, {Vertices} vertices shown";
    }

    static void Print(string what, string heavy, (List<double> heavy, List<double> light) t)
    {
        var h = TownSection.Summary(t.heavy);
        var l = TownSection.Summary(t.light);
        Console.WriteLine($"   {what + ", " + heavy,-26} {h.MinMedianMax}   ({h.Samples} frames)");
        Console.WriteLine($"   {what + ", Level_1_1",-26} {l.MinMedianMax}   ({l.Samples} frames)");
        Console.WriteLine($"   {what + " ratio",-26} {h.MedianMs / l.MedianMs:0.00}x (medians)");
    }

    /// <summary>Blocks of frames of the heavy level and of "Level_1_1" in turn, each block on a fresh engine.</summary>
    static (List<double>, List<double>) Compare(BenchSettings settings, int perBlock, Mode mode, string scene, Func<IBackend> backend)
    {
        var heavy = new List<double>();
        var light = new List<double>();
        for (int b = 0; b < Blocks; b++)
        {
            Block(settings, perBlock, mode, scene, backend(), heavy);
            Block(settings, perBlock, Mode.PEDAGON, "Level_1_1", backend(), light);
        }
        return (heavy, light);
    }

    static void Block(BenchSettings settings, int frames, Mode mode, string scene, IBackend backend, List<double> into)
    {
        var keys = new ScriptedInput();
        var engine = Start(backend, keys, mode, scene);
        try
        {
            var step = LevelSection.DriveStep(engine, keys);
            for (int i = 0; i < settings.WarmupFrames; i++) step();
            for (int i = 0; i < frames; i++) into.Add(TownSection.Ms(step));
        }
        finally
        {
            LevelSection.StopLesson(engine);
        }
    }

    /// <summary>Starts a level headless and counts what is live once it drives.</summary>
    static Load Count(Mode mode, string scene)
    {
        var keys = new ScriptedInput();
        var engine = Start(new NullBackend(), keys, mode, scene);
        try
        {
            int objects = SceneObject.FindObjectsOfType<Transform>().Length;
            int traffic = SceneObject.FindObjectsOfType<Motorvale.Game.Traffic.TrafficCar>().Length
                + SceneObject.FindObjectsOfType<Motorvale.Game.Traffic.AICarDriver>().Length;
            long vertices = 0;
            foreach (var r in Motorvale.Engine.Rendering.MeshRenderer.All)
                if (r != null && !r.IsDestroyed && r.enabled && r.gameObject.activeInHierarchy && r.mesh is { } m) vertices += m.vertexCount;
            return new Load(objects, traffic, vertices);
        }
        finally
        {
            LevelSection.StopLesson(engine);
        }
    }

    /// <summary>A level of a mode on its town as its list starts it: a mission starts on its own, a lesson from its
    /// intro; the drive started.</summary>
    static Engine Start(IBackend backend, ScriptedInput keys, Mode mode, string scene)
    {
        var engine = LevelSection.LessonEngine(backend, keys, "motorvale-bench-heavy");
        try
        {
            VyxGameConstants.curMode = mode;
            VyxGameConstants.isMissionMode = mode is Mode.CHALLENGES or Mode.NIGHT;
            VyxGameConstants.levelNo = scene;
            SceneManager.LoadScene("roadsigns");
            SceneManager.LoadScene(scene, LoadSceneMode.Additive);
            engine.RunFrames(3, 1f / 30f);
            if (!VyxGameConstants.isMissionMode) SceneObject.FindObjectOfType<InGameHUD>().StartGame();
            for (int i = 0; i < 300 && GameManager.gameManager?.currentGameState != GameManager.AllGameStates.INGAME; i++)
                engine.Step(1f / 30f);
            engine.RunFrames(60, 1f / 30f);
            keys.KeyDown(KeyCode.UpArrow);
            return engine;
        }
        catch
        {
            LevelSection.StopLesson(engine);
            throw;
        }
    }
}
