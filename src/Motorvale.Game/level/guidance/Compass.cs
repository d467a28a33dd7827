using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level.Guidance;

/// <summary>
/// The 3D arrow over the car's bonnet that turns toward the next target (its check point when it has one). It rides
/// on the car; in free drive it switches itself off.
/// </summary>
public class Compass : Component
{
    public const string ObjectName = "Compass";
    public static readonly Vector3 OnCar = new(0f, 0.47f, 1.885f);
    public const string MountName = "CompassMount";
    /// <summary>The arrow's mesh object; the camera's screen effects pass it by.</summary>
    public const string ArrowName = "Compass_Arrow";
    public const float MountHeight = 1.5f;
    /// <summary>Closer than this the camera is taken to be inside the car.</summary>
    public const float InsideMetres = 3f;

    public Text distance;
    public float _distance;
    public GameObject visual;

    public override void Start()
    {
        if (GameManager.gameManager is { isFreeMode: true }) { gameObject.SetActive(false); return; }
        RideOnCar();
    }

    void RideOnCar()
    {
        var car = GameManager.gameManager?.myCar;
        if (car == null || (transform.parent != null && transform.parent.parent == car.transform)) return;
        // A mount at roof height keeps the arrow in sight of the camera behind the car.
        var mount = car.transform.Find(MountName)?.gameObject ?? new GameObject(MountName);
        mount.transform.SetParent(car.transform, false);
        mount.transform.localPosition = new Vector3(0f, MountHeight, 0f);
        transform.SetParent(mount.transform, false);
        transform.localPosition = OnCar;
        transform.localScale = new Vector3(1.5f);
    }

    /// <summary>The point the arrow turns to: the current spot, or its check point.</summary>
    public static Transform TargetOf(GameManager gm)
    {
        var spot = gm?.currentParkingspot;
        if (spot == null) return null;
        var mp = spot.GetComponent<MainParker>();
        return mp != null && mp.myCheckPoint != null ? mp.myCheckPoint.transform : spot.transform;
    }

    public override void Update()
    {
        var gm = GameManager.gameManager;
        RideOnCar();
        // From the driver's seat the arrow would sit in front of the eyes: it shows only from outside the car.
        if (visual != null && Camera.main is { } eye)
        {
            bool outside = Vector3.Distance(eye.transform.position, transform.position) > InsideMetres;
            if (visual.activeSelf != outside) visual.SetActive(outside);
        }
        var target = TargetOf(gm);
        if (target == null) return;
        var here = transform.position;
        var aim = target.position + new Vector3(0f, _distance / 10f, 0f);
        var flat = new Vector3(aim.X - here.X, 0f, aim.Z - here.Z);
        if (flat.LengthSquared() > 1e-6f)
        {
            var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
            transform.rotation = Quaternion.Slerp(transform.rotation, want, Math.Clamp(5f * Time.deltaTime, 0f, 1f));
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(0f, e.Y, 0f);
        }
        if (distance != null && gm.myCar != null)
        {
            _distance = Vector3.Distance(gm.myCar.transform.position, gm.currentParkingspot.transform.position);
            if (UIManager.ui?.distanceText is { } d) d.text = "";
        }
    }

    /// <summary>The arrow: a flat chevron the player reads from behind the car.</summary>
    public static Compass Make()
    {
        var go = new GameObject(ObjectName);
        var c = go.AddComponent<Compass>();
        var art = new GameObject(ArrowName);
        art.transform.SetParent(go.transform, false);
        var b = new MeshBuilder { CurrentColor = Color.FromHex("#35E07A") };
        // A round arrow lying along +Z: the cone is the head, the cylinder the shaft.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.AddCone(new Vector3(0f, 0.25f, 0f), 0.32f, 0.55f, 20);
        b.AddCylinder(new Vector3(0f, -0.2f, 0f), 0.13f, 0.6f, 14);
        b.Transform = Matrix4x4.Identity;
        art.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("CompassArrow");
        art.AddComponent<MeshRenderer>().sharedMaterial = new Material("CompassArrow", Color.FromHex("#35E07A")) { emissionColor = new Color(0.08f, 0.4f, 0.18f) };
        c.visual = art;
        return c;
    }
}
