using Motorvale.Engine;

namespace Motorvale.Game.Store;

/// <summary>
/// The rate-us switches and counters. Whether rate-us buttons may show is the stored "dynamic_rateus" (remote
/// configuration may turn it off) and, for this launch only, whether the device is online: an offline start hides
/// the buttons until the next launch, never for good. "rated" is written when the player rates.
/// </summary>
public static class RateUs
{
    public const string KEY_RATED = "rated";
    public const string KEY_RATE_COUNTER = "ratecounter";
    public const int CallsBeforePrompt = 4;

    /// <summary>Decided once per launch, at the first question.</summary>
    static bool? _onlineThisLaunch;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => _onlineThisLaunch = null;

    public static bool Rated
    {
        get => Pref.Int(KEY_RATED, 0) == 1;
        set => Pref.SetInt(KEY_RATED, value ? 1 : 0);
    }

    /// <summary>True when a rate-us button may show on this launch.</summary>
    public static bool ButtonsAllowed
    {
        get
        {
            _onlineThisLaunch ??= VyxGameConstants.IsInternetAvailable;
            return _onlineThisLaunch.Value && GameConstants.dynamic_rateus && !Rated;
        }
    }

    /// <summary>The player rates: the review prompt opens and "rated" is written.</summary>
    public static void RateNow()
    {
        Rated = true;
        StoreHooks.RequestReview();
    }

    /// <summary>Counts a call; from the fourth on each call opens the rate prompt. True when it opened.</summary>
    public static bool ShowRateUsPopUps()
    {
        int n = Pref.Int(KEY_RATE_COUNTER, 0);
        if (n < CallsBeforePrompt)
        {
            Pref.SetInt(KEY_RATE_COUNTER, n + 1);
            return false;
        }
        GameConstants.ShowRateUsPopUp();
        return true;
    }
}

/// <summary>A rate-us button: hidden when rate-us buttons are not allowed on this launch or the player has rated.</summary>
public sealed class RateUsButton : Component
{
    public override void Start() => gameObject.SetActive(RateUs.ButtonsAllowed);

    public void Rate()
    {
        RateUs.RateNow();
        gameObject.SetActive(false);
    }
}

/// <summary>The stand-in for the platform's in-app review request: the game's own notice thanking the player, with
/// every request counted for the developer log.</summary>
public sealed class LocalReviewPrompt : IReviewPrompt
{
    public int Requests { get; private set; }

    public void RequestReview()
    {
        Requests++;
        VyxGameConstants.DebugLog("review requested " + Requests);
        NativeAlert.ShowAlert(Localization.Get("RateUs.Title"), Localization.Get("RateUs.Thanks.Text"), Localization.Get("Button.Ok"));
    }
}
