using Motorvale.Engine;

namespace Motorvale.Game.Platform.Net;

/// <summary>Whether the game may use the network: false with --offline. Drives the engine's internetReachability.</summary>
public static class NetworkStatus
{
    public static bool IsOnline { get; set; } = true;

    public static NetworkReachability Reachability =>
        IsOnline ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>
    /// Points <see cref="Application.internetReachability"/> at <see cref="IsOnline"/>. A new engine clears the
    /// provider, so this runs after the engine is created (<see cref="ContentEndpoints.Start(string[])"/> does it).
    /// </summary>
    public static void Install() => Application.reachabilityProvider = () => Reachability;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>For tests: online again, and the engine's provider removed if it is ours.</summary>
    public static void ResetRunState()
    {
        IsOnline = true;
        Application.reachabilityProvider = null;
    }
}
