using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>Light sources of the brake and reverse lamps (the drive model does not use them).</summary>
[Serializable]
public class CarLights
{
    public Light[] brakeLights = Array.Empty<Light>();
    public Light[] reverseLights = Array.Empty<Light>();
}
