using Motorvale.Engine;


namespace Motorvale.Game.Core;

/// <summary>The analytics facade every subsystem calls. Each call adds one parameter to the event being built; the
/// call with the send flag sends it, and a call with another event name first sends the pending one. Calls made
/// before the analytics client is ready wait for <see cref="VyxFirebaseInitialize.OnFirebaseInitialized"/>.</summary>
public static class VyxFirebaseHelper
{
    static string currentEvent = "";
    static readonly List<AnalyticsParameter> listOfParams = new();

    /// <summary>The name of the event being built (empty when none).</summary>
    public static string CurrentEvent => currentEvent;
    public static IReadOnlyList<AnalyticsParameter> PendingParameters => listOfParams.ToArray();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        currentEvent = "";
        listOfParams.Clear();
    }

    public static void LogFireBaseEvent(string eventCategory, string eventAction, string eventLabel, bool sendTrigger)
        => Defer(() => Build(eventCategory, new AnalyticsParameter(eventAction, eventLabel), sendTrigger));

    public static void LogFireBaseEvent(string eventCategory, string eventAction, int eventLabel, bool sendTrigger)
        => Defer(() => Build(eventCategory, new AnalyticsParameter(eventAction, (long)eventLabel), sendTrigger));

    public static void LogFireBaseEvent(string eventCategory, string eventAction, long eventLabel, bool sendTrigger)
        => Defer(() => Build(eventCategory, new AnalyticsParameter(eventAction, eventLabel), sendTrigger));

    public static void LogFireBaseEvent(string eventCategory, string eventAction, float eventLabel, bool sendTrigger)
        => Defer(() => Build(eventCategory, new AnalyticsParameter(eventAction, (double)eventLabel), sendTrigger));

    public static void LogFireBaseEvent(string eventCategory, string eventAction, double eventLabel, bool sendTrigger)
        => Defer(() => Build(eventCategory, new AnalyticsParameter(eventAction, eventLabel), sendTrigger));

    /// <summary>Does nothing (kept for older callers).</summary>
    public static void LogFireBaseEvent(string eventCategory) { }

    public static void UserProperty(string name, string property)
        => Defer(() => AnalyticsClient.SetUserProperty(name, property));

    /// <summary>The client's predefined login event, without parameters.</summary>
    public static void LogEvent() => Defer(() => AnalyticsClient.LogEvent("login", Array.Empty<AnalyticsParameter>()));

    /// <summary>Builds a name-to-value map from consecutive pairs and sends nothing.</summary>
    public static Dictionary<string, string> LogRichEvent(string eventName, string[] properties)
    {
        var map = new Dictionary<string, string>();
        if (properties == null) return map;
        for (int i = 0; i + 1 < properties.Length; i += 2) map[properties[i] ?? ""] = properties[i + 1];
        return map;
    }

    /// <summary>Sends <paramref name="eventName"/> with the given parameters (deferred like the others); errors of
    /// the client are ignored. The third argument is not used.</summary>
    public static void LogFireBaseDirectly(string eventName, AnalyticsParameter[] dictionaryOfFirebaseParam, object dictionaryOfAnalyticsParam = null)
        => Defer(() =>
        {
            try { AnalyticsClient.LogEvent(eventName, dictionaryOfFirebaseParam ?? Array.Empty<AnalyticsParameter>()); }
            catch (Exception e) { VyxGameConstants.DebugLogWarning("LogFireBaseDirectly: " + e.Message); }
        });

    // Calls run at once only after the queued ones have been replayed, so that every call reaches the client in the
    // order in which it was made (also in the moment between the client's readiness and the replay).
    static void Defer(Action action)
    {
        if (VyxFirebaseInitialize.FirebaseDependenciesChecked && VyxFirebaseInitialize.HasFired) action();
        else VyxFirebaseInitialize.OnFirebaseInitialized += () => action();
    }

    static void Build(string eventCategory, AnalyticsParameter p, bool sendTrigger)
    {
        eventCategory ??= "";
        if (currentEvent.Length > 0 && currentEvent != eventCategory) SendPending();
        currentEvent = eventCategory;
        listOfParams.Add(p);
        if (sendTrigger) SendPending();
    }

    /// <summary>Sends the event still being built (the application is quitting); nothing while the client is not ready.</summary>
    public static void FlushPending()
    {
        if (currentEvent.Length == 0 || !VyxFirebaseInitialize.FirebaseDependenciesChecked || !VyxFirebaseInitialize.HasFired) return;
        SendPending();
    }

    static void SendPending()
    {
        string name = currentEvent;
        var ps = listOfParams.ToArray();
        currentEvent = "";
        listOfParams.Clear();
        AnalyticsClient.LogEvent(name, ps);
    }
}
