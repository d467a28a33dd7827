using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>A component without behaviour (its flags are read by nothing).</summary>
public class PlayAnim : Component
{
    public bool isCheckpoint;
    public bool isParkticket;
}
