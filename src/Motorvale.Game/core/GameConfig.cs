/*
 * Holds the ad timings and free-item numbers as plain static fields that other code reads and
 * overwrites directly. Registering ResetRunState with RunState lets a new run drop the configured
 * values and return to the defaults.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>Ad timing values (seconds) filled by the ad-timing remote-configuration reader for the rest of the run.</summary>
public static class GameConfig
{
    public static int InterstitialAdDuration = 30;
    public static int InterstitialAdDurationInGame = 30;
    public static int InterstitialAdDurationSomeTime = 30;
    public static int InterstitialAdDurationStep1 = 15;
    public static int InterstitialAdDurationStep2 = 20;
    public static int InterstitialAdDurationStep3 = 30;
    public static int InterRewardDuration = 2;
    public static int FreeFirstItem = 6;
    public static int FreeSkinItem = 5;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>
    /// Repeats the field initializers above. Change a default in both places, or a run after a
    /// reset starts with different values from the first one.
    /// </summary>
    public static void ResetRunState()
    {
        InterstitialAdDuration = 30;
        InterstitialAdDurationInGame = 30;
        InterstitialAdDurationSomeTime = 30;
        InterstitialAdDurationStep1 = 15;
        InterstitialAdDurationStep2 = 20;
        InterstitialAdDurationStep3 = 30;
        InterRewardDuration = 2;
        FreeFirstItem = 6;
        FreeSkinItem = 5;
    }
}
