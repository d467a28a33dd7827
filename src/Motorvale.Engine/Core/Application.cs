/*
 * Holds the process-wide static state that game code reads from anywhere: application info and
 * events, screen size, quality level, system facts, a queue of work for the main thread and the
 * developer log. Screen and Quit go through Engine.Current and cope with there being none.
 * SystemInfo keeps its id under Application.persistentDataPath, and each logged message ends by
 * raising Application.logMessageReceived. Three of the classes register a ResetRunState with
 * RunState to put run-specific values back. Log lines reach a file only between Debug.OpenFile and
 * Debug.CloseFile.
 */
using System.Collections.Concurrent;

namespace Motorvale.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }
/// <summary>
/// The order is severity, lowest first: Debug compares these values with consoleLevel, so
/// reordering them changes what the console shows.
/// </summary>
public enum LogType { Log, Warning, Error, Exception }

/// <summary>The running application: its folders, version, network state and quitting.</summary>
public static class Application
{
    public static string persistentDataPath { get; internal set; } = Path.Combine(Path.GetTempPath(), "motorvale");
    public static string assetsPath { get; internal set; } = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Built on each read, so it follows a change of persistentDataPath; the folder is not created
    /// here.
    /// </summary>
    public static string temporaryCachePath => Path.Combine(persistentDataPath, "cache");
    public static string version { get; set; } = "2.1";
    public static string productName { get; set; } = "Motorvale";
    public static string identifier { get; set; } = "com.motorvale.game";
    public static bool isPlaying { get; internal set; }
    public static bool isQuitting { get; internal set; }
    public static bool isFocused { get; internal set; } = true;

    /// <summary>True only when the game was started with --dev: developer tools and shortcuts.</summary>
    public static bool isDevBuild { get; internal set; }
    public static bool isEditor => false;
    public static bool isHeadless { get; internal set; }
    public static bool isMobilePlatform => false;
    /// <summary>
    /// Headless wins over the operating system, and whatever is neither Windows nor macOS counts as
    /// Linux.
    /// </summary>
    public static RuntimePlatform platform => isHeadless ? RuntimePlatform.Headless :
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Whether the game may use the network; set by the game's network layer.</summary>
    public static Func<NetworkReachability> reachabilityProvider { get; set; }
    /// <summary>
    /// With no provider set the network counts as reachable, so code that asks before the game's
    /// network layer is set up is not held back.
    /// </summary>
    public static NetworkReachability internetReachability => reachabilityProvider?.Invoke() ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    public static int targetFrameRate { get; set; } = -1;
    public static bool runInBackground { get; set; } = true;

    /// <summary>Where OpenURL sends links; the game sets it (by default links are only logged).</summary>
    public static Action<string> urlHandler { get; set; }

    public static event Action quitting;
    public static event Action<bool> focusChanged;
    public static event Action<string, string, LogType> logMessageReceived;

    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (urlHandler != null) urlHandler(url);
        else Debug.Log($"OpenURL {url}");
    }

    /// <summary>
    /// Only passes the request to the current engine; without one it does nothing.
    /// </summary>
    public static void Quit() => Engine.Current?.RequestQuit();

    internal static void RaiseQuitting() => quitting?.Invoke();
    internal static void RaiseFocus(bool f) => focusChanged?.Invoke(f);
    internal static void RaiseLog(string text, string stack, LogType type) => logMessageReceived?.Invoke(text, stack, type);

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>
    /// Drops the handlers and event subscribers along with the flags, so whoever needs them must
    /// subscribe again for the next run. The folders, version, names and runInBackground keep their
    /// values.
    /// </summary>
    internal static void ResetRunState()
    {
        isPlaying = false;
        isQuitting = false;
        isFocused = true;
        isDevBuild = false;
        isHeadless = false;
        targetFrameRate = -1;
        reachabilityProvider = null;
        urlHandler = null;
        quitting = null;
        focusChanged = null;
        logMessageReceived = null;
    }
}

public static class Screen
{
    /// <summary>
    /// The null-conditional chain yields null when there is no engine or no backend, and the fixed
    /// size then stands in, so layout code gets usable numbers without a window.
    /// </summary>
    public static int width => Engine.Current?.Backend?.Width ?? 1280;
    public static int height => Engine.Current?.Backend?.Height ?? 720;
    public static float dpi => Engine.Current?.Backend?.Dpi ?? 96f;
    public static bool fullScreen { get; set; }
    public static int sleepTimeout { get; set; }
    public static Rect safeArea => new(0, 0, width, height);
}

public static class QualitySettings
{
    private static int s_level = 2;
    public static readonly string[] names = { "Low", "Medium", "High" };
    public static int GetQualityLevel() => s_level;
    /// <summary>
    /// Clamped to the indexes of names, so 7 becomes 2 (High) and -1 becomes 0 (Low).
    /// </summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => s_level = Math.Clamp(level, 0, names.Length - 1);
    public static int antiAliasing { get; set; } = 4;
    public static float shadowDistance { get; set; } = 60f;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    internal static void ResetRunState() => s_level = 2;
}

public static class SystemInfo
{
    private static string s_id;

    /// <summary>Physical memory in MB.</summary>
    public static int systemMemorySize
    {
        get
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            // Divides as a long before the cast, since a byte count beyond 2 GB would not fit an
            // int: 8589934592 bytes gives 8192. A count of zero falls back to 4096.
            return bytes > 0 ? (int)(bytes / (1024 * 1024)) : 4096;
        }
    }

    public static string deviceModel => "Desktop";
    public static string operatingSystem => Environment.OSVersion.VersionString;
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>A random identifier made on the first run and kept in the data folder. Never derived from the
    /// machine's name or hardware.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            // The file is read at most once per run; later reads come from this cache.
            if (s_id != null) return s_id;
            string path = Path.Combine(Application.persistentDataPath, "installation-id");
            try
            {
                if (File.Exists(path))
                {
                    string s = File.ReadAllText(path).Trim();
                    // Any GUID format is accepted and returned as 32 hex digits without hyphens.
                    // Other content falls through and is overwritten with a new id.
                    if (Guid.TryParse(s, out var g)) return s_id = g.ToString("N");
                }
                Directory.CreateDirectory(Application.persistentDataPath);
                // Set before the write, so if saving fails the id already chosen stays in use for
                // this run.
                s_id = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, s_id);
            }
            catch (Exception ex)
            {
                // Makes an id only when the failure came before one was chosen, such as in reading
                // the file or creating the folder.
                s_id ??= Guid.NewGuid().ToString("N");
                Debug.LogWarning($"SystemInfo could not keep the installation id: {ex.Message}");
            }
            return s_id;
        }
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>
    /// Clears the cache, not the file, so the next read finds the saved id again.
    /// </summary>
    internal static void ResetRunState() => s_id = null;
}

/// <summary>Work handed to the main thread from other threads; it runs at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    public static void Post(Action action)
    {
        if (action != null) s_queue.Enqueue(action);
    }

    public static int Pending => s_queue.Count;

    internal static void Drain()
    {
        // An action that posts another leaves it for the next call; otherwise one that reposts
        // itself would keep this loop running forever. With three queued and the first posting a
        // fourth, three run and one stays.
        int n = s_queue.Count; // only what was there when the frame began
        while (n-- > 0 && s_queue.TryDequeue(out var a))
        {
            // Caught one by one, so a failing action does not keep the rest from running.
            try { a(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    internal static void Clear()
    {
        while (s_queue.TryDequeue(out _)) { }
    }
}

/// <summary>Developer log: stderr, log.txt in the data folder, and a short history for tests.</summary>
public static class Debug
{
    /// <summary>
    /// Guards the file and the history, since messages may come from several threads.
    /// </summary>
    private static readonly object s_lock = new();
    private static StreamWriter s_file;
    private static readonly List<(LogType type, string text)> s_history = new();

    public static bool echoToConsole { get; set; } = true;
    public static LogType consoleLevel { get; set; } = LogType.Log;

    public static IReadOnlyList<(LogType type, string text)> History
    {
        // Returns a copy, so a caller can walk it while other threads go on logging.
        get { lock (s_lock) return s_history.ToArray(); }
    }

    public static bool HistoryContains(string fragment)
    {
        lock (s_lock) return s_history.Exists(h => h.text.Contains(fragment, StringComparison.Ordinal));
    }

    public static void Log(object message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogWarning(object message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception ex) => Write(LogType.Exception, ex?.ToString() ?? "Null");
    /// <summary>A detail for the developer only (a stack trace): the log file gets it, the console and the
    /// history do not.</summary>
    public static void LogToFile(string text)
    {
        lock (s_lock)
        {
            try { s_file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {text}"); } catch (IOException) { }
        }
    }

    public static void LogFormat(string format, params object[] args) => Log(string.Format(format, args));
    public static void Assert(bool condition, string message = "Assertion failed")
    {
        // Only logs: nothing is thrown and the caller carries on.
        if (!condition) LogError(message);
    }

    internal static void OpenFile(string folder)
    {
        lock (s_lock)
        {
            try
            {
                Directory.CreateDirectory(folder);
                s_file?.Dispose();
                // Appends to what earlier runs wrote, lets other programs open the log meanwhile,
                // and flushes on each write so the last lines are not left in the buffer after a
                // crash.
                s_file = new StreamWriter(new FileStream(Path.Combine(folder, "log.txt"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex)
            {
                s_file = null;
                Console.Error.WriteLine($"warning: log file unavailable: {ex.Message}");
            }
        }
    }

    internal static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    public static void ClearHistory()
    {
        lock (s_lock) s_history.Clear();
    }

    private static void Write(LogType type, string text)
    {
        string prefix = type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", LogType.Exception => "exception: ", _ => "" };
        lock (s_lock)
        {
            s_history.Add((type, text));
            // Trims in blocks: the 2001st entry drops the oldest 500 and leaves 1501, so the
            // costly shift happens once per 500 messages, not on each one.
            if (s_history.Count > 2000) s_history.RemoveRange(0, 500);
            try { s_file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {prefix}{text}"); } catch (IOException) { }
            if (echoToConsole && type >= consoleLevel) Console.Error.WriteLine(prefix + text);
        }
        // Raised after the lock is released, so a slow handler does not block other threads'
        // logging. Handlers run on the thread that logged, and one that logs enters this method
        // again.
        Application.RaiseLog(text, "", type);
    }
}
