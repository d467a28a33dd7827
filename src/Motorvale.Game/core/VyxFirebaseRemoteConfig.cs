using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The game reader of the remote configuration: once the analytics client is ready it gives the client the
/// stored values as defaults, fetches, and copies every key into the store, makes the first coin grant, stores
/// the gift amounts and raises <see cref="VyxGameConstants.isRemoteConfigDataReady"/>. The flag is raised on every
/// way out (fetch failed, timed out, analytics never ready, an error while copying), so nothing waits for ever.</summary>
public class VyxFirebaseRemoteConfig : Component
{
    public static VyxFirebaseRemoteConfig instance;

    /// <summary>Longest wait for the analytics client before the reader goes on without it.</summary>
    public static float AnalyticsWaitSeconds = 10f;
    /// <summary>Longest wait for the fetch before the values are copied as they stand.</summary>
    public static float FetchWaitSeconds = 12f;

    public Dictionary<string, object> defaults = new();
    public double cacheExpiration = 30;
    public TimeSpan cacheTime;

    bool _begun, _fetchDone;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        instance = null;
        AnalyticsWaitSeconds = 10f;
        FetchWaitSeconds = 12f;
    }

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    public override void Start()
    {
        if (instance != this) return;
        VyxGameConstants.DebugLog("VyxFirebaseRemoteConfig start");
        cacheExpiration = VyxGameConstants.RemoteConfigCacheSeconds;
        if (VyxFirebaseInitialize.FirebaseDependenciesChecked) Begin();
        else
        {
            VyxFirebaseInitialize.OnFirebaseInitialized += Begin;
            Invoke(nameof(AnalyticsWaitOver), AnalyticsWaitSeconds);
        }
    }

    public override void OnDestroy() => VyxFirebaseInitialize.OnFirebaseInitialized -= Begin;

    void AnalyticsWaitOver()
    {
        if (_begun) return;
        VyxGameConstants.DebugLogWarning("VyxFirebaseRemoteConfig: analytics not ready after " + AnalyticsWaitSeconds + " s, going on without it");
        Begin();
    }

    void Begin()
    {
        if (_begun || IsDestroyed) return;
        _begun = true;
        try
        {
            var s = RemoteConfigClient.Settings;
            VyxGameConstants.DebugLog("Remote config settings: fetch timeout " + s.FetchTimeoutInMilliseconds + " ms, minimum interval " + s.MinimumFetchInternalInMilliseconds + " ms");
            if (double.IsNaN(cacheExpiration) || cacheExpiration < 0) cacheExpiration = 0;
            cacheTime = TimeSpan.FromSeconds(Math.Min(cacheExpiration, TimeSpan.FromDays(365).TotalSeconds));
            defaults = new Dictionary<string, object>();
            foreach (var e in RemoteConfigKeys.Game) defaults[e.Key] = e.Current();
            RemoteConfigClient.SetDefaults(defaults);
            FetchValues();
        }
        catch (Exception e)
        {
            VyxGameConstants.DebugLogError("Remote Config Error: " + e.Message);
            FetchComplete(RemoteConfigClient.TaskState.Faulted);
        }
    }

    public void FetchValues()
    {
        Invoke(nameof(FetchWaitOver), FetchWaitSeconds);
        RemoteConfigClient.FetchAsync(cacheTime, FetchComplete);
    }

    void FetchWaitOver()
    {
        if (_fetchDone) return;
        VyxGameConstants.DebugLogWarning("VyxFirebaseRemoteConfig: fetch still running after " + FetchWaitSeconds + " s, copying the values as they stand");
        FetchComplete(RemoteConfigClient.TaskState.Canceled);
    }

    /// <summary>The log line for how a fetch ended.</summary>
    internal static string FetchMessage(RemoteConfigClient.TaskState fetchTask) => fetchTask switch
    {
        RemoteConfigClient.TaskState.Canceled => "Fetch canceled.",
        RemoteConfigClient.TaskState.Faulted => "Fetch encountered an error.",
        _ => "Fetch completed successfully!",
    };

    /// <summary>Copies every key, makes the coin grant, stores the gift amounts and raises the readiness flag.</summary>
    public void FetchComplete(RemoteConfigClient.TaskState fetchTask)
    {
        if (_fetchDone) return;
        _fetchDone = true;
        CancelInvoke(nameof(FetchWaitOver));
        try
        {
            VyxGameConstants.DebugLog(FetchMessage(fetchTask));
            var info = RemoteConfigClient.Info;
            switch (info.LastFetchStatus)
            {
                case RemoteConfigClient.LastFetchStatus.Pending:
                    VyxGameConstants.DebugLog("Latest Fetch call still pending.");
                    break;
                case RemoteConfigClient.LastFetchStatus.Failure:
                    VyxGameConstants.DebugLog(info.LastFetchFailureReason == RemoteConfigClient.FetchFailureReason.Throttled
                        ? "Fetch throttled until " + info.ThrottledEndTime
                        : "Fetch failed for unknown reason");
                    break;
                case RemoteConfigClient.LastFetchStatus.Success:
                    if (fetchTask == RemoteConfigClient.TaskState.Completed) RemoteConfigClient.FetchAndActivateAsync(null);
                    VyxGameConstants.DebugLog(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    break;
                default:
                    VyxGameConstants.DebugLog("Default Called");
                    break;
            }
            CopyAll();
        }
        catch (Exception e)
        {
            VyxGameConstants.DebugLogError("Remote Config Error: " + e.Message);
        }
        try { GrantCoins(); }
        catch (Exception e) { VyxGameConstants.DebugLogError("Remote Config coin grant: " + e.Message); }
        try { StoreGiftAmounts(); }
        catch (Exception e) { VyxGameConstants.DebugLogError("Remote Config gift amounts: " + e.Message); }
        VyxGameConstants.isRemoteConfigDataReady = true;
    }

    /// <summary>The largest whole number or number a remote value may hold (coins, counts, seconds).</summary>
    public const int MaxRemoteNumber = 1_000_000;

    /// <summary>Reads every key, checks the values as a whole, and only then stores them all. One implausible value
    /// (a negative or huge number, an address outside the content server) refuses the whole set: nothing is stored
    /// and one line says why.</summary>
    static void CopyAll()
    {
        var values = new List<(RemoteConfigKeys.Entry entry, object value)>();
        foreach (var e in RemoteConfigKeys.Game)
        {
            object current = e.Current();
            object value = e.Kind switch
            {
                RemoteConfigKeys.Kind.Int => FetchInt(e.Key, (int)current),
                RemoteConfigKeys.Kind.Float => FetchFloat(e.Key, (float)current),
                _ => FetchString(e.Key, (string)current),
            };
            values.Add((e, value));
        }
        foreach (var (e, value) in values)
        {
            string why = Implausible(e.Key, value);
            if (why == null) continue;
            VyxGameConstants.DebugLogWarning("Remote config refused: \"" + e.Key + "\" " + why + "; the stored values stay");
            return;
        }
        using var batch = Pref.DeferSaves();
        Prefs.Store.Batch(() =>
        {
            foreach (var (e, value) in values)
            {
                e.Store(value);
                if (e.Key is "car_dynamic_data_url" or "ingame_multi_promo" or "is_unlocking_car_unlock_colors")
                    VyxGameConstants.DebugLog(e.Key + " : " + value);
            }
        });
    }

    /// <summary>Why a remote value cannot be stored, or null: numbers within 0..<see cref="MaxRemoteNumber"/>, and
    /// addresses (keys ending in "_url") only on the content server or an allowed https host.</summary>
    public static string Implausible(string key, object value) => value switch
    {
        int i when i < 0 || i > MaxRemoteNumber => "is " + i.ToString(CultureInfo.InvariantCulture) + ", outside 0.." + MaxRemoteNumber,
        float f when !float.IsFinite(f) || f < 0f || f > MaxRemoteNumber => "is " + f.ToString(CultureInfo.InvariantCulture) + ", outside 0.." + MaxRemoteNumber,
        string u when key.EndsWith("_url", StringComparison.Ordinal) && !ContentEndpoints.IsAllowedAddress(u) => "is not an address on the content server",
        _ => null,
    };

    /// <summary>A key's active value as a 32-bit integer; a value that is not one keeps <paramref name="fallback"/>.</summary>
    public static int FetchInt(string param, int fallback = 0)
    {
        var v = RemoteConfigClient.GetValue(param);
        int result = fallback;
        if (v.TryGetLong(out long l) && l >= int.MinValue && l <= int.MaxValue) result = (int)l;
        else if (v.Source == ConfigValue.ValueSource.Remote)
            VyxGameConstants.DebugLogWarning("param " + param + " is not a whole number: '" + v.StringValue + "', kept " + fallback);
        Debug.Log("param " + param + " intVal " + result);
        return result;
    }

    /// <summary>A key's active value as a 32-bit float; a value that is not one keeps <paramref name="fallback"/>.</summary>
    public static float FetchFloat(string param, float fallback = 0f)
    {
        var v = RemoteConfigClient.GetValue(param);
        float result = fallback;
        if (v.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue) result = (float)d;
        else if (v.Source == ConfigValue.ValueSource.Remote)
            VyxGameConstants.DebugLogWarning("param " + param + " is not a number: '" + v.StringValue + "', kept " + fallback);
        Debug.Log("param " + param + " floatVal " + result.ToString(CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>A key's active value as text (the <paramref name="fallback"/> when the client holds nothing for it).</summary>
    public static string FetchString(string param, string fallback = "")
    {
        var v = RemoteConfigClient.GetValue(param);
        string result = v.Source == ConfigValue.ValueSource.Static ? fallback : v.StringValue;
        Debug.Log("param " + param + " stringVal " + result);
        return result;
    }

    static void GrantCoins()
    {
        int target = VyxGameConstants.DefaultCoinBalance;
        if (VyxGameConstants.AdditionalGiveAwayCoins < target)
        {
            VyxGameConstants.AdditionalGiveAwayCoins = target;
            int balance = ScoreManager.GetCoinBalance();
            if (balance <= 0) ScoreManager.SetCoinBalance(Math.Max(0, balance) + target);
        }
    }

    /// <summary>Splits <see cref="VyxGameConstants.GiftRewardsList"/> at commas into the gift table. A list with a
    /// piece that is not a whole number of coins is refused and the table stays as it was.</summary>
    static void StoreGiftAmounts()
    {
        string list = VyxGameConstants.GiftRewardsList ?? "";
        string[] pieces = list.Split(',');
        if (pieces.Length == 0 || pieces.Length > 100) { VyxGameConstants.DebugLogError("gift_rewards refused: " + list); return; }
        var amounts = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out amounts[i]) || amounts[i] < 0)
            {
                VyxGameConstants.DebugLogError("gift_rewards refused: " + list);
                return;
            }
        }
        VyxGameConstants.GiftRewards = amounts;
        VyxGameConstants.GetGiftRewards = (int[])amounts.Clone();
    }
}
