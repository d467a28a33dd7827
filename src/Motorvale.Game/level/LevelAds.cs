using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>What the ad services of the core offer the level play.</summary>
public interface ILevelAdService
{
    /// <summary>Asks for a rewarded video; <paramref name="done"/> gets true when the reward arrived, false when no
    /// video could be shown or it failed. Called on the main thread.</summary>
    void ShowRewardedVideo(Action<bool> done);
    /// <summary>AdsManager.ShowInterstialInGame: an interstitial when its interval has passed.</summary>
    void ShowInterstitialInGame();
    /// <summary>VyxAdHelper.CheckForInterstitial.</summary>
    void CheckForInterstitial();
}

/// <summary>No ad service: no ad, and a rewarded video pays no reward.</summary>
public sealed class NoLevelAds : ILevelAdService
{
    public static readonly NoLevelAds Instance = new();

    public void ShowRewardedVideo(Action<bool> done)
    {
        Debug.Log("LevelAds: no rewarded video available");
        done(false);
    }

    public void ShowInterstitialInGame() { }
    public void CheckForInterstitial() { }
}

/// <summary>What the level play asks of the ad services (the ad helper and the ad service of the core). The level
/// controller puts the ad helper here when it starts (<see cref="UseAdHelper"/>), unless a service is already set.</summary>
public static class LevelAds
{
    public static ILevelAdService Ads = NoLevelAds.Instance;

    public static void InGameInterstitial() => Ads.ShowInterstitialInGame();
    public static void CheckForInterstitial() => Ads.CheckForInterstitial();

    /// <summary>Asks for a rewarded video and reports the outcome exactly once; without an ad service: no reward.</summary>
    public static void RequestRewardedVideo(Action<bool> done)
    {
        bool reported = false;
        try
        {
            Ads.ShowRewardedVideo(ok =>
            {
                if (reported) return;
                reported = true;
                done?.Invoke(ok);
            });
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (!reported) { reported = true; done?.Invoke(false); }
        }
    }

    static Action<bool> s_pending;
    static bool s_started;

    /// <summary>Puts the game's ad helper in place of <see cref="NoLevelAds"/>.</summary>
    public static void UseAdHelper()
    {
        if (Ads is NoLevelAds) Ads = AdHelperLevelAds.Instance;
    }

    /// <summary>The ads of the game's ad helper: the reward of a rewarded video arrives through its revive hook; a
    /// video that never starts, or ends without a reward, reports false.</summary>
    sealed class AdHelperLevelAds : ILevelAdService
    {
        public static readonly AdHelperLevelAds Instance = new();

        public void ShowRewardedVideo(Action<bool> done)
        {
            s_pending = done;
            s_started = false;
            VyxAdHelper.ShowRewardedVideo();
            if (!s_started) Finish(false);
        }

        public void ShowInterstitialInGame() => AdsManager.Instance?.ShowInterstialInGame();
        public void CheckForInterstitial() => VyxAdHelper.instance?.CheckForInterstitial();
    }

    /// <summary>The ad helper muted (a video started) or unmuted (it ended) the level's sound.</summary>
    internal static void OnVideoAudio(bool mute)
    {
        if (mute) { s_started = true; return; }
        // The reward, if any, comes before the video closes: a video still pending a frame later paid nothing.
        if (s_pending != null) MainThread.Post(() => Finish(false));
    }

    /// <summary>The reward of the video arrived.</summary>
    internal static void Rewarded() => Finish(true);

    static void Finish(bool ok)
    {
        var p = s_pending;
        s_pending = null;
        p?.Invoke(ok);
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        s_pending = null;
        s_started = false;
        Ads = NoLevelAds.Instance;
    }
}
