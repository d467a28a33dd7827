using Motorvale.Engine;

namespace Motorvale.Game;

/// <summary>Camera-effect placeholder: does nothing.</summary>
public class CamEffect : Component
{
}
