using System.Numerics;

namespace Motorvale.Game.Vehicle;

/// <summary>What the drive model needs of one wheel collider. The game wraps the engine's WheelCollider;
/// the tests use a fake.</summary>
public interface IWheel
{
    /// <summary>Wheel spin in revolutions per minute (signed: positive rolls forwards).</summary>
    float rpm { get; }
    float radius { get; }
    float motorTorque { get; set; }
    float brakeTorque { get; set; }
    float steerAngle { get; set; }
    /// <summary>Stiffness of the forward friction curve.</summary>
    float forwardStiffness { get; set; }
    /// <summary>Stiffness of the sideways friction curve.</summary>
    float sidewaysStiffness { get; set; }
    /// <summary>Extremum slip of the sideways friction curve.</summary>
    float sidewaysExtremumSlip { get; set; }
    /// <summary>True with the contact of this step when the wheel touches ground.</summary>
    bool GetGroundContact(out WheelContact contact);
}

/// <summary>The ground contact of one wheel as the drive model reads it.</summary>
public struct WheelContact
{
    public Vector3 point;
    public Vector3 normal;
    public float forwardSlip;
    public float sidewaysSlip;
    /// <summary>Tag of the touched collider ("Street", "street", ...).</summary>
    public string tag;
}
