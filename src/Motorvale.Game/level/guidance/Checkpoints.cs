using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.Guidance;

/// <summary>
/// A chain of checkpoints with its own arrow ("CheckpointArrow"): the arrow turns toward the checkpoint after the one
/// touched last, from the start toward the first, and goes away once the last is passed.
/// </summary>
public class Checkpointer : Component
{
    public const string ArrowName = "CheckpointArrow";
    public const float Period = 0.05f;

    public Transform[] cp = Array.Empty<Transform>();
    public Vector3 cpPosition;
    public int lookAtIndex;
    public GameObject arrow;

    public override void Start()
    {
        arrow = GameObject.Find(ArrowName);
        if (arrow == null) Debug.LogWarning("No Checkpoint Arrow found.");
        var list = new List<Transform> { transform };
        Collect(transform, list);
        cp = list.ToArray();
        VyxGameConstants.DebugLog("checkpoints " + cp.Length);
        // From the start the arrow shows the first checkpoint (entry 0 is the chain itself).
        SetLast(0);
        InvokeRepeating(nameof(PointAt), Period, Period);
    }

    static void Collect(Transform t, List<Transform> into)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeSelf) continue;
            into.Add(c);
            Collect(c, into);
        }
    }

    public void PointAt()
    {
        if (arrow == null || lookAtIndex < 0 || lookAtIndex >= cp.Length) return;
        var at = arrow.transform;
        var d = cpPosition - at.position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        at.rotation = Quaternion.Slerp(at.rotation, want, Math.Clamp(5f * Time.deltaTime, 0f, 1f));
    }

    public void SetLast(int n)
    {
        lookAtIndex = n + 1;
        if (lookAtIndex >= cp.Length)
        {
            arrow?.SetActive(false);
            return;
        }
        cpPosition = cp[lookAtIndex].position;
        arrow?.SetActive(true);
    }
}

/// <summary>One checkpoint of a chain: its name is its place in the chain.</summary>
public class CheckpointCollision : Component
{
    public Checkpointer cpr;

    public override void Start() => cpr ??= GetComponentInParent<Checkpointer>();

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Car") || cpr == null) return;
        if (!int.TryParse(gameObject.name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return;
        VyxGameConstants.DebugLog("boom");
        cpr.SetLast(n);
    }
}

/// <summary>The arrows on the car that show the way into a bay that must be entered in reverse, for 5 s.</summary>
public class DisplayPointer : Component
{
    public const float PointSeconds = 5f;

    public GameObject pointingArrows;
    public Transform _object;
    public bool lookat;
    float _left;

    public override void Start() => pointingArrows?.SetActive(false);

    /// <summary>Puts the pointer on a car: two chevrons over the roof.</summary>
    public static DisplayPointer AttachTo(GameObject car)
    {
        var dp = car.AddComponent<DisplayPointer>();
        var arrows = new GameObject("PointingArrows");
        arrows.transform.SetParent(car.transform, false);
        arrows.transform.localPosition = new Vector3(0f, 2.2f, 0f);
        var b = new MeshBuilder { CurrentColor = Color.FromHex("#FF9F1C") };
        for (int i = 0; i < 2; i++)
        {
            float z = i * 0.7f;
            b.AddExtrusion(new List<Vector2> { new(0f, z + 0.5f), new(0.6f, z - 0.1f), new(0.4f, z - 0.25f), new(0f, z + 0.15f), new(-0.4f, z - 0.25f), new(-0.6f, z - 0.1f) }, 0f, 0.1f);
        }
        arrows.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("PointingArrows");
        arrows.AddComponent<MeshRenderer>().sharedMaterial = new Material("PointingArrows", Color.FromHex("#FF9F1C")) { emissionColor = new Color(0.5f, 0.25f, 0.02f) };
        arrows.SetActive(false);
        dp.pointingArrows = arrows;
        return dp;
    }

    public void EnablePointer(Transform obj)
    {
        pointingArrows?.SetActive(true);
        _object = obj;
        lookat = true;
        _left = PointSeconds;
    }

    public override void Update()
    {
        if (!lookat) return;
        _left -= Time.deltaTime;
        if (_left <= 0f || _object == null)
        {
            lookat = false;
            pointingArrows?.SetActive(false);
            return;
        }
        var turn = pointingArrows != null ? pointingArrows.transform : transform;
        var d = _object.position - turn.position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) turn.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }
}
