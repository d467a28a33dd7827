using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The ad layer of the run: the network's options from the command line (developer runs only) and the
/// resets of every static holder of the ad layer for tests.</summary>
public static class AdServices
{
    /// <summary>Environment variable read in developer runs: "fill", "never", "fail", "faildisplay" or "normal".</summary>
    public const string ModeVariable = "MOTORVALE_ADS";

    /// <summary>Sets the ad network up for this run. The fill mode can be forced only in developer runs (--dev),
    /// which also get a skip button on every full-screen ad.</summary>
    public static void Configure(Func<string, string> getEnv = null)
    {
        if (KeepOptions) return;
        getEnv ??= Environment.GetEnvironmentVariable;
        var o = new AdNetworkOptions();
        if (Application.isDevBuild)
        {
            o.DeveloperSkip = true;
            string word = getEnv(ModeVariable);
            if (!string.IsNullOrEmpty(word))
            {
                var mode = AdNetwork.ParseMode(word);
                if (mode is { } m) o.Mode = m;
                else Debug.LogWarning(ModeVariable + "='" + word + "' is not one of fill, never, fail, faildisplay, normal");
            }
        }
        AdNetwork.Options = o;
    }

    /// <summary>Tests that set <see cref="AdNetwork.Options"/> themselves keep them through <see cref="Configure"/>.</summary>
    public static bool KeepOptions;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        KeepOptions = false;
    }
}
