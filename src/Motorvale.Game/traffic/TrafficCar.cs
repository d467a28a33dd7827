using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Traffic;

/// <summary>
/// One car of the town's traffic in the scene: a kinematic body moved along its lane by the traffic, with the stop
/// flag its driving honours. <see cref="StopCarMovement"/> halts it for 2 s (the stop marks call it);
/// touching the player's car stops it for a moment before it drives on.
/// </summary>
public class TrafficCar : Component
{
    /// <summary>Seconds the car stands after touching the player's car.</summary>
    public const float ContactSeconds = 1.5f;

    public Rigidbody body;
    /// <summary>The stop flag: while set the car applies no driving input and no driving forces.</summary>
    public bool stop;
    public TrafficModels.Body style;

    [NonSerialized] public TrafficVehicle vehicle;
    [NonSerialized] public TrafficSim sim;

    public override void Awake()
    {
        if (body == null) body = GetComponent<Rigidbody>();
    }

    /// <summary>Halts the car for 2 s; <see cref="MoveCar"/> is called by name afterwards.</summary>
    public void StopCarMovement()
    {
        if (stop) return;
        Invoke(nameof(MoveCar), TrafficSim.StopMarkSeconds);
        stop = true;
        if (body != null)
        {
            body.drag = 20f;
            body.angularDrag = 2f;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        if (vehicle != null && sim != null)
        {
            sim.Halt(vehicle, float.MaxValue);
        }
    }

    public void MoveCar()
    {
        stop = false;
        if (body != null)
        {
            body.angularDrag = 0.05f;
            body.drag = 0.1f;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        if (vehicle != null && sim != null) sim.Release(vehicle);
    }

    /// <summary>Back to the pool: switched off until the traffic places it again.</summary>
    public void Park()
    {
        CancelInvoke();
        stop = false;
        vehicle = null;
        gameObject.SetActive(false);
    }

    /// <summary>Puts the car at once where its vehicle is.</summary>
    public void Teleport()
    {
        if (vehicle == null) return;
        transform.SetPositionAndRotation(vehicle.Position, Facing(vehicle.Direction));
    }

    /// <summary>Moves the body towards its vehicle's pose for the coming physics step.</summary>
    public void Follow()
    {
        if (vehicle == null) return;
        if (body != null && body.isKinematic)
        {
            body.MovePosition(vehicle.Position);
            body.MoveRotation(Facing(vehicle.Direction));
        }
        else transform.SetPositionAndRotation(vehicle.Position, Facing(vehicle.Direction));
    }

    public static Quaternion Facing(Vector3 dir) => Q.Euler(0, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0);

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision?.collider;
        if (other == null || vehicle == null) return;
        if (other.CompareTag("Car")) vehicle.ContactHold = ContactSeconds;
    }

    /// <summary>Builds one pooled car of a body style under <paramref name="parent"/>, switched off: the body with
    /// its paint slot and trim, the headlights (off), its solid box tagged "ai" and the stop-mark probe at the nose
    /// (three levels below the body, tagged "AI_Stop").</summary>
    public static TrafficCar Build(TrafficModels.Body style, Transform parent, string name = "TrafficCar")
    {
        var go = new GameObject(name) { tag = "ai" };
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        var size = TrafficModels.SizeOf(style);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.mass = 1400f;

        var model = new GameObject("Body");
        model.transform.SetParent(go.transform, false);
        model.AddComponent<MeshFilter>().sharedMesh = TrafficModels.BodyMesh(style);
        var bodyRenderer = model.AddComponent<MeshRenderer>();
        bodyRenderer.sharedMaterial = TrafficModels.PaintMaterials[0];
        // The trim near and far take turns at the same distance from the same bounds: one of them is drawn.
        Trim(model.transform, "Trim", TrafficModels.TrimMesh(style)).maxDrawDistance = TrafficModels.FarDistance;
        Trim(model.transform, "TrimFar", TrafficModels.FarTrimMesh(style)).minDrawDistance = TrafficModels.FarDistance;

        var lights = new GameObject("HeadLight");
        lights.transform.SetParent(go.transform, false);
        lights.AddComponent<MeshFilter>().sharedMesh = TrafficModels.HeadlightMesh(style);
        lights.AddComponent<MeshRenderer>().sharedMaterial = TrafficModels.Lamps;
        var beam = new GameObject("Beam");
        beam.transform.SetParent(lights.transform, false);
        beam.transform.localPosition = new Vector3(0, 0, size.Length / 2);
        beam.AddComponent<MeshFilter>().sharedMesh = TrafficModels.BeamMesh;
        beam.AddComponent<MeshRenderer>().sharedMaterial = TrafficModels.Beam;
        lights.SetActive(false);

        var colliders = new GameObject("Colliders");
        colliders.transform.SetParent(go.transform, false);
        var solid = new GameObject("body") { tag = "ai" };
        solid.transform.SetParent(colliders.transform, false);
        var box = solid.AddComponent<BoxCollider>();
        box.center = new Vector3(0, size.Height / 2 + 0.1f, 0);
        box.size = new Vector3(size.Width, size.Height - 0.2f, size.Length);

        var sensors = new GameObject("Sensors");
        sensors.transform.SetParent(go.transform, false);
        var nose = new GameObject("Nose");
        nose.transform.SetParent(sensors.transform, false);
        nose.transform.localPosition = new Vector3(0, 0.6f, size.Length / 2 - 0.2f);
        var probe = new GameObject("Probe") { tag = "AI_Stop" };
        probe.transform.SetParent(nose.transform, false);
        probe.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.4f, 0.4f);

        var car = go.AddComponent<TrafficCar>();
        car.body = rb;
        car.style = style;
        var paint = go.AddComponent<AiColorSwitch>();
        paint.body = bodyRenderer;
        paint.myMaterials = style switch
        {
            TrafficModels.Body.Police or TrafficModels.Body.Ambulance => new List<Material> { TrafficModels.PaintMaterials[^1], TrafficModels.PaintMaterials[^1] },
            _ => TrafficModels.PaintMaterials.ToList(),
        };
        paint.HeadLight = lights;
        return car;
    }

    static MeshRenderer Trim(Transform body, string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.transform.SetParent(body, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = TrafficModels.Trim;
        return r;
    }
}
