namespace Motorvale.Game.Vehicle;

/// <summary>Wheel dimensions: radius, mass and suspension travel.</summary>
[Serializable]
public class WheelSetting
{
    public float Radius = 0.4f;
    public float Weight = 1000f;
    public float Distance = 0.2f;
}
