using System.Numerics;

namespace Motorvale.Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Color = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view of the scene. It looks along its object's forward (+Z) axis with +Y up. <see cref="rect"/> is the part
/// of the window it draws to, in 0..1 with the origin at the top-left (like every screen position in the engine);
/// screen points are in pixels from the top-left corner. Cameras draw in order of <see cref="depth"/> (lower first).
/// </summary>
public class Camera : Component, IRegistryMember
{
    public const string MainCameraTag = "MainCamera";

    // Keep the enable order (Camera.main is the first tagged one): removal shifts, not swaps.
    private static readonly ComponentRegistry<Camera> s_registry = new(8, keepOrder: true);
    private static List<Camera> s_all => s_registry.Items;
    private int _index = -1;
    private float _fov = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private Rect _rect = new(0, 0, 1, 1);

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => s_all;

    public static int allCamerasCount => s_all.Count;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera main
    {
        get
        {
            for (int i = 0; i < s_all.Count; i++)
            {
                var c = s_all[i];
                if (!c.IsDestroyed && c.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>The camera being drawn right now (set by the backend during its render), else null.</summary>
    public static Camera current { get; internal set; }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        s_registry.Clear();
        current = null;
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras sorted by depth (stable), without allocating.</summary>
    public static void GetCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < s_all.Count; i++)
        {
            var c = s_all[i];
            int j = into.Count;
            into.Add(c);
            while (j > 0 && into[j - 1].depth > c.depth) { into[j] = into[j - 1]; j--; }
            into[j] = c;
        }
    }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float fieldOfView
    {
        get => _fov;
        set => _fov = Math.Clamp(value, 1f, 179f);
    }

    public float nearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(0.01f, value);
    }

    /// <summary>Far clip distance; never closer than just beyond the near plane.</summary>
    public float farClipPlane
    {
        get => MathF.Max(_far, _near + 0.01f);
        set => _far = value;
    }

    /// <summary>Viewport in 0..1 of the window, origin top-left; clamped to the window.</summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            float x0 = Math.Clamp(value.xMin, 0f, 1f), y0 = Math.Clamp(value.yMin, 0f, 1f);
            float x1 = Math.Clamp(value.xMax, 0f, 1f), y1 = Math.Clamp(value.yMax, 0f, 1f);
            _rect = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Alias of <see cref="backgroundColor"/>.</summary>
    public Color clearColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>Bit mask of the layers drawn (bit n = layer n); -1 draws everything.</summary>
    public int cullingMask { get; set; } = -1;

    public bool orthographic { get; set; }

    /// <summary>When set, the camera draws into this texture instead of the screen (before the screen cameras).</summary>
    public RenderTexture targetTexture { get; set; }

    /// <summary>Half the view height in metres when <see cref="orthographic"/>.</summary>
    public float orthographicSize { get; set; } = 5f;

    public bool DrawsLayer(int layer) => layer < 0 || layer > 31 || (cullingMask & (1 << layer)) != 0;

    // ---------------------------------------------------------------- screen geometry

    private static float ScreenW => Math.Max(1, Screen.width);
    private static float ScreenH => Math.Max(1, Screen.height);

    /// <summary>Viewport in pixels (origin top-left).</summary>
    public Rect pixelRect => new(_rect.x * ScreenW, _rect.y * ScreenH, _rect.width * ScreenW, _rect.height * ScreenH);

    public int pixelWidth => Math.Max(1, (int)MathF.Round(_rect.width * ScreenW));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(_rect.height * ScreenH));
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>Camera to world: the object's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(cameraToWorldMatrix, out var inv);
            return inv;
        }
    }

    private float TanHalf => MathF.Tan(_fov * 0.5f * Mathf.Deg2Rad);

    /// <summary>Viewport point (0..1, origin top-left; z = distance in front of the camera) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 p = Vector3.Transform(world, worldToCameraMatrix);
        float nx, ny;
        if (orthographic)
        {
            nx = p.X / (orthographicSize * aspect);
            ny = p.Y / orthographicSize;
        }
        else
        {
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            nx = p.X / (z * TanHalf * aspect);
            ny = p.Y / (z * TanHalf);
        }
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, p.Z);
    }

    /// <summary>Screen pixel (origin top-left; z = distance in front of the camera) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        Rect r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect r = pixelRect;
        return new Vector3((screen.X - r.x) / MathF.Max(1e-6f, r.width), (screen.Y - r.y) / MathF.Max(1e-6f, r.height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    // Camera-space point on the plane z = 1 (perspective) or the view offset (orthographic) for a viewport point.
    private Vector3 ViewportToCameraDirection(float vx, float vy)
    {
        float nx = vx * 2f - 1f, ny = 1f - vy * 2f;
        return orthographic
            ? new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, 0f)
            : new Vector3(nx * TanHalf * aspect, ny * TanHalf, 1f);
    }

    /// <summary>World point at distance z (viewport z) in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 d = ViewportToCameraDirection(viewport.X, viewport.Y);
        Vector3 local = orthographic ? new Vector3(d.X, d.Y, viewport.Z) : d * viewport.Z;
        return Vector3.Transform(local, cameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Matrix4x4 m = cameraToWorldMatrix;
        Vector3 d = ViewportToCameraDirection(viewport.X, viewport.Y);
        if (orthographic)
        {
            Vector3 o = Vector3.Transform(new Vector3(d.X, d.Y, _near), m);
            return new Ray(o, Vector3.TransformNormal(Vector3.UnitZ, m));
        }
        Vector3 origin = Vector3.Transform(d * _near, m);
        return new Ray(origin, Vector3.TransformNormal(d, m));
    }

    /// <summary>The ray from the near plane through a screen pixel (origin top-left), as for picking by touch.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    // ---------------------------------------------------------------- registry

    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        _index = -1;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        s_registry.Add(this);
    }

    public override void OnDisable() { Unregister(); base.OnDisable(); }
    public override void OnDestroy() { Unregister(); base.OnDestroy(); }

    private void Unregister()
    {
        if (s_registry.Remove(this) && ReferenceEquals(current, this)) current = null;
    }

    ref int IRegistryMember.RegistryIndex => ref _index;
}
