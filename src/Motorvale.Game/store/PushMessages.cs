using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Store;

/// <summary>One push message as our stand-in delivers it.</summary>
public sealed record PushMessage(string Id, string Title, string Text, IReadOnlyDictionary<string, string> Data, bool OpenedByPlayer);

/// <summary>
/// The stand-in for the platform's push client: the content server's message list ("/content/motorvale/push/
/// messages.json") polled now and then; each message not seen before is delivered once to the subscribers.
/// </summary>
public static class PushClient
{
    public const string MessagesPath = "/content/motorvale/push/messages.json";
    public const string KEY_LAST_SEEN = "PushLastSeenId";

    public static event Action<PushMessage> MessageReceived;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => MessageReceived = null;

    public static int SubscriberCount => MessageReceived?.GetInvocationList().Length ?? 0;

    /// <summary>Messages of a list reply, in order; an unreadable reply or entry yields nothing.</summary>
    public static List<PushMessage> Parse(string json)
    {
        var list = new List<PushMessage>();
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "null" : json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (var m in doc.RootElement.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) continue;
                var data = new Dictionary<string, string>();
                if (m.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
                    foreach (var p in d.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String) data[p.Name] = p.Value.GetString();
                list.Add(new PushMessage(id.GetString(), Str(m, "title"), Str(m, "text"), data,
                    m.TryGetProperty("opened", out var o) && o.ValueKind == JsonValueKind.True));
            }
        }
        catch (JsonException) { }
        return list;
    }

    static string Str(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";

    /// <summary>Delivers the messages after the last one seen; returns how many were new.</summary>
    public static int Deliver(IEnumerable<PushMessage> messages)
    {
        var all = messages.ToList();
        string last = Pref.Str(KEY_LAST_SEEN, "");
        int start = last.Length == 0 ? 0 : all.FindIndex(m => m.Id == last) + 1;
        int n = 0;
        for (int i = Math.Max(0, start); i < all.Count; i++)
        {
            Pref.SetStr(KEY_LAST_SEEN, all[i].Id);
            MessageReceived?.Invoke(all[i]);
            n++;
        }
        return n;
    }
}

/// <summary>
/// The push handler: subscribes once to the push client (however often focus is lost), shows each message as an
/// in-game notice and opens a message's "open_url" once per run when the player opened the game through it and the
/// link is allowed (https, our content server, or a store page). Polls the message list every so often.
/// </summary>
public sealed class VyxPNSAndroid : Component
{
    public const float PollSeconds = 30f;
    public static VyxPNSAndroid instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    bool _subscribed, _polling;
    float _nextPoll;

    public override void Awake()
    {
        if (instance != null && instance != this) { Destroy(this); return; }
        instance = this;
    }

    public override void Start() => Subscribe();
    public override void OnApplicationFocus(bool focused) { if (!focused) Subscribe(); }
    public override void OnDisable()
    {
        if (!_subscribed) return;
        PushClient.MessageReceived -= onNotificationReceived;
        _subscribed = false;
    }

    void Subscribe()
    {
        if (_subscribed) return;
        PushClient.MessageReceived += onNotificationReceived;
        _subscribed = true;
    }

    public void onNotificationReceived(PushMessage message)
    {
        VyxGameConstants.DebugLog("push message " + message.Id);
        if (!string.IsNullOrEmpty(message.Text)) NativeAlert.ShowToast(message.Text);
        if (!message.Data.TryGetValue("open_url", out var link) || string.IsNullOrEmpty(link)) return;
        if (VyxGameConstants.isPNSURLOpened || !message.OpenedByPlayer) return;
        if (PromoLinks.Open(link, push: true)) VyxGameConstants.isPNSURLOpened = true;
    }

    public override void Update()
    {
        if (_polling || Time.unscaledTime < _nextPoll) return;
        _nextPoll = Time.unscaledTime + PollSeconds;
        if (!VyxGameConstants.IsInternetAvailable) return;
        string url = ContentAddress.Resolve(PushClient.MessagesPath);
        if (url == null) return;
        _polling = true;
        Http.Client.GetText(url, r =>
        {
            _polling = false;
            if (r != null && r.Ok) PushClient.Deliver(PushClient.Parse(r.Text));
        });
    }
}
