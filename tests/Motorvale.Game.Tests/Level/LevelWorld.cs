using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>A headless game for level tests: a manual clock, an in-memory store, scripted input, the core services,
/// and every scene of the level play registered (the town, the lessons, the display, the pause menu and the
/// stand-in results screens). No network.</summary>
public sealed class LevelWorld : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "mv-level-" + Guid.NewGuid().ToString("N"));
    public readonly PreferenceStore Store = PreferenceStore.InMemory();
    public readonly ScriptedInput Keys;
    public Motorvale.Engine.Engine Engine { get; }
    public ManualClock Clock { get; }
    public const float Dt = 1f / 30f;

    public LevelWorld(bool services = true, bool online = false, bool dev = false)
    {
        Directory.CreateDirectory(DataDir);
        // Each world starts with an empty log: what earlier tests logged is not this run's.
        Debug.ClearHistory();
        RunState.ResetAll();
        SceneRegistry.Clear();
        Clock = new ManualClock();
        Keys = new ScriptedInput();
        Engine = new Motorvale.Engine.Engine(new EngineOptions { DataPath = DataDir, AssetsPath = AssetsDir, Clock = Clock, Input = Keys, Dev = dev });
        Prefs.Store = Store;
        Application.reachabilityProvider = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        TextDownloader.Backend = d => MainThread.Post(() => d.Fail("no server in tests"));
        Motorvale.Game.Town.CityScenes.Register();
        LevelPlayScenes.Register();
        if (services) CoreServices.Start();
        Frames(2);
    }

    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(Dt);
            Engine.Step(Dt);
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames && !done(); i++) Frames(1);
        return done();
    }

    /// <summary>Drives forward turning towards <paramref name="turn"/> until the car first takes damage (or
    /// <paramref name="firstHitSeconds"/> pass), then backs off and rams again, up to 40 rounds, until the lesson
    /// leaves the INGAME state. True when it left it.</summary>
    public bool RamUntilOutOfGame(GameManager gm, KeyCode turn, float firstHitSeconds)
    {
        int start = gm.currentDamage;
        bool lost = false;
        Keys.KeyDown(KeyCode.UpArrow);
        Keys.KeyDown(turn);
        RunUntil(() => gm.currentDamage < start, firstHitSeconds);
        Keys.KeyUp(turn);
        Keys.KeyUp(KeyCode.UpArrow);
        for (int round = 0; round < 40 && !lost; round++)
        {
            Keys.KeyDown(KeyCode.DownArrow);
            lost = RunUntil(() => gm.currentGameState != GameManager.AllGameStates.INGAME, 1.0f);
            Keys.KeyUp(KeyCode.DownArrow);
            if (lost) break;
            Keys.KeyDown(KeyCode.UpArrow);
            lost = RunUntil(() => gm.currentGameState != GameManager.AllGameStates.INGAME, 1.6f);
            Keys.KeyUp(KeyCode.UpArrow);
        }
        return lost;
    }

    /// <summary>Loads the city base and a level scene as the loading screen does.</summary>
    public GameManager LoadLevel(string level = "Level_1_1", string city = "roadsigns")
    {
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        VyxGameConstants.levelNo = level;
        SceneManager.LoadScene(city);
        SceneManager.LoadScene(level, LoadSceneMode.Additive);
        Frames(3);
        return GameManager.gameManager;
    }

    /// <summary>Loads a level and passes its intro, up to the drive (state INGAME, display loaded).</summary>
    public GameManager StartDriving(string level = "Level_1_1")
    {
        Prefs.SetInt("InitalControlSetup", 2);
        var gm = LoadLevel(level);
        SceneObject.FindObjectOfType<InGameHUD>().StartGame();
        RunUntil(() => UIManager.ui != null && gm.currentGameState == GameManager.AllGameStates.INGAME, 5f);
        // The controls come up 1 s after the cameras are ready, which is 1 s after they start.
        RunUntil(() => UIManager.ui.onScreenUIPanel.activeSelf, 4f);
        Frames(2);
        return gm;
    }

    /// <summary>A bare level: a start slot and a level controller set up by <paramref name="configure"/> (no town,
    /// no display), loaded and started.</summary>
    public GameManager Fixture(Action<GameManager> configure, bool withDisplay = false)
    {
        RegisterFixture("LevelFixture", configure);
        SceneManager.LoadScene("LevelFixture");
        if (withDisplay) SceneManager.LoadScene(HudScene.Name, LoadSceneMode.Additive);
        Frames(3);
        return GameManager.gameManager;
    }

    /// <summary>Registers a small level scene: the start slot, a ground and the level controller.</summary>
    public static void RegisterFixture(string name, Action<GameManager> configure = null)
    {
        SceneRegistry.Register(name, _ =>
        {
            var c = new GameObject("AllCarsContainer").AddComponent<AllCarsContainer>();
            var slot = new GameObject("StartSlot");
            slot.transform.SetParent(c.transform, false);
            c.allCars = new[] { slot };
            var ground = new GameObject("Ground") { tag = "Street" };
            var box = ground.AddComponent<Motorvale.Engine.Physics.BoxCollider>();
            box.center = new System.Numerics.Vector3(0, -0.5f, 0);
            box.size = new System.Numerics.Vector3(200, 1, 200);
            var gm = new GameObject("Game Manager").AddComponent<GameManager>();
            gm.thisLevelNumber = 1;
            gm.nextLevelNumber = 2;
            configure?.Invoke(gm);
        });
    }

    public string ActiveSceneName => SceneManager.GetActiveScene()?.name;
    public bool IsLoaded(string scene) => SceneManager.IsLoaded(scene);

    public void Dispose()
    {
        Engine.Dispose();
        RunState.ResetAll();
        SceneRegistry.Clear();
        Prefs.Store = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
