/*
 * Lets the drive model work through IWheel while one wheel collider holds all the values: reads
 * and writes go straight to it and nothing is cached here. Ground contact is translated on request
 * into a WheelContact.
 */
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Vehicle;

/// <summary>The drive model's wheel over the engine's wheel collider.</summary>
public sealed class WheelColliderWheel : IWheel
{
    public readonly WheelCollider collider;

    public WheelColliderWheel(WheelCollider collider) => this.collider = collider;

    public float rpm => collider.rpm;
    public float radius => collider.radius;
    public float motorTorque { get => collider.motorTorque; set => collider.motorTorque = value; }
    public float brakeTorque { get => collider.brakeTorque; set => collider.brakeTorque = value; }
    public float steerAngle { get => collider.steerAngle; set => collider.steerAngle = value; }

    public float forwardStiffness
    {
        get => collider.forwardFriction.stiffness;
        // Takes the whole friction curve, changes one value and assigns it back, so its other
        // settings survive. The final assignment hands the change to the collider; the sideways
        // setters work the same way.
        set { var c = collider.forwardFriction; c.stiffness = value; collider.forwardFriction = c; }
    }

    public float sidewaysStiffness
    {
        get => collider.sidewaysFriction.stiffness;
        set { var c = collider.sidewaysFriction; c.stiffness = value; collider.sidewaysFriction = c; }
    }

    public float sidewaysExtremumSlip
    {
        get => collider.sidewaysFriction.extremumSlip;
        set { var c = collider.sidewaysFriction; c.extremumSlip = value; collider.sidewaysFriction = c; }
    }

    public bool GetGroundContact(out WheelContact contact)
    {
        // Off the ground, the contact is only a default value, so callers must check the result
        // first.
        if (!collider.GetGroundHit(out WheelHit hit))
        {
            contact = default;
            return false;
        }
        // A hit without a collider gets the tag "Untagged", so no null collider is read.
        contact = new WheelContact
        {
            point = hit.point,
            normal = hit.normal,
            forwardSlip = hit.forwardSlip,
            sidewaysSlip = hit.sidewaysSlip,
            tag = hit.collider != null ? hit.collider.tag : "Untagged",
        };
        return true;
    }
}
