using System.Numerics;

namespace Motorvale.Engine.Physics;

/// <summary>Scene queries and global settings of the current engine's physics world.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;
    /// <summary>The "Ignore Raycast" layer.</summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static Vector3 s_gravity = DefaultGravity;

    public static Vector3 gravity
    {
        get => s_gravity;
        set { if (Rigidbody.IsFinite(value)) s_gravity = value; }
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>Back to the defaults (the engine does this when it shuts down).</summary>
    public static void ResetRunState() => s_gravity = DefaultGravity;

    private static PhysicsWorld World => PhysicsWorld.ForCurrentEngine();

    /// <summary>The nearest solid collider along the ray (triggers are skipped; a collider around the origin is not hit).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, maxDistance, layerMask, null, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        Vector3 d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d / len, out hit, len, layerMask);
    }

    /// <summary>Every solid collider along the ray (one hit each, its nearest), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask);
        return list.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int)"/>, into a list of yours (no allocation).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (results == null) throw new ArgumentNullException(nameof(results));
        var w = World;
        if (w == null) { results.Clear(); return 0; }
        return w.RaycastAll(origin, direction, maxDistance, layerMask, results);
    }

    /// <summary>Every enabled collider touching the sphere (triggers included unless told otherwise).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, includeTriggers);
        return list.ToArray();
    }

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (results == null) throw new ArgumentNullException(nameof(results));
        var w = World;
        if (w == null) { results.Clear(); return 0; }
        return w.OverlapSphere(center, radius, layerMask, includeTriggers, results);
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        World is { } w && w.OverlapSphere(center, radius, layerMask, false, s_scratch) > 0;

    [ThreadStatic] private static List<Collider> s_scratchList;
    private static List<Collider> s_scratch => s_scratchList ??= new List<Collider>();
}
