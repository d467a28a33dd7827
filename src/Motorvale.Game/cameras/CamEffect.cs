using Motorvale.Engine;

namespace Motorvale.Game.Cameras;

/// <summary>Camera-effect placeholder: does nothing.</summary>
public class CamEffect : Component
{
}
