using System.Numerics;

namespace Motorvale.Game.Vehicle;

/// <summary>What the drive model needs of the car's physics body.</summary>
public interface IVehicleBody
{
    Vector3 velocity { get; set; }
    Vector3 angularVelocity { get; set; }
    float drag { get; set; }
    /// <summary>Centre of mass in the body's local space.</summary>
    Vector3 centerOfMass { get; set; }
    /// <summary>A force in world space at the centre of mass.</summary>
    void AddForce(Vector3 force);
    /// <summary>A torque in world space.</summary>
    void AddTorque(Vector3 torque);
}
