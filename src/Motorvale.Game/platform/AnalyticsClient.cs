using System.Text;
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>The analytics service of this platform: events and user properties are appended to
/// "analytics.jsonl" in the data folder, one JSON object a line ({"time","type","name","parameters"} for events,
/// {"time","type","name","value"} for user properties), and kept in memory for tests.</summary>
public static class AnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    public sealed record Entry(DateTime Time, string Type, string Name, IReadOnlyList<AnalyticsParameter> Parameters, string Value);

    public enum DependencyStatus { Available, UnavailableOther }

    static readonly List<Entry> _entries = new();
    static readonly object _gate = new();

    /// <summary>What the start-up dependency check reports (tests set UnavailableOther to simulate a broken client).</summary>
    public static DependencyStatus CheckResult = DependencyStatus.Available;

    /// <summary>When set, the dependency check does not answer until <see cref="ReleaseCheck"/> (tests of the queue).</summary>
    public static bool HoldCheck;

    static readonly List<Action> _heldChecks = new();

    /// <summary>When false nothing is written to disk (the in-memory list still fills).</summary>
    public static bool WriteToFile = true;

    /// <summary>Everything sent in this run, in order.</summary>
    public static IReadOnlyList<Entry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public static IEnumerable<Entry> Events(string name = null)
        => Entries.Where(e => e.Type == "event" && (name == null || e.Name == name));

    public static IEnumerable<Entry> UserProperties(string name = null)
        => Entries.Where(e => e.Type == "user_property" && (name == null || e.Name == name));

    /// <summary>Starts the dependency check; <paramref name="done"/> runs on the main thread.</summary>
    public static void CheckAndFixDependenciesAsync(Action<DependencyStatus> done)
    {
        var status = CheckResult;
        if (HoldCheck)
        {
            lock (_gate) _heldChecks.Add(() => done(status));
            return;
        }
        MainThread.Post(() => done(status));
    }

    /// <summary>Answers the dependency checks held by <see cref="HoldCheck"/> (on the next frame).</summary>
    public static void ReleaseCheck()
    {
        Action[] held;
        lock (_gate) { held = _heldChecks.ToArray(); _heldChecks.Clear(); }
        HoldCheck = false;
        foreach (var h in held) MainThread.Post(h);
    }

    public static void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var e = new Entry(GameClock.UtcNow, "event", name ?? "", parameters?.ToArray() ?? Array.Empty<AnalyticsParameter>(), null);
        Append(e);
    }

    public static void SetUserProperty(string name, string value)
        => Append(new Entry(GameClock.UtcNow, "user_property", name ?? "", Array.Empty<AnalyticsParameter>(), value ?? ""));

    static void Append(Entry e)
    {
        lock (_gate) _entries.Add(e);
        if (!WriteToFile) return;
        string dir = Application.persistentDataPath;
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            File.AppendAllText(Path.Combine(dir, FileName), ToJsonLine(e) + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Analytics: cannot write " + FileName + ": " + ex.Message);
        }
    }

    public static string ToJsonLine(Entry e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("type", e.Type);
            w.WriteString("name", e.Name);
            if (e.Type == "event")
            {
                w.WriteStartObject("parameters");
                // A name given twice keeps its last value.
                var last = new Dictionary<string, object>();
                var order = new List<string>();
                foreach (var p in e.Parameters)
                {
                    if (!last.ContainsKey(p.Name)) order.Add(p.Name);
                    last[p.Name] = p.Value;
                }
                foreach (var n in order)
                {
                    switch (last[n])
                    {
                        case long l: w.WriteNumber(n, l); break;
                        case double d when double.IsFinite(d): w.WriteNumber(n, d); break;
                        case double d: w.WriteString(n, d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(n, Convert.ToString(last[n], System.Globalization.CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            }
            else
            {
                w.WriteString("value", e.Value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        lock (_gate) _entries.Clear();
        CheckResult = DependencyStatus.Available;
        HoldCheck = false;
        lock (_gate) _heldChecks.Clear();
        WriteToFile = true;
    }
}
