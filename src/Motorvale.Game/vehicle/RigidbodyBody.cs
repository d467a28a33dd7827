/*
 * Adapts the engine's Rigidbody to IVehicleBody by passing each read, write and call straight
 * through, so the drive model and other users of the body work on the same values.
 */
using System.Numerics;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Vehicle;

/// <summary>The drive model's body over the engine's rigid body.</summary>
public sealed class RigidbodyBody : IVehicleBody
{
    public readonly Rigidbody body;

    public RigidbodyBody(Rigidbody body) => this.body = body;

    public Vector3 velocity { get => body.velocity; set => body.velocity = value; }
    public Vector3 angularVelocity { get => body.angularVelocity; set => body.angularVelocity = value; }
    public float drag { get => body.drag; set => body.drag = value; }
    public Vector3 centerOfMass { get => body.centerOfMass; set => body.centerOfMass = value; }
    /// <summary>
    /// No force mode is passed, so the engine's default applies.
    /// </summary>
    public void AddForce(Vector3 force) => body.AddForce(force);
    public void AddTorque(Vector3 torque) => body.AddTorque(torque);
}
