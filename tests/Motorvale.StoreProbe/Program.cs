using System.Globalization;
using Motorvale.Engine;

// Usage: Motorvale.StoreProbe <prefs file> <gift|calendar> <server time, ISO 8601> <hold|go>
// Opens the preference file, reads the server time from a stand-in time route, then claims the free gift or the
// calendar's day through the game's own code. With "hold" it prints "claimed" once the claim is stored and waits to
// be killed before the credit; with "go" it credits and prints "paid", or prints "refused" when nothing was due.
if (args.Length < 4 || !DateTimeOffset.TryParse(args[2], CultureInfo.InvariantCulture, DateTimeStyles.None, out var serverNow))
{
    Console.Error.WriteLine("usage: Motorvale.StoreProbe <file> <gift|calendar> <time> <hold|go>");
    return 2;
}
bool hold = args[3] == "hold";
var store = PreferenceStore.OpenFile(args[0]);
using var engine = new Engine(new EngineOptions { DataPath = Path.GetDirectoryName(Path.GetFullPath(args[0])), Clock = new ManualClock() });
Prefs.Store = store;
RewardSystem.ClockFactory = () => new ServerClock(new FixedTimeRoute(serverNow), () => "http://127.0.0.1:9/feeds/utcnow", () => 0);
var gift = new GameObject("StoreServices").AddComponent<RewardSystem>();

void Credit(int coins)
{
    if (hold)
    {
        Console.Out.WriteLine("claimed");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
    ScoreManager.AddCoins(coins);
}

bool paid = args[1] == "gift"
    ? gift.Collect(1000, Credit)
    : DailyCalendar.Claim(gift.Clock.Now, r => Credit(r?.coins ?? 0)) >= 0;
Console.Out.WriteLine(paid ? "paid" : "refused");
Console.Out.Flush();
return 0;

sealed class FixedTimeRoute(DateTimeOffset now) : IHttpClient
{
    public void GetText(string url, Action<HttpResult> callback) => callback(new HttpResult
    {
        Ok = true, Status = 200, Url = url,
        Text = "{\"currentDateTime\":\"" + now.ToString("yyyy-MM-dd'T'HH:mmzzz", CultureInfo.InvariantCulture) + "\",\"currentFileTime\":"
            + now.UtcDateTime.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) + "}",
    });
    public void GetBytes(string url, Action<HttpResult> callback, long? maxBytes = null) => callback(HttpResult.Failure(url, "not served"));
    public void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResult> callback) => callback(HttpResult.Failure(url, "not served"));
    public Task<HttpResult> GetTextAsync(string url, CancellationToken cancel = default) => Task.FromResult(HttpResult.Failure(url, "not served"));
    public Task<HttpResult> GetBytesAsync(string url, long? maxBytes = null, CancellationToken cancel = default) => Task.FromResult(HttpResult.Failure(url, "not served"));
    public Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancel = default) => Task.FromResult(HttpResult.Failure(url, "not served"));
}
