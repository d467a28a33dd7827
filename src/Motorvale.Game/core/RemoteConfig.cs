/*
 * Refreshes the ad-timing numbers through a chain of callbacks: Init registers the current values
 * as the client's defaults, which leads to a fetch, then to activation, and only then to
 * SetAllKeys. The entries of RemoteConfigKeys.AdTiming supply both the defaults at the start and
 * the setters at the end. A failed or pending fetch ends the chain with a log line, so the statics
 * are left untouched.
 */
using System.Collections;
using System.Globalization;

namespace Motorvale.Game.Core;

/// <summary>The ad-timing reader of the remote configuration: fetches (always from the server) and copies seven
/// values into the <see cref="GameConfig"/> statics for the rest of the run. Started once the analytics client is
/// ready; on any failure the statics keep their built-in values.</summary>
public class RemoteConfig : Qelt.Singleton<RemoteConfig>
{
    public Dictionary<string, object> gameConfig = new();
    bool _started;

    public override void Init()
    {
        // The flag is set before the work starts and is not cleared on failure, so one instance
        // makes a single attempt through Init.
        if (_started) return;
        _started = true;
        InitializeFirebase();
        StartCoroutine(AddLocaPush());
    }

    public void InitializeFirebase()
    {
        gameConfig = new Dictionary<string, object>();
        foreach (var e in RemoteConfigKeys.AdTiming) gameConfig[e.Key] = e.Current();
        RemoteConfigClient.SetDefaultsAsync(gameConfig, FetchDataAsync);
    }

    public void FetchDataAsync()
    {
        VyxGameConstants.DebugLog("Fetching data...");
        RemoteConfigClient.FetchAsync(TimeSpan.Zero, FetchComplete);
    }

    public void FetchComplete(RemoteConfigClient.TaskState fetchTask)
    {
        VyxGameConstants.DebugLog(VyxFirebaseRemoteConfig.FetchMessage(fetchTask));
        var info = RemoteConfigClient.Info;
        switch (info.LastFetchStatus)
        {
            case RemoteConfigClient.LastFetchStatus.Success:
                // Fetched values are not served until they are activated, so the copy has to wait
                // for this callback.
                RemoteConfigClient.ActivateAsync(_ =>
                {
                    VyxGameConstants.DebugLog(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    SetAllKeys();
                });
                break;
            case RemoteConfigClient.LastFetchStatus.Failure:
                VyxGameConstants.DebugLog(info.LastFetchFailureReason == RemoteConfigClient.FetchFailureReason.Throttled
                    ? "Fetch throttled until " + info.ThrottledEndTime
                    : "Fetch failed for unknown reason");
                break;
            case RemoteConfigClient.LastFetchStatus.Pending:
                VyxGameConstants.DebugLog("Latest Fetch call still pending.");
                break;
        }
    }

    public void SetAllKeys()
    {
        // The cast unboxes an int, so it holds only while the AdTiming entries are built with I;
        // an F or T entry here would throw InvalidCastException.
        foreach (var e in RemoteConfigKeys.AdTiming)
            e.Store(VyxFirebaseRemoteConfig.FetchInt(e.Key, (int)e.Current()));
    }

    public IEnumerator AddLocaPush()
    {
        yield return new Motorvale.Engine.WaitForSeconds(10f);
    }

    public void CreateLocalPush(string title, string body, int day) { }
}
