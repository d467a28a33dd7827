namespace Motorvale.Game.Vehicle;

/// <summary>Input source of the car: keyboard axes inside an editor, or the on-screen controls.</summary>
public enum ControlMode
{
    simple = 1,
    touch = 2,
}
