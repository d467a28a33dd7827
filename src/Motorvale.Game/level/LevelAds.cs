using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>What the level play asks of the ad services (the ad helper and the ad service of the core). Each hook is
/// null until the ad code sets it; a missing hook means no ad (and, for a rewarded video, no reward).</summary>
public static class LevelAds
{
    /// <summary>Asks for a rewarded video; the callback gets true when the reward arrived, false when no video
    /// could be shown or it failed. Called on the main thread.</summary>
    public static Action<Action<bool>> ShowRewardedVideo;
    /// <summary>AdsManager.ShowInterstialInGame: an interstitial when its interval has passed.</summary>
    public static Action ShowInterstitialInGame;
    /// <summary>VyxAdHelper.CheckForInterstitial.</summary>
    public static Action CheckForInterstitialHook;

    public static void InGameInterstitial() => ShowInterstitialInGame?.Invoke();
    public static void CheckForInterstitial() => CheckForInterstitialHook?.Invoke();

    /// <summary>Asks for a rewarded video and reports the outcome exactly once; without an ad service: no reward.</summary>
    public static void RequestRewardedVideo(Action<bool> done)
    {
        var show = ShowRewardedVideo;
        if (show == null)
        {
            Debug.Log("LevelAds: no rewarded video available");
            done?.Invoke(false);
            return;
        }
        bool reported = false;
        try
        {
            show(ok =>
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

    /// <summary>Rewarded videos through the game's ad helper: the reward arrives through its revive hook; a video
    /// that never starts, or ends without a reward, reports false.</summary>
    public static void UseAdHelper()
    {
        if (ShowRewardedVideo != null) return;
        ShowRewardedVideo = done =>
        {
            s_pending = done;
            s_started = false;
            VyxAdHelper.ShowRewardedVideo();
            if (!s_started) Finish(false);
        };
        ShowInterstitialInGame ??= () => AdsManager.Instance?.ShowInterstialInGame();
        CheckForInterstitialHook ??= () => VyxAdHelper.instance?.CheckForInterstitial();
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
        ShowRewardedVideo = null;
        ShowInterstitialInGame = null;
        CheckForInterstitialHook = null;
    }
}
