using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// Auto parking on one bay: takes the car over when it enters the bay facing the right way, glides it to the
/// bay's centre line and hands it back. The car is always handed back (on reaching the point when the bay says
/// so, when it leaves the bay, when the aid is switched off and when the bay goes away), and only by the bay
/// that took it over.
/// </summary>
public class AutoParking : Component
{
    public IParkingBay mp;
    public bool isAllChecked;
    public float distanceFromParkingSpot = 0.5f;
    public float VehicleMovinDamping = 0.5f;
    public bool isStopHere;
    public bool carAlreadyStarted;

    /// <summary>The car this bay has taken over (null while it holds none).</summary>
    [NonSerialized] VehicleControl _held;

    public VehicleControl HeldCar => _held;

    public override void OnEnable()
    {
        mp = GetComponent<IParkingBay>();
    }

    public Vector3 TargetparkingPos
    {
        get
        {
            var car = LevelHooks.Level?.myCar;
            if (car == null) return new Vector3(100f, 100f, 100f);
            Vector3 cp = car.transform.position;
            if (LinePlaneIntersection(out Vector3 point, cp, car.transform.forward, transform.right, transform.position))
                return point;
            return new Vector3(transform.position.X, cp.Y, cp.Z);
        }
    }

    public override void FixedUpdate()
    {
        var car = LevelHooks.Level?.myCar;
        if (!VyxGameConstants.AutoParkingOn || mp == null || car == null)
        {
            if (isAllChecked) Release();
            return;
        }
        float d = Vector3.Dot(transform.right, car.transform.forward);

        if (mp.checks > 0 && d > 0f && !isAllChecked)
        {
            car.StopVehicle();
            isAllChecked = true;
            carAlreadyStarted = false;
            _held = car;
        }

        if (isAllChecked && !carAlreadyStarted && _held == car)
        {
            Vector3 p = car.transform.position;
            Vector3 t = TargetparkingPos;
            if ((p - t).Length() > distanceFromParkingSpot)
            {
                car.MoveVehicleToPosition(p + (t - p) * Mathf.Clamp01(VehicleMovinDamping * Time.fixedDeltaTime));
            }
            else if (isStopHere && !IsInvoking(nameof(StartTheCarAgain)))
            {
                Invoke(nameof(StartTheCarAgain), 1f);
            }
        }

        if ((d < 0f || mp.checks == 0) && isAllChecked) Release();
    }

    /// <summary>The car leaves the bay's hold: handed back when it is still held.</summary>
    void Release()
    {
        isAllChecked = false;
        CancelInvoke(nameof(StartTheCarAgain));
        if (!carAlreadyStarted) HandBack();
        _held = null;
    }

    void HandBack()
    {
        carAlreadyStarted = true;
        if (_held != null) _held.StartVehicle();
    }

    public void StartTheCarAgain()
    {
        CancelInvoke(nameof(StartTheCarAgain));
        if (!carAlreadyStarted) HandBack();
    }

    public override void OnDisable()
    {
        if (isAllChecked && !carAlreadyStarted) HandBack();
        isAllChecked = false;
        _held = null;
    }

    public override void OnDestroy() => OnDisable();

    // ---------------------------------------------------------------- geometry

    public static bool LinePlaneIntersection(out Vector3 point, Vector3 linePoint, Vector3 lineVec, Vector3 planeNormal, Vector3 planePoint)
    {
        float denominator = Vector3.Dot(lineVec, planeNormal);
        if (denominator == 0f)
        {
            point = Vector3.Zero;
            return false;
        }
        float length = Vector3.Dot(planePoint - linePoint, planeNormal) / denominator;
        point = linePoint + SetVectorLength(lineVec, length);
        return true;
    }

    public static bool LineLineIntersection(out Vector3 point, Vector3 linePoint1, Vector3 lineVec1, Vector3 linePoint2, Vector3 lineVec2)
    {
        Vector3 d = linePoint2 - linePoint1;
        Vector3 c12 = Vector3.Cross(lineVec1, lineVec2);
        Vector3 c2 = Vector3.Cross(d, lineVec2);
        float planar = Vector3.Dot(d, c12);
        float sq = c12.LengthSquared();
        if (MathF.Abs(planar) < 0.0001f && sq > 0.0001f)
        {
            point = linePoint1 + lineVec1 * (Vector3.Dot(c2, c12) / sq);
            return true;
        }
        point = Vector3.Zero;
        return false;
    }

    public static Vector3 SetVectorLength(Vector3 v, float size)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len * size : Vector3.Zero;
    }
}
