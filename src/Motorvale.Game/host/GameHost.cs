using System.Runtime.InteropServices;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.RaylibBackend.Audio;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Host;

using Engine = Motorvale.Engine.Engine;

/// <summary>
/// Starts the game: reads the command line, prepares the data folder and the stores, makes the engine with a
/// window (or headless), registers the game's scenes and loads the first one, then runs frames until the game
/// quits, the window closes or a --frames / --seconds limit is reached.
/// </summary>
public static class GameHost
{
    /// <summary>Headless runs step this much real time per frame, as fast as they can.</summary>
    public const float HeadlessFrameDelta = 1f / 30f;

    /// <summary>The game's frame rate for the whole run.</summary>
    public const int TargetFrameRate = 30;

    /// <summary>
    /// Registers the game's scenes, in build order (index 0 is the first scene loaded). Each part of the game
    /// adds its registrar here; they run in this order on every boot, after the registry was cleared.
    /// </summary>
    public static readonly List<Action> SceneRegistrars =
    [
        StartupScenes.Register,
        TitleScene.Register,
        Motorvale.Game.Town.CityScenes.Register,
        LevelPlayScenes.Register,
        VehicleScenes.Register, // developer test track (--dev only)
        Motorvale.Game.Menus.MenuScenes.Register,
        Motorvale.Game.Menus.SettingsScenes.Register,
        Motorvale.Game.Garage.GarageScene.Register,
        Motorvale.Game.Results.ResultsScenes.Register,
        Motorvale.Game.Store.StoreScenes.Register,
        // Last: stand-ins only for the menu scenes nobody registered.
        StartupScenes.RegisterPlaceholders,
    ];

    /// <summary>Makes the window backend (tests put a stand-in here).</summary>
    public static Func<HostOptions, IBackend> WindowBackendFactory { get; set; } = OpenWindow;

    /// <summary>Opens the sound output of windowed runs (tests put null here).</summary>
    public static Func<IAudioDevice> AudioDeviceFactory { get; set; } = () => new RaylibAudioDevice();

    /// <summary>The game's window: resizable, at the asked size, with the game's fonts.</summary>
    public static IBackend OpenWindow(HostOptions options)
    {
        RequireDisplay();
        string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return new RaylibBackend(new RaylibBackendOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = TitleScene.GameName,
            FontPath = Path.Combine(fonts, "DejaVuSans.ttf"),
            BoldFontPath = Path.Combine(fonts, "DejaVuSans-Bold.ttf"),
            Resizable = true,
            TargetFps = TargetFrameRate,
        });
    }

    /// <summary>Stops with a message for the player when there is no display to open a window on.</summary>
    public static void RequireDisplay()
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
            throw new HostStartException("no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run");
    }

    /// <summary>Whether a window can open: on Linux and the BSDs there must be an X or Wayland display.</summary>
    public static bool HasDisplay(Func<string, string> getEnv)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(getEnv("DISPLAY")) || !string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"));
    }

    /// <summary>The whole program: exit code 0 when all went well, 1 on a failure while running, 2 for a bad
    /// command line or script.</summary>
    public static int RunCommandLine(string[] args, TextWriter stdout = null, TextWriter stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var parsed = CommandLine.Parse(args ?? []);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"motorvale: {parsed.Error}");
            stderr.WriteLine("Run with --help to see the options.");
            return CommandLine.UsageExitCode;
        }
        var options = parsed.Options;
        if (options.ShowHelp)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ScriptPath != null)
        {
            try
            {
                options.Script = InputScript.Load(options.ScriptPath);
            }
            catch (ScriptParseException e)
            {
                foreach (string error in e.Errors) stderr.WriteLine($"motorvale: {options.ScriptPath}: {error}");
                return CommandLine.UsageExitCode;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"motorvale: cannot read the script '{options.ScriptPath}': {e.Message}");
                return CommandLine.UsageExitCode;
            }
        }
        try
        {
            options.DataDir = DataFolder.Prepare(options.DataDir);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"motorvale: {e.Message}");
            return CommandLine.UsageExitCode;
        }

        try
        {
            return options.CheckLevels != null ? CheckLevels(options, stdout, stderr) : Run(options, stderr);
        }
        catch (HostStartException e)
        {
            stderr.WriteLine($"motorvale: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"motorvale: the game stopped on an error: {e}");
            return 1;
        }
    }

    /// <summary>Boots and runs until the end; the exit code is 1 when a script step or a screenshot failed.</summary>
    public static int Run(HostOptions options, TextWriter stderr = null)
    {
        stderr ??= Console.Error;
        using var session = Boot(options, stderr);
        // Ctrl+C and SIGTERM end the run the normal way: the frame loop stops, the session saves and closes.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, session.OnStopSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, session.OnStopSignal);
        session.Engine.Run();
        if (session.StopSignal is int signal)
        {
            Debug.Log($"Stopped by signal {signal}");
            return 128 + signal;
        }
        return session.Failures == 0 ? 0 : 1;
    }

    /// <summary>The level check of the command line: boots headless and checks every level of the asked mode; the
    /// exit code is 1 when any level failed.</summary>
    public static int CheckLevels(HostOptions options, TextWriter stdout, TextWriter stderr = null)
    {
        options.Headless = true;
        // The town instead of the start-up screens (which would move on to the title while the check runs).
        options.StartScenes = ["roadsigns"];
        using var session = Boot(options, stderr);
        Debug.consoleLevel = LogType.Warning;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) session.Engine.Step(HeadlessFrameDelta);
        }
        Frames(2);
        return Motorvale.Game.Level.Checks.LevelCheck.Run(options.CheckLevels, Frames, stdout);
    }

    /// <summary>
    /// Everything the game needs before its first frame: data folder, engine and backend, preference store,
    /// offline switch, the scenes of <see cref="SceneRegistrars"/>, and the load of build index 0 (carried out at the
    /// end of the first frame). The caller runs the engine (<see cref="Engine.Run"/> or <see cref="Engine.Step"/>)
    /// and disposes the session, which saves the preferences.
    /// </summary>
    /// <summary>--dev-coins: a throw-away developer profile gets that coin balance; a player's own folder never does.</summary>
    static void GiveDevCoins(int? coins)
    {
        if (coins is not int n) return;
        if (!DevProfile.IsThrowAway)
        {
            Debug.LogWarning("--dev-coins: ignored, the data folder is the player's own (use --data-dir with a folder of its own)");
            return;
        }
        ScoreManager.SetCoinBalance(n);
        Prefs.Save();
        Debug.Log($"--dev-coins: the developer profile has {n} coins");
    }

    public static GameSession Boot(HostOptions options, TextWriter stderr = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        stderr ??= Console.Error;
        string dataPath = DataFolder.Prepare(options.DataDir);

        IBackend backend = null;
        bool headless = options.Headless;
        if (!headless)
        {
            if (WindowBackendFactory == null)
            {
                stderr.WriteLine("motorvale: this build cannot open a window yet; running headless");
                headless = true;
            }
            else
            {
                try
                {
                    backend = WindowBackendFactory(options);
                }
                catch (Exception e) when (e is not HostStartException)
                {
                    throw new HostStartException($"the window could not be opened: {e.Message}", e);
                }
            }
        }
        backend ??= new NullBackend(options.Width, options.Height);

        var session = new GameSession(options, dataPath, headless);
        ScriptPlayer player = null;
        if (options.Script != null)
        {
            player = new ScriptPlayer(options.Script, backend.InputDevice)
            {
                Tap = UISystem.Tap,
                OnError = message => Debug.LogError(message),
            };
        }

        // The developer log always goes to log.txt; the console shows it whole only to developers, players see
        // warnings and errors.
        Debug.consoleLevel = options.Dev ? LogType.Log : LogType.Warning;
        var engineOptions = new EngineOptions
        {
            DataPath = dataPath,
            Backend = backend,
            Input = player,
            Dev = options.Dev,
            LogToFile = true,
            FixedFrameDelta = headless ? HeadlessFrameDelta : 0f,
            ShouldStop = _ => session.AfterFrame(),
        };
        Engine engine;
        try
        {
            engine = new Engine(engineOptions);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        session.Attach(engine, player);
        try
        {
            Application.targetFrameRate = TargetFrameRate;
            Debug.Log($"Motorvale {Application.version} starting: data folder {dataPath}, {(headless ? "headless" : "window")}{(options.Dev ? ", developer tools on" : "")}");

            session.Store = PreferenceStore.OpenFile(Path.Combine(dataPath, DataFolder.PrefsFile));
            Prefs.Store = session.Store;

            ContentEndpoints.Start(options.ContentUrl, options.Offline);
            CoreServices.Start();
            GiveDevCoins(options.DevCoins);

            // Sound only with a window; a machine without a sound device stays silent (the device logs it).
            if (!headless) session.Audio = AudioDeviceFactory?.Invoke();
            AudioModule.Device = session.Audio;

            SceneRegistry.Clear();
            foreach (var register in SceneRegistrars) register();
            if (SceneRegistry.Count == 0) throw new InvalidOperationException("no scenes are registered");
            if (options.StartScenes is { Length: > 0 } scenes && options.Dev)
            {
                foreach (string name in scenes)
                    if (!SceneRegistry.Contains(name)) throw new HostStartException($"--scene: no scene named '{name}'");
                SceneManager.LoadScene(scenes[0]);
                for (int i = 1; i < scenes.Length; i++) SceneManager.LoadScene(scenes[i], LoadSceneMode.Additive);
            }
            else SceneManager.LoadScene(0);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }
}

/// <summary>The game could not start (no display, no window); the message is meant for the player.</summary>
public sealed class HostStartException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>A booted game: the engine, its stores and the end-of-run rules. Dispose saves and shuts down.</summary>
public sealed class GameSession : IDisposable
{
    const double Epsilon = 1e-6;

    readonly HostOptions _options;
    bool _headlessShotNoticed;
    bool _finalShotTaken;
    bool _disposed;

    internal GameSession(HostOptions options, string dataPath, bool headless)
    {
        _options = options;
        DataPath = dataPath;
        Headless = headless;
    }

    public HostOptions Options => _options;
    public Engine Engine { get; private set; }
    public string DataPath { get; }
    public bool Headless { get; }
    public PreferenceStore Store { get; internal set; }
    public IAudioDevice Audio { get; internal set; }
    public ScriptPlayer Script { get; private set; }

    /// <summary>Script steps and screenshots that failed.</summary>
    public int Failures => (Script?.Failures ?? 0) + ScreenshotFailures;
    public int ScreenshotFailures { get; private set; }

    internal void Attach(Engine engine, ScriptPlayer script)
    {
        Engine = engine;
        Script = script;
    }

    volatile int _stopSignal;

    /// <summary>The signal that asked the run to stop (2 SIGINT, 15 SIGTERM), or null.</summary>
    public int? StopSignal => _stopSignal == 0 ? null : _stopSignal;

    /// <summary>Ctrl+C or SIGTERM: the run ends after the frame in progress, through the normal shutdown.</summary>
    internal void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopSignal = context.Signal == PosixSignal.SIGINT ? 2 : 15;
    }

    /// <summary>After each frame: script screenshots, then whether the run ends (with the final screenshot).</summary>
    internal bool AfterFrame()
    {
        FollowTargetFrameRate();
        if (_options.Dev && !Headless) LogFrameStats();
        if (Script != null)
        {
            while (Script.TryTakeScreenshotRequest(out string path, out int line))
                Screenshot(path, $"script line {line}");
        }
        bool stop = Engine.QuitRequested || Engine.Backend.ShouldClose || _stopSignal != 0
                    || (_options.Frames is int n && Time.frameCount >= n)
                    || (_options.Seconds is double s && Time.realtimeSinceStartupAsDouble >= s - Epsilon);
        if (stop && _options.ScreenshotPath != null && !_finalShotTaken)
        {
            _finalShotTaken = true;
            Screenshot(_options.ScreenshotPath, "--screenshot");
        }
        return stop;
    }

    int _pacedFps = -2;

    /// <summary>Developer runs with a window log their real frame rate every few seconds.</summary>
    public const double FrameStatsPeriod = 5.0;
    /// <summary>A frame at least this long gets a line of its own in the developer log (a load's frames can be
    /// followed one by one from the tap to the drive).</summary>
    public const double LongFrameSeconds = 0.1;
    readonly System.Diagnostics.Stopwatch _statsClock = new();
    double _statsStart, _lastFrameAt, _worstFrame;
    int _statsFrames;

    void LogFrameStats()
    {
        if (!_statsClock.IsRunning) { _statsClock.Start(); return; }
        double now = _statsClock.Elapsed.TotalSeconds;
        double frame = now - _lastFrameAt;
        _worstFrame = Math.Max(_worstFrame, frame);
        if (frame >= LongFrameSeconds)
            Debug.Log($"Long frame: {frame * 1000:0} ms, frame {Time.frameCount}, scene {SceneManager.GetActiveScene()?.name}");
        _lastFrameAt = now;
        _statsFrames++;
        if (now - _statsStart < FrameStatsPeriod) return;
        var window = Engine.Backend as RaylibBackend;
        int draws = window?.LastDrawCalls ?? 0, vertices = window?.LastVertices ?? 0;
        var life = Engine.GetModule<Traffic.RoadUsers>();
        Debug.Log($"Frame stats: {_statsFrames / (now - _statsStart):0.0} fps over {now - _statsStart:0.0} s, worst frame {_worstFrame * 1000:0} ms, {draws} draws, {vertices} vertices, " +
                  $"{life?.AiCarsAwake ?? 0} AI cars, {life?.WalkersAwake ?? 0} walkers awake, scene {SceneManager.GetActiveScene()?.name}");
        _statsStart = now;
        _statsFrames = 0;
        _worstFrame = 0;
    }

    /// <summary>A window runs at Application.targetFrameRate (the game may change it); 0 or less: as fast as it can.</summary>
    void FollowTargetFrameRate()
    {
        int fps = _options.Dev && _options.Uncapped ? 0 : Application.targetFrameRate;
        if (fps == _pacedFps) return;
        _pacedFps = fps;
        if (Engine.Backend is RaylibBackend window) window.SetTargetFps(fps > 0 ? fps : 0);
    }

    void Screenshot(string path, string what)
    {
        if (Headless)
        {
            if (!_headlessShotNoticed)
            {
                _headlessShotNoticed = true;
                Debug.LogWarning("Screenshots need a window: none are written in a headless run.");
            }
            return;
        }
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Engine.Backend.SaveScreenshot(full))
            {
                Debug.Log($"Screenshot saved: {full}");
                return;
            }
            Debug.LogError($"{what}: the screenshot '{path}' could not be saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"{what}: the screenshot '{path}' could not be saved: {e.Message}");
        }
        ScreenshotFailures++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The engine first: quit handlers may still write preferences, play a sound or send a request.
        Quietly("shutting down the engine", () => Engine?.Shutdown());
        if (Audio != null)
        {
            if (ReferenceEquals(AudioModule.Device, Audio)) AudioModule.Device = null;
            Quietly("closing the sound device", Audio.Dispose);
        }
        Quietly("closing the engine", () => Engine?.Dispose());
        // The engine's dispose already reset the run's statics when it was the current engine; this covers the
        // rest (content server stopped, client offline, every registered holder back to its start).
        Quietly("resetting the run's static state", RunState.ResetAll);
        if (Store != null)
        {
            Quietly("saving the preferences", Store.Save);
            if (ReferenceEquals(Prefs.Store, Store)) Prefs.Store = null;
            Quietly("closing the preferences", Store.Dispose);
        }
    }

    static void Quietly(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Console.Error.WriteLine($"motorvale: {what} failed: {e.Message}"); }
    }
}
