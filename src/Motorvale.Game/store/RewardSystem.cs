using Motorvale.Engine;

namespace Motorvale.Game.Store;

/// <summary>
/// The timed free gift's clock: one per run, on the kept store object. The gift is due when the interval has passed
/// on server time since the last collection, or when a rewarded video unlocked it early; either way a collection is
/// only paid while the clock knows the time to record. A collection is stored before any coin is credited, so a game
/// killed in between can never pay the same gift twice.
/// </summary>
public sealed class RewardSystem : Component
{
    public const string KEY_LAST_REWARD_TIME = "LastRewardTime";
    public const string KEY_REWARD_BY_VIDEO = "isRewardAvailablebyVideo";

    public static RewardSystem instance;

    /// <summary>Makes the clock when the component wakes (tests put a fake time route and clock here).</summary>
    public static Func<ServerClock> ClockFactory = DefaultClock;
    static ServerClock DefaultClock() =>
        new(Http.Client, () => ContentEndpoints.ServerTimeUrl, () => Time.realtimeSinceStartupAsDouble);

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        instance = null;
        ClockFactory = DefaultClock;
    }

    public ServerClock Clock { get; private set; }

    public override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        SceneObject.DontDestroyOnLoad(gameObject);
        Clock = ClockFactory();
        Clock.Initialized += OnInitialized;
        Clock.Sync();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (Clock != null) Clock.Initialized -= OnInitialized;
    }

    void OnInitialized(bool error, string message) => onInitialize?.Invoke(error, message);

    /// <summary>Raised once, after the first synchronisation (error, error message).</summary>
    public event Action<bool, string> onInitialize;

    public override void Update() => Clock?.Update();

    public override void OnApplicationFocus(bool focused)
    {
        if (focused) Clock?.Sync();
    }

    public bool isInitialized => Clock != null && Clock.Finished;

    public static TimeSpan Interval => TimeSpan.FromHours(Math.Max(0f, VyxGameConstants.RewardIntervalTime));

    /// <summary>The last collection; null when never collected or when the stored text cannot be read.</summary>
    public static DateTimeOffset? LastRewardTime => GiftTimes.ParseStored(Pref.Str(KEY_LAST_REWARD_TIME, ""));

    /// <summary>The interval has passed on the clock (and the clock knows the time).</summary>
    public bool isRewardAvailable => ClaimWait.Due(LastRewardTime, Interval, Clock?.Now);

    public static bool isRewardAvailablebyVideo
    {
        get => Pref.Bool(KEY_REWARD_BY_VIDEO, false);
        set => Pref.SetBool(KEY_REWARD_BY_VIDEO, value);
    }

    /// <summary>The gift may be collected now.</summary>
    public bool IsAvailable => Clock?.Now != null && (isRewardAvailablebyVideo || isRewardAvailable);

    public TimeSpan GetRemainingTime() => LastRewardTime == null ? Interval : ClaimWait.Remaining(LastRewardTime, Interval, Clock?.Now);

    /// <summary>Records a collection when the gift is available and returns true; the caller credits afterwards.
    /// The video unlock is spent first, then the time written: a kill between them loses the unlock, never pays twice.</summary>
    public bool TryCollect()
    {
        if (!IsAvailable) return false;
        var now = Clock.Now.Value;
        isRewardAvailablebyVideo = false;
        Pref.SetStr(KEY_LAST_REWARD_TIME, GiftTimes.Format(now));
        Clock.Sync();
        return true;
    }

    /// <summary>Collects the gift and then credits <paramref name="coins"/> through <paramref name="credit"/>;
    /// false (nothing credited) when the gift is not available.</summary>
    public bool Collect(int coins, Action<int> credit)
    {
        if (!TryCollect()) return false;
        credit(coins);
        return true;
    }
}
