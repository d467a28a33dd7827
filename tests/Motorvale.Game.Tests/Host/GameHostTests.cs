/*
 * Runs the whole game in process, headless in the first class and with a fake window and sound
 * device in the second. Tests either call RunCommandLine and check the exit code and output, or
 * boot a session and drive it with Engine.Run or single steps. Much of what they check or replace
 * is static, such as the active scene, the frame count, the input and the device factories. Both
 * classes therefore belong to the "Game" collection, whose tests xUnit runs one after another, and
 * replaced hooks are put back afterwards.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Host;

/// <summary>The whole program, headless, against a throw-away data folder.</summary>
[Collection("Game")]
public sealed class GameHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets a folder of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-host-" + Guid.NewGuid().ToString("N"));

    public GameHostTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still in use must not fail a test that has already passed, so a folder
        // that cannot be deleted is left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a script file for the tests that go through --script; the others hand text straight
    /// to InputScript.Parse. The random name keeps several scripts in one test apart.
    /// </summary>
    string Script(string text)
    {
        string path = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    (int code, string stdout, string stderr) Main(params string[] args)
    {
        // The writers capture what the program would print, so a test can check the messages along
        // with the exit code.
        var o = new StringWriter();
        var e = new StringWriter();
        int code = GameHost.RunCommandLine(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void ProgramMainRunsTenHeadlessFramesAndExitsZero()
    {
        // The folder does not exist yet, so the run itself has to create it before it can leave
        // its files there.
        string data = Path.Combine(_dir, "data");
        Assert.Equal(0, Program.Main(["--headless", "--frames", "10", "--data-dir", data]));
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
        Assert.Contains("starting", File.ReadAllText(Path.Combine(data, "log.txt")));
    }

    /// <summary>
    /// Time here is game time in steps of 1/30 s, not clock time: 5 seconds are at most 150 steps.
    /// The condition is asked before each step and once more at the end, so one met by the last
    /// step still counts. It is therefore asked again after it has come true, which matters when it
    /// has side effects.
    /// </summary>
    static bool StepUntil(GameSession session, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 30 && !done(); i++) session.Engine.Step(1f / 30f);
        return done();
    }

    /// <summary>
    /// False means either that the widget was not active in time or that the tap itself was
    /// refused. The tap is tried once, only after the wait has succeeded.
    /// </summary>
    static bool TapWhenShown(GameSession session, string widget, float seconds = 10)
        => StepUntil(session, () => GameObject.Find(widget) is { } go && go.activeInHierarchy, seconds) && UISystem.Tap(widget);

    /// <summary>
    /// Null when no scene is active, so a comparison with a scene name is then simply false.
    /// </summary>
    static string Active => SceneManager.GetActiveScene()?.name;

    /// <summary>The first launch through the start-up screens to the lesson list, then a second launch from the same
    /// folder, run until it reaches the hub.</summary>
    GameSession SecondLaunch()
    {
        // The block disposes the first session before the second boots, so the second starts from
        // what the first left in the folder.
        using (var first = GameHost.Boot(new HostOptions { Headless = true, DataDir = _dir, Offline = true }))
        {
            Assert.True(TapWhenShown(first, "ButtonSelect", 20));
            Assert.True(TapWhenShown(first, "AcceptButton"));
            Assert.True(TapWhenShown(first, "InstructorBeckie"));
            Assert.True(StepUntil(first, () => Active == StartupScenes.LevelSelect, 5));
        }
        var second = GameHost.Boot(new HostOptions { Headless = true, DataDir = _dir, Offline = true });
        // Arguments are evaluated from left to right, so the message names the scene in which the
        // stepping ended. The caller owns the returned session and must dispose it.
        Assert.True(StepUntil(second, () => Active == StartupScenes.ChapterSelect, 20), "the second launch stopped on " + Active);
        return second;
    }

    // A returning player must never end on a screen without a way on: the second launch from the same folder
    // reaches the home screen and, by taps, a lesson being driven.
    [Fact]
    public void ASecondLaunchFromTheSameFolderReachesTheLessonsAndALessonIsDrivenByTaps()
    {
        using var second = SecondLaunch();
        Assert.True(TapWhenShown(second, "LessonsButton"));
        Assert.True(StepUntil(second, () => Active == StartupScenes.LevelSelect, 5));
        Assert.True(TapWhenShown(second, "Level_1"));
        // Through the lesson's intro pages (and the first-drive choice of hand) to the drive.
        bool driving = StepUntil(second, () =>
        {
            // At most one button is pressed per step, and the break keeps a tap from reaching a
            // page that the previous tap has just opened. This runs before every step until the
            // drive begins, so the number of intro pages does not matter.
            foreach (var button in new[] { "Next", "Start", "Continue" })
                if (GameObject.Find(button) is { } go && go.activeInHierarchy) { UISystem.Tap(button); break; }
            // While there is no game manager the comparison is false, and the stepping goes on.
            return GameManager.gameManager?.currentGameState == GameManager.AllGameStates.INGAME;
        }, 40);
        Assert.True(driving, "no drive; the active scene is " + Active);
        Assert.Equal("Level_1_1", VyxGameConstants.levelNo);
        // The using declaration disposes the session again at the end of the method, so Dispose
        // has to accept a second call.
        second.Dispose();
    }

    // The other modes from the hub of a second launch: a locked mode shows its popup; with the coins it opens by
    // taps and leads to its list, whose back button returns to the hub.
    [Theory]
    [InlineData("Missions", "LevelSelect_missions")]
    [InlineData("Night", "LevelSelect_night")]
    [InlineData("FreeDrive", "LevelSelect_FreeMode")]
    [InlineData("Seasons", "LevelSelect_Seasons")]
    public void ASecondLaunchReachesEachModeListFromTheHub(string mode, string list)
    {
        using var second = SecondLaunch();
        Assert.True(TapWhenShown(second, mode + "Button"));
        // Seasons is not locked: its button leads straight to the list.
        if (mode != "Seasons")
        {
            // The starting coins do not reach the price: the popup without enough coins.
            Assert.True(StepUntil(second, () => GameObject.Find(mode + "LockedPopUp") is { activeInHierarchy: true }, 2));
            Assert.True(TapWhenShown(second, mode + "LockedLaterButton"));
            // With the balance set directly, the same button now leads to a popup that offers the
            // unlock. Unlocking alone does not open the list; the drive button after it does.
            ScoreManager.SetCoinBalance(100_000);
            Assert.True(TapWhenShown(second, mode + "Button"));
            Assert.True(TapWhenShown(second, mode + "UnlockButton"));
            Assert.True(TapWhenShown(second, mode + "DriveNowButton"));
        }
        Assert.True(StepUntil(second, () => Active == list, 5), "stopped on " + Active);
        Assert.True(TapWhenShown(second, "BackButton"));
        Assert.True(StepUntil(second, () => Active == StartupScenes.ChapterSelect, 5), "back led to " + Active);
    }

    [Fact]
    public void TheFirstSceneIsTheStartupSceneAndFramesStopTheRun()
    {
        using var session = GameHost.Boot(new HostOptions { Headless = true, Frames = 3, DataDir = _dir });
        session.Engine.Run();
        // The count has to start over with each session, because other tests have run frames in
        // the same process.
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(StartupScenes.Startup, SceneManager.GetActiveScene().name);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(GameHost.TargetFrameRate, Application.targetFrameRate);
    }

    /// <summary>
    /// The flag is static, so the order matters: the second boot has to clear what the first one
    /// set.
    /// </summary>
    [Fact]
    public void DeveloperToolsAreOnOnlyWithDev()
    {
        using (var dev = GameHost.Boot(new HostOptions { Headless = true, Dev = true, DataDir = _dir }))
            Assert.True(Application.isDevBuild);
        using (var player = GameHost.Boot(new HostOptions { Headless = true, DataDir = _dir }))
            Assert.False(Application.isDevBuild);
    }

    [Fact]
    public void TheContentServerRunsInProcessUnlessAnotherIsGivenOrTheGameIsOffline()
    {
        // By default the game starts its own content server and points the base address at it.
        using (var session = GameHost.Boot(new HostOptions { Headless = true, DataDir = _dir }))
        {
            Assert.NotNull(ContentEndpoints.Server);
            Assert.Equal(ContentEndpoints.Server.BaseUrl, ContentEndpoints.BaseUrl);
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        }
        Assert.Null(ContentEndpoints.Server); // stopped with the session

        // A given address replaces the built-in server, and its closing slash is dropped from the
        // base address.
        using (var session = GameHost.Boot(new HostOptions { Headless = true, DataDir = _dir, ContentUrl = "http://127.0.0.1:9/" }))
        {
            Assert.Null(ContentEndpoints.Server);
            Assert.Equal("http://127.0.0.1:9", ContentEndpoints.BaseUrl);
        }

        // Offline does more than leave the server out: the game is also told that no network can
        // be reached.
        using (var session = GameHost.Boot(new HostOptions { Headless = true, DataDir = _dir, Offline = true }))
        {
            Assert.Null(ContentEndpoints.Server);
            Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        }
    }

    [Fact]
    public void HeadlessSecondsAreFixedThirtiethsSoTwoSecondsAreSixtyFrames()
    {
        using var session = GameHost.Boot(new HostOptions { Headless = true, Seconds = 2, DataDir = _dir });
        session.Engine.Run();
        Assert.Equal(60, Time.frameCount);
    }

    [Fact]
    public void PreferencesWrittenDuringTheRunAreInTheFileAfterwards()
    {
        using (var session = GameHost.Boot(new HostOptions { Headless = true, Frames = 2, DataDir = _dir }))
        {
            session.Engine.Run();
            Prefs.SetInt("coinbalance", 250); // never saved explicitly: the end of the run saves
        }
        // Opened after the session has ended and straight from the file, so the value cannot come
        // from preferences still in memory.
        using var store = PreferenceStore.OpenFile(Path.Combine(_dir, "prefs.db"));
        Assert.Equal(250, store.GetInt("coinbalance"));
    }

    [Fact]
    public void ScriptedKeysAreHeldFromTheirTimeAndQuitEndsTheRun()
    {
        var script = InputScript.Parse(
            """
            at 0.5 key down UpArrow
            at 1 key up UpArrow
            at 1 hold Space for 0.5
            at 2 quit
            """);
        // The limit of 1000 frames is a backstop: if quit did not work, the run would still end
        // and the count of 60 below would fail.
        using var session = GameHost.Boot(new HostOptions { Headless = true, Frames = 1000, DataDir = _dir, Script = script });
        var seen = new List<(int frame, bool up, bool space)>();
        // The probe notes the key states in the late update of each frame, so the lists below show
        // exactly which frames saw a key held.
        session.Engine.AddModule(new Probe(() => seen.Add((Time.frameCount, Input.GetKey(KeyCode.UpArrow), Input.GetKey(KeyCode.Space)))));
        session.Engine.Run();

        // Frame n runs at n/30 s: 0.5 s is frame 15, 1 s frame 30, 1.5 s frame 45, 2 s frame 60.
        Assert.Equal(60, Time.frameCount);
        // The frame of the release no longer counts as held: UpArrow is down in frames 15 to 29
        // and Space in frames 30 to 44, 15 frames each.
        Assert.Equal(Enumerable.Range(15, 15), seen.Where(s => s.up).Select(s => s.frame));
        Assert.Equal(Enumerable.Range(30, 15), seen.Where(s => s.space).Select(s => s.frame));
        Assert.Equal(0, session.Failures);
    }

    [Fact]
    public void DownThenUpAtTheSameMomentLeavesTheKeyUp()
    {
        // All three lines fall due in the same frame, 0.1 s being frame 3, and must be applied in
        // the order written. If the up came before the down, A would stay held to the end.
        var script = InputScript.Parse("at 0.1 key down A\nat 0.1 key up A\nat 0.1 key down D\n");
        using var session = GameHost.Boot(new HostOptions { Headless = true, Frames = 10, DataDir = _dir, Script = script });
        session.Engine.Run();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.D));
    }

    [Fact]
    public void AHeadlessScreenshotWritesNothingAndSaysSoOnce()
    {
        string shot = Path.Combine(_dir, "end.png");
        var script = InputScript.Parse($"at 0 screenshot {Path.Combine(_dir, "a.png")}\nat 0.1 screenshot {Path.Combine(_dir, "b.png")}\n");
        // The history is shared by the whole process, so it is cleared to make the count below
        // cover this run alone. Three screenshots are asked for, two by the script and one at the
        // end, yet a single message is allowed.
        Debug.ClearHistory();
        using var session = GameHost.Boot(new HostOptions { Headless = true, Frames = 5, DataDir = _dir, Script = script, ScreenshotPath = shot });
        session.Engine.Run();
        Assert.Single(Debug.History, h => h.text.Contains("Screenshots need a window"));
        Assert.Empty(Directory.GetFiles(_dir, "*.png"));
        // Skipping a screenshot in a headless run does not count as a failure.
        Assert.Equal(0, session.Failures);
    }

    [Fact]
    public void ATapOnAMissingWidgetFailsTheRunNamingTheLine()
    {
        string script = Script("# start\nat 0.1 tap NoSuchButton\n");
        var (code, _, _) = Main("--headless", "--frames", "10", "--data-dir", _dir, "--script", script);
        // Exit code 1 means that the run started and something in it failed; input that is refused
        // beforehand gives 2.
        Assert.Equal(1, code);
        Assert.Contains(Debug.History, h => h.type == LogType.Error && h.text.Contains("script line 2"));
    }

    [Fact]
    public void HeadlessRunsHaveNoSoundDevice()
    {
        // The replacement factory only records that it was called, so the test proves that a
        // headless session does not even ask for a device.
        bool asked = false;
        var saved = GameHost.AudioDeviceFactory;
        GameHost.AudioDeviceFactory = () => { asked = true; return null; };
        try
        {
            using var session = GameHost.Boot(new HostOptions { Headless = true, Frames = 2, DataDir = _dir });
            session.Engine.Run();
            Assert.False(asked);
            Assert.Null(Motorvale.Engine.Audio.AudioModule.Device);
        }
        finally { GameHost.AudioDeviceFactory = saved; }
    }

    [Fact]
    public void ATapPressesTheNamedButtonThroughTheHitTest()
    {
        int clicks = 0, coveredClicks = 0;
        // Registered with 0 as its last argument, this scene is the one the session opens, as the
        // check of the active scene confirms.
        void Register() => SceneRegistry.Register("TapTest", _ =>
        {
            var canvas = Ui.Canvas();
            Ui.Button(canvas, "Go", "GO").At(UiAnchor.Center, new(0, 0), new(300, 100)).OnClick(() => clicks++);
            Ui.Button(canvas, "Covered", "HIDDEN").At(UiAnchor.Bottom, new(0, 100), new(300, 100)).OnClick(() => coveredClicks++);
            // The panel is created after the button, at the same anchor and offset, and is larger
            // in both directions (400 by 150 against 300 by 100), so it lies over the whole
            // button.
            Ui.Panel(canvas, "Cover", Color.black, 0, false).At(UiAnchor.Bottom, new(0, 100), new(400, 150));
        }, 0);
        // Remove finds this entry again although Register is converted to a new delegate there,
        // because delegates with the same method and target compare equal.
        GameHost.SceneRegistrars.Add(Register);
        try
        {
            var script = InputScript.Parse("at 0.2 tap Go\nat 0.4 tap Covered\nat 0.6 tap Go\n");
            using var session = GameHost.Boot(new HostOptions { Headless = true, Frames = 30, DataDir = _dir, Script = script });
            session.Engine.Run();
            Assert.Equal("TapTest", SceneManager.GetActiveScene().name);
            Assert.Equal(2, clicks);
            Assert.Equal(0, coveredClicks); // the panel on top takes the press, as it would for a player
            // A tap that lands on something else is not a failure, unlike a tap on a widget that
            // does not exist.
            Assert.Equal(0, session.Failures);
        }
        finally { GameHost.SceneRegistrars.Remove(Register); }
    }

    [Fact]
    public void HelpPrintsTheOptionsAndExitsZero()
    {
        var (code, stdout, _) = Main("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", stdout);
    }

    [Fact]
    public void BadCommandLinesAndScriptsExitTwoWithAMessage()
    {
        // Each case below is refused because of its input, which gives exit code 2 and a message
        // on the error output.
        var unknown = Main("--warp-speed");
        Assert.Equal(2, unknown.code);
        Assert.Contains("unknown option '--warp-speed'", unknown.stderr);

        var missing = Main("--headless", "--script", Path.Combine(_dir, "nope.txt"));
        Assert.Equal(2, missing.code);
        Assert.Contains("cannot read the script", missing.stderr);

        string bad = Script("at 0 quit\nat later tap X\nat 1 dance\n");
        var badScript = Main("--headless", "--frames", "3", "--script", bad, "--data-dir", _dir);
        Assert.Equal(2, badScript.code);
        Assert.Contains($"{bad}: line 2: 'later' is not a time", badScript.stderr);
        Assert.Contains($"{bad}: line 3: unknown action 'dance'", badScript.stderr);

        // An existing file stands where the data folder should be, so the folder cannot be
        // created.
        string file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        var badData = Main("--headless", "--frames", "3", "--data-dir", file);
        Assert.Equal(2, badData.code);
        Assert.Contains("cannot use the data folder", badData.stderr);
    }

    /// <summary>
    /// Runs the given action once in each late update, which lets a test look at engine state from
    /// within a frame while Run is in control.
    /// </summary>
    sealed class Probe(Action onLateUpdate) : EngineModule
    {
        public override void OnLateUpdate() => onLateUpdate();
    }
}

/// <summary>Windowed runs, with a stand-in window so that no display is needed.</summary>
[Collection("Game")]
public sealed class WindowedHostTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-win-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the factories as they
    /// were before the test replaced them.
    /// </summary>
    readonly Func<HostOptions, IBackend> _saved = GameHost.WindowBackendFactory;
    readonly Func<Motorvale.Engine.Audio.IAudioDevice> _savedAudio = GameHost.AudioDeviceFactory;
    readonly List<FakeSound> _sounds = new();

    public WindowedHostTests()
    {
        Directory.CreateDirectory(_dir);
        // Each device the host asks for is kept, so a test can check how many were made and
        // whether they were disposed.
        GameHost.AudioDeviceFactory = () => { var d = new FakeSound(); _sounds.Add(d); return d; };
    }

    sealed class FakeSound : Motorvale.Engine.Audio.IAudioDevice
    {
        public bool IsAvailable => true;
        public int Frames;
        public bool Disposed;
        public void Submit(Motorvale.Engine.Audio.AudioFrame frame) => Frames++;
        public void Dispose() => Disposed = true;
    }

    public void Dispose()
    {
        // The factories are static and are put back before the folder is deleted, so an error
        // while deleting cannot leave the fakes in place for later tests.
        GameHost.WindowBackendFactory = _saved;
        GameHost.AudioDeviceFactory = _savedAudio;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reports that it is not headless, which sends the host down its windowed path, and records
    /// screenshots with the frame they were taken in.
    /// </summary>
    sealed class FakeWindow(int width, int height) : IBackend
    {
        public bool IsHeadless => false;
        public bool ShouldClose { get; set; }
        public int Width => width;
        public int Height => height;
        public float Dpi => 96;
        public IInputDevice InputDevice { get; } = new NullInputDevice();
        public Motorvale.Engine.Rendering.ITextMeasurer TextMeasurer => null;
        public List<(int frame, string path)> Shots { get; } = new();
        public bool FailShots { get; set; }
        public int Frames;
        /// <summary>
        /// The close request is raised at the start of the fourth frame, and that frame is still
        /// counted.
        /// </summary>
        public void BeginFrame() { if (++Frames == 4) ShouldClose = CloseOnFourth; }
        public bool CloseOnFourth { get; set; }
        public void Render(Motorvale.Engine.Engine engine) { }
        public void EndFrame() { }
        public bool SaveScreenshot(string path)
        {
            // Failure is reported by the return value alone, with no exception and nothing
            // recorded.
            if (FailShots) return false;
            Shots.Add((Time.frameCount, path));
            // WriteAllText does not create folders, so the target folder must exist before this
            // call.
            File.WriteAllText(path, "png");
            return true;
        }
        public void Dispose() { }
    }

    [Fact]
    public void TheWindowGetsTheSizeAndScreenshotsGoWhereAsked()
    {
        FakeWindow window = null;
        // The host creates the window, so the factory also stores it here for the checks after the
        // run.
        GameHost.WindowBackendFactory = o => window = new FakeWindow(o.Width, o.Height);
        // Neither the "shots" nor the "end" folder is created by the test; the run has to do that.
        string mid = Path.Combine(_dir, "shots", "mid.png"), end = Path.Combine(_dir, "end", "last.png");
        var options = new HostOptions { Width = 800, Height = 600, Frames = 5, DataDir = _dir, ScreenshotPath = end,
            Script = InputScript.Parse($"at 0 screenshot {mid}\n") };
        using (var session = GameHost.Boot(options))
        {
            session.Engine.Run();
            Assert.False(session.Headless);
            Assert.Equal(0, session.Failures);
        }
        Assert.Equal((800, 600), (window.Width, window.Height));
        // Checked after the session is disposed: one device was made, it was released, and the
        // static reference to it is gone.
        var sound = Assert.Single(_sounds);
        Assert.True(sound.Disposed);
        Assert.Null(Motorvale.Engine.Audio.AudioModule.Device);
        // A shot at time 0 is taken in frame 1, and the final one after the last frame, 5.
        Assert.Equal([(1, mid), (5, end)], window.Shots);
        Assert.True(File.Exists(mid) && File.Exists(end));
    }

    [Fact]
    public void ClosingTheWindowEndsTheRunAndStillTakesTheFinalScreenshot()
    {
        FakeWindow window = null;
        GameHost.WindowBackendFactory = _ => window = new FakeWindow(1280, 720) { CloseOnFourth = true };
        string end = Path.Combine(_dir, "end.png");
        // No frame or time limit is given, so closing the window is what ends this run.
        using var session = GameHost.Boot(new HostOptions { DataDir = _dir, ScreenshotPath = end });
        session.Engine.Run();
        Assert.Equal(4, Time.frameCount);
        Assert.Equal([(4, end)], window.Shots);
    }

    [Fact]
    public void AScreenshotTheWindowCannotSaveFailsTheRun()
    {
        GameHost.WindowBackendFactory = _ => new FakeWindow(1280, 720) { FailShots = true };
        var o = new StringWriter();
        var e = new StringWriter();
        int code = GameHost.RunCommandLine(["--frames", "2", "--data-dir", _dir, "--screenshot", Path.Combine(_dir, "x.png")], o, e);
        // The failed save has to reach the exit code, unlike a headless run, where a screenshot is
        // skipped without failing.
        Assert.Equal(1, code);
        Assert.Contains(Debug.History, h => h.type == LogType.Error && h.text.Contains("could not be saved"));
    }

    [Fact]
    public void AWindowThatCannotOpenGivesAMessageAndExitOne()
    {
        // The exception must not escape RunCommandLine: its text goes into the message, and the
        // code is 1 because the command line itself was valid.
        GameHost.WindowBackendFactory = _ => throw new InvalidOperationException("GLX missing");
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(1, GameHost.RunCommandLine(["--frames", "2", "--data-dir", _dir], o, e));
        Assert.Contains("the window could not be opened: GLX missing", e.ToString());
    }

    /// <summary>
    /// Either variable is enough, and an empty one counts as not set.
    /// </summary>
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    public void ADisplayIsNeededForAWindowOnLinux(string display, string wayland, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop
        Assert.Equal(expected, GameHost.HasDisplay(n => n switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null }));
    }
}
