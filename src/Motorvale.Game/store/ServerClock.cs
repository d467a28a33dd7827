using System.Globalization;
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Store;

/// <summary>Reading and writing the times the gifts keep. Nothing here throws: a text that does not parse is null.</summary>
public static class GiftTimes
{
    /// <summary>The pattern of "currentDateTime" in the time routes' replies.</summary>
    public const string ReplyPattern = "yyyy-MM-dd'T'HH:mmzzz";

    /// <summary>The instant of a time-route reply (a world-clock record), or null when the reply cannot be read.</summary>
    public static DateTimeOffset? ParseReply(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var root = doc.RootElement;
            if (!root.TryGetProperty("currentDateTime", out var v) || v.ValueKind != JsonValueKind.String) return null;
            if (!DateTimeOffset.TryParseExact(v.GetString(), ReplyPattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
                return null;
            // The date is to the minute; the file time, when it lies within that minute, gives the seconds too.
            if (root.TryGetProperty("currentFileTime", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt64(out long ft)
                && ft >= 0 && ft <= DateTime.MaxValue.ToFileTimeUtc())
            {
                var exact = new DateTimeOffset(DateTime.FromFileTimeUtc(ft));
                if (exact >= t && exact - t < TimeSpan.FromMinutes(1)) return exact.ToOffset(t.Offset);
            }
            return t;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>A stored time as written by <see cref="Format"/>; null for empty or unreadable text ("never").</summary>
    public static DateTimeOffset? ParseStored(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return DateTimeOffset.TryParseExact(text.Trim(), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t : null;
    }

    /// <summary>ISO 8601 with seven fractional digits and the offset, read back to the same instant anywhere.</summary>
    public static string Format(DateTimeOffset t) => t.ToLocalTime().ToString("O", CultureInfo.InvariantCulture);
}

/// <summary>
/// The time the gifts trust: server time from our content server. A reading is kept with the monotonic time at which
/// it arrived, so between readings (and offline) the clock is the last server time plus the monotonic time since;
/// the device's wall clock is never used. The last reading is stored, so a later run that cannot reach the server
/// starts from it (a lower bound of the true time: a wait that needs more is not over until the server confirms).
/// Fetches that fail, time out or return something unreadable are retried with a growing pause, then given up until
/// the next <see cref="Sync"/>.
/// </summary>
public sealed class ServerClock
{
    public const string KEY_LAST_SERVER_TIME = "LastServerTime";

    public int MaxRetries = 3;
    public double TimeLimitSeconds = 8;
    public double FirstRetrySeconds = 1;

    readonly IHttpClient _http;
    readonly Func<string> _url;
    readonly Func<double> _monotonic;

    DateTimeOffset? _reading;
    double _readAt;
    int _request;          // id of the request in flight (0: none)
    double _sentAt;
    int _failures;
    double _retryAt = -1;

    public ServerClock(IHttpClient http, Func<string> url, Func<double> monotonicSeconds)
    {
        _http = http;
        _url = url;
        _monotonic = monotonicSeconds;
        _reading = GiftTimes.ParseStored(Pref.Str(KEY_LAST_SERVER_TIME, ""));
        _readAt = _monotonic();
    }

    /// <summary>A server reading arrived in this run.</summary>
    public bool Confirmed { get; private set; }
    /// <summary>The first synchronisation has ended, well or not.</summary>
    public bool Finished { get; private set; }
    /// <summary>The last synchronisation used up its retries.</summary>
    public bool Failed { get; private set; }
    public string ErrorMessage { get; private set; } = "";
    public bool Busy => _request != 0 || _retryAt >= 0;

    /// <summary>Raised once, when the first synchronisation ends (error, message).</summary>
    public event Action<bool, string> Initialized;

    /// <summary>Server time now, or null when no server time was ever read.</summary>
    public DateTimeOffset? Now
    {
        get
        {
            if (_reading == null) return null;
            double since = Math.Max(0, _monotonic() - _readAt);
            return _reading.Value + TimeSpan.FromSeconds(since);
        }
    }

    /// <summary>Starts a synchronisation unless one is under way.</summary>
    public void Sync()
    {
        if (Busy) return;
        _failures = 0;
        Send();
    }

    void Send()
    {
        _retryAt = -1;
        string url = _url();
        int id = ++_nextId;
        _request = id;
        _sentAt = _monotonic();
        if (string.IsNullOrEmpty(url)) { Fail(id, "no_address"); return; }
        try { _http.GetText(url, r => OnReply(id, r)); }
        catch (Exception e) { Fail(id, e.Message); }
    }
    int _nextId;

    void OnReply(int id, HttpResult r)
    {
        if (id != _request) return; // a reply that arrives after its time limit is ignored
        var t = r != null && r.Ok ? GiftTimes.ParseReply(r.Text) : null;
        if (t == null) { Fail(id, r == null ? "no_reply" : r.Ok ? "unreadable_reply" : r.Error ?? "fetch_failed"); return; }
        _request = 0;
        _reading = t;
        _readAt = _monotonic();
        Pref.SetStr(KEY_LAST_SERVER_TIME, GiftTimes.Format(t.Value));
        Confirmed = true;
        Failed = false;
        ErrorMessage = "";
        End(false, "");
    }

    void Fail(int id, string error)
    {
        if (id != _request) return;
        _request = 0;
        ErrorMessage = error ?? "";
        if (_failures < MaxRetries)
        {
            _failures++;
            VyxGameConstants.DebugLog("Error Loading World Clock. Retrying connection " + _failures);
            _retryAt = _monotonic() + FirstRetrySeconds * Math.Pow(2, _failures - 1);
            return;
        }
        VyxGameConstants.DebugLog("Error Loading World Clock:" + ErrorMessage);
        Failed = true;
        End(true, ErrorMessage);
    }

    void End(bool error, string message)
    {
        if (Finished) return;
        Finished = true;
        Initialized?.Invoke(error, message);
    }

    /// <summary>Once a frame: gives up on a reply that took too long and sends a retry when its pause is over.</summary>
    public void Update()
    {
        double t = _monotonic();
        if (_request != 0 && t - _sentAt > TimeLimitSeconds) Fail(_request, "time_limit");
        if (_request == 0 && _retryAt >= 0 && t >= _retryAt) Send();
    }
}

/// <summary>The rule of a timed wait: how long is left, and whether a claim may be paid now.</summary>
public static class ClaimWait
{
    /// <summary>Time left until the wait of <paramref name="interval"/> after <paramref name="last"/> is over;
    /// zero or less once over. With no claim yet, nothing is left. With no clock, the whole interval is left.
    /// A clock that stands before the last claim (set back) counts as "just claimed": the whole wait is left.</summary>
    public static TimeSpan Remaining(DateTimeOffset? last, TimeSpan interval, DateTimeOffset? now)
    {
        if (last == null) return TimeSpan.Zero;
        if (now == null) return interval;
        var elapsed = now.Value - last.Value;
        if (elapsed < TimeSpan.Zero) return interval;
        return interval - elapsed;
    }

    /// <summary>True when a claim may be paid: a clock time is known to record it, and the wait is over.</summary>
    public static bool Due(DateTimeOffset? last, TimeSpan interval, DateTimeOffset? now) =>
        now != null && Remaining(last, interval, now) <= TimeSpan.Zero;

    /// <summary>"HH:MM:SS" of a remaining time, hours in total (a wait of 25 h shows 25), never negative.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        long total = (long)Math.Ceiling(left.TotalSeconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", total / 3600, total / 60 % 60, total % 60);
    }
}
