using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Vehicle;

/// <summary>One run-time wheel of the player's car: the wheel model, its wheel collider and the drive state.</summary>
public class WheelComponent : DriveWheel
{
    public Transform wheel;
    public WheelCollider collider;
    /// <summary>The collider's local position at creation.</summary>
    public Vector3 startPos;
    /// <summary>The collider's local height at creation: the highest local height of the wheel model.</summary>
    public float pos_y;
}
