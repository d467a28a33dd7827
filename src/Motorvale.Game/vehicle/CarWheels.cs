namespace Motorvale.Game.Vehicle;

/// <summary>The wheel transforms of a car model and the dimensions of its wheels.</summary>
[Serializable]
public class CarWheels
{
    public ConnectWheel wheels = new();
    public WheelSetting setting = new();
}
