/*
 * Holds the tuning values of one car rig as public fields with ready defaults, plus a copy
 * operation that lets one rig be retuned apart from another.
 */
using System.Numerics;

namespace Motorvale.Game.Vehicle;

/// <summary>Tuning of one car rig.</summary>
[Serializable]
public class CarSetting
{
    public bool showNormalGizmos;
    /// <summary>Steering-wheel model turned with the steering (optional).</summary>
    public Motorvale.Engine.Transform carSteer;
    /// <summary>Ground surfaces with their skid sounds and colour.</summary>
    public HitGround[] hitGround = Array.Empty<HitGround>();
    public float springs = 25000f;
    public float dampers = 1500f;
    public float carPower = 120f;
    public float shiftPower = 150f;
    public float brakePower = 8000f;
    public Vector3 shiftCentre = new(0f, -0.8f, 0f);
    public float maxSteerAngle = 25f;
    public float shiftDownRPM = 1500f;
    public float shiftUpRPM = 2500f;
    public float idleRPM = 500f;
    public float stiffness = 2f;
    public bool automatic = true;
    public float[] gears = { -10f, 9f, 6f, 4.5f, 3f, 2.5f };

    /// <summary>
    /// The memberwise clone would share both arrays, so each gets its own clone; replacing
    /// copy.gears[1] leaves the source at 9. A null array throws here.
    /// </summary>
    public CarSetting Copy()
    {
        var c = (CarSetting)MemberwiseClone();
        c.gears = (float[])gears.Clone();
        c.hitGround = (HitGround[])hitGround.Clone();
        return c;
    }
}
