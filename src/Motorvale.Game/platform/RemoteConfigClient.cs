using System.Globalization;
using System.Text;
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>The remote-configuration service of this platform. Values come from a JSON object on the content
/// server (key to text, number or true/false). Defaults are merged per key from every reader; a fetch keeps the
/// values it got as "fetched", activation makes them "active"; both, and the fetch time, are kept across runs in
/// "remote_config.json" in the data folder. All completions run on the main thread.</summary>
public static class RemoteConfigClient
{
    public const string FileName = "remote_config.json";
    /// <summary>Path of the values document on the content server.</summary>
    public const string DefaultFetchPath = ContentEndpoints.RemoteConfigPath;
    public const int MaxKeys = 500;
    public const int MaxValueChars = 64 * 1024;

    public enum LastFetchStatus { Success, Failure, Pending }
    public enum FetchFailureReason { Invalid, Throttled, Error }
    public enum TaskState { Completed, Faulted, Canceled }

    public sealed class ConfigInfo
    {
        public LastFetchStatus LastFetchStatus = LastFetchStatus.Pending;
        public FetchFailureReason LastFetchFailureReason = FetchFailureReason.Invalid;
        public DateTime ThrottledEndTime;
        public DateTime FetchTime;
    }

    public sealed class ConfigSettings
    {
        public ulong FetchTimeoutInMilliseconds = 10000;
        public ulong MinimumFetchInternalInMilliseconds = 0;
    }

    /// <summary>Where to fetch from (a content-server path or a full address).</summary>
    public static string FetchPath = DefaultFetchPath;

    public static ConfigInfo Info { get; private set; } = new();
    public static ConfigSettings Settings { get; } = new();

    static readonly Dictionary<string, string> _defaults = new();
    static Dictionary<string, string> _fetched;
    static Dictionary<string, string> _active;
    static Dictionary<string, string> _pendingActive; // activated, reaching this run's values on the next frame
    static string _loadedFrom;

    public static IReadOnlyDictionary<string, string> ActiveValues { get { EnsureLoaded(); return _active; } }

    /// <summary>Adds (or replaces) defaults key by key; defaults given by another reader stay.</summary>
    public static void SetDefaults(IDictionary<string, object> defaults)
    {
        if (defaults == null) return;
        foreach (var kv in defaults)
            _defaults[kv.Key] = kv.Value switch
            {
                null => "",
                bool b => b ? "true" : "false",
                float f => f.ToString("R", CultureInfo.InvariantCulture),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
                _ => kv.Value.ToString(),
            };
    }

    public static void SetDefaultsAsync(IDictionary<string, object> defaults, Action done)
    {
        SetDefaults(defaults);
        if (done != null) MainThread.Post(done);
    }

    /// <summary>The active value of <paramref name="key"/>, else the default given for it, else an empty static value.</summary>
    public static ConfigValue GetValue(string key)
    {
        EnsureLoaded();
        if (key != null && _active.TryGetValue(key, out var v)) return new ConfigValue(v, ConfigValue.ValueSource.Remote);
        if (key != null && _defaults.TryGetValue(key, out v)) return new ConfigValue(v, ConfigValue.ValueSource.Default);
        return new ConfigValue("", ConfigValue.ValueSource.Static);
    }

    /// <summary>Fetches the values unless the last successful fetch is younger than <paramref name="cacheAge"/>;
    /// <paramref name="done"/> gets the task's end state on the main thread. A failed fetch keeps what was fetched before.</summary>
    public static void FetchAsync(TimeSpan cacheAge, Action<TaskState> done)
    {
        EnsureLoaded();
        DateTime now = GameClock.UtcNow;
        if (cacheAge > TimeSpan.Zero && Info.LastFetchStatus == LastFetchStatus.Success && now - Info.FetchTime < cacheAge)
        {
            MainThread.Post(() => done?.Invoke(TaskState.Completed));
            return;
        }
        string url = ContentAddress.Resolve(FetchPath);
        if (url == null)
        {
            Fail();
            MainThread.Post(() => done?.Invoke(TaskState.Faulted));
            return;
        }
        Info.LastFetchStatus = LastFetchStatus.Pending;
        TextDownloader.Get(url).WhenDone(d => OnFetched(d, done));
    }

    static void OnFetched(TextDownload d, Action<TaskState> done)
    {
        string error = null;
        if (d.error == null && TryReadValues(d.text, out var values, out error))
        {
            _fetched = values;
            Info.LastFetchStatus = LastFetchStatus.Success;
            Info.FetchTime = GameClock.UtcNow;
            Save();
            done?.Invoke(TaskState.Completed);
        }
        else
        {
            Debug.LogWarning("Remote config fetch failed: " + (d.error ?? error));
            Fail();
            done?.Invoke(TaskState.Faulted);
        }
    }

    static void Fail()
    {
        Info.LastFetchStatus = LastFetchStatus.Failure;
        Info.LastFetchFailureReason = FetchFailureReason.Error;
    }

    /// <summary>Makes the fetched values active (kept for the next runs); true when anything was activated.</summary>
    public static void ActivateAsync(Action<bool> done)
    {
        bool changed = Activate();
        MainThread.Post(() => done?.Invoke(changed));
    }

    public static bool Activate()
    {
        EnsureLoaded();
        if (_fetched == null) return false;
        _active = new Dictionary<string, string>(_fetched);
        _pendingActive = null;
        Save();
        return true;
    }

    /// <summary>Fetches (with the default cache age of 12 hours) and activates when the fetch succeeds. The
    /// activation reaches the values of this run on a later frame, but is written to the file at once, so that a
    /// run ended right after this call still starts the next one with the new values.</summary>
    public static void FetchAndActivateAsync(Action<bool> done)
    {
        EnsureLoaded();
        var age = TimeSpan.FromHours(12);
        if (_fetched != null && Info.LastFetchStatus == LastFetchStatus.Success && GameClock.UtcNow - Info.FetchTime < age)
        {
            var next = new Dictionary<string, string>(_fetched);
            _pendingActive = next;
            Save();
            MainThread.Post(() =>
            {
                if (ReferenceEquals(_pendingActive, next))
                {
                    _active = next;
                    _pendingActive = null;
                }
                done?.Invoke(true);
            });
            return;
        }
        FetchAsync(age, state =>
        {
            bool ok = state == TaskState.Completed && Activate();
            done?.Invoke(ok);
        });
    }

    /// <summary>Reads a values document: a JSON object of key to text, number or true/false. Members of other
    /// kinds, and keys that are not plain names, are skipped; a document that is not such an object is refused.</summary>
    public static bool TryReadValues(string json, out Dictionary<string, string> values, out string error)
    {
        values = null;
        if (!SafeJson.TryParseObject(json, out var doc, out error, 512 * 1024)) return false;
        using (doc)
        {
            var root = doc.RootElement;
            // Accept the values at the top or under "parameters".
            if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object) root = ps;
            var result = new Dictionary<string, string>();
            foreach (var p in root.EnumerateObject())
            {
                if (result.Count >= MaxKeys) { error = "too many keys"; return false; }
                if (!IsKey(p.Name)) continue;
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        string s = p.Value.GetString();
                        if (s.Length <= MaxValueChars) result[p.Name] = s;
                        break;
                    case JsonValueKind.Number: result[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: result[p.Name] = "true"; break;
                    case JsonValueKind.False: result[p.Name] = "false"; break;
                }
            }
            values = result;
            error = null;
            return true;
        }
    }

    static bool IsKey(string k)
    {
        if (string.IsNullOrEmpty(k) || k.Length > 100) return false;
        foreach (char c in k)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.')) return false;
        return true;
    }

    // ---- the file kept across runs ----

    static string FilePath => string.IsNullOrEmpty(Application.persistentDataPath) ? null : Path.Combine(Application.persistentDataPath, FileName);

    static void EnsureLoaded()
    {
        string path = FilePath;
        if (_active != null && _loadedFrom == path) return;
        _loadedFrom = path;
        _active = new Dictionary<string, string>();
        _fetched = null;
        _pendingActive = null;
        Info = new ConfigInfo();
        if (path == null || !File.Exists(path)) return;
        try
        {
            string text = File.ReadAllText(path);
            if (!SafeJson.TryParseObject(text, out var doc, out string error, 2 * 1024 * 1024))
            {
                Debug.LogWarning("Remote config cache unreadable (" + error + "), starting empty");
                return;
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.TryGetProperty("active", out var a) && TryReadValues(a.GetRawText(), out var av, out _)) _active = av;
                if (root.TryGetProperty("fetched", out var f) && TryReadValues(f.GetRawText(), out var fv, out _)) _fetched = fv;
                if (root.TryGetProperty("fetchTime", out var t) && t.ValueKind == JsonValueKind.String &&
                    DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var ft))
                {
                    Info.FetchTime = ft;
                    if (_fetched != null) Info.LastFetchStatus = LastFetchStatus.Success;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Remote config cache unreadable: " + e.Message);
        }
    }

    static void Save()
    {
        string path = FilePath;
        if (path == null) return;
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("fetchTime", Info.FetchTime.ToString("o", CultureInfo.InvariantCulture));
                WriteMap(w, "fetched", _fetched ?? new Dictionary<string, string>());
                WriteMap(w, "active", _pendingActive ?? _active ?? new Dictionary<string, string>());
                w.WriteEndObject();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, ms.ToArray());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Remote config cache not written: " + e.Message);
        }
    }

    static void WriteMap(Utf8JsonWriter w, string name, Dictionary<string, string> map)
    {
        w.WriteStartObject(name);
        foreach (var kv in map) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        FetchPath = DefaultFetchPath;
        _defaults.Clear();
        _fetched = null;
        _active = null;
        _pendingActive = null;
        _loadedFrom = null;
        Info = new ConfigInfo();
    }
}
