/*
 * Checks how a camera is found, ordered and configured, and how it maps between world space,
 * screen pixels and rays. Each test opens its own TestEngine, builds cameras through MakeCamera
 * and reads the result from the camera or from the static lookups on Camera. Those lookups depend
 * on which cameras are enabled and in what order, so the steps inside a test cannot be reordered
 * freely. The pixel numbers assume a 1280 x 720 window, with y growing downwards from the top
 * edge.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests need that because
/// Camera.main and Camera.allCameras are static and would pick up another test's cameras.
/// </summary>
[Collection("Engine")]
public class CameraTests
{
    /// <summary>
    /// Sets the tag and position before adding the Camera, so the object is complete when the
    /// component arrives. A null pos means the world origin.
    /// </summary>
    private static Camera MakeCamera(string name, string tag = "Untagged", Vector3? pos = null)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = pos ?? Vector3.Zero;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        using var t = new TestEngine();
        Assert.Null(Camera.main);
        var plain = MakeCamera("plain");
        var first = MakeCamera("first", "MainCamera");
        var second = MakeCamera("second", "MainCamera");
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Lookup follows the order of enabling, not of creation, so switching first off and on
        // puts it behind second.
        first.enabled = true; // enabled again: now after the second
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);
        SceneObject.Destroy(first.gameObject);
        // Destroy is followed by a frame before the lists are read, so the removal has been
        // carried out. Only plain is left then: second still exists but its object is inactive.
        t.Frames(1);
        Assert.Null(Camera.main);
        Assert.Single(Camera.allCameras);
        Assert.Same(plain, Camera.allCameras[0]);
    }

    [Fact]
    public void Cameras_sort_by_depth_keeping_enable_order_on_ties()
    {
        using var t = new TestEngine();
        var a = MakeCamera("a"); a.depth = 5;
        var b = MakeCamera("b"); b.depth = -1;
        var c = MakeCamera("c"); c.depth = 5;
        var list = new List<Camera>();
        // Depths 5, -1, 5 must give b, a, c. The tie between a and c needs a stable sort, since an
        // unstable one could swap them from call to call.
        Camera.GetCamerasByDepth(list);
        Assert.Equal(new[] { b, a, c }, list);
    }

    /// <summary>
    /// A far plane at or before the near plane is moved to near + 0.01: near 5 with far 5 reads
    /// back 5.01, and near 2 with far -10 reads back 2.01. Larger values such as 1000 pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1000f, 1000f)]
    [InlineData(0.3f, 0.1f, 0.31f)]
    [InlineData(5f, 5f, 5.01f)]
    [InlineData(2f, -10f, 2.01f)]
    public void Far_plane_never_comes_before_the_near_plane(float near, float far, float expected)
    {
        using var t = new TestEngine();
        var cam = MakeCamera("c");
        cam.nearClipPlane = near;
        cam.farClipPlane = far;
        Assert.Equal(expected, cam.farClipPlane, 4);
        Assert.True(cam.farClipPlane > cam.nearClipPlane);
    }

    [Fact]
    public void Screen_points_have_their_origin_at_the_top_left()
    {
        using var t = new TestEngine();
        var cam = MakeCamera("c");
        // An unrotated camera looks along +Z, so this point is straight ahead and lands in the
        // middle of the window. The returned Z is the distance in front of the camera, in world
        // units.
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);
        Vector3 rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(rightUp.X > 640f, "+X is to the right");
        Assert.True(rightUp.Y < 360f, "+Y is up, so higher on screen means a smaller y");
        // The top edge of a 60 degree view at distance 10 is tan(30) * 10 up.
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10f, 10));
        Assert.Equal(0f, top.Y, 2);
    }

    /// <summary>
    /// Columns are screen x, screen y, distance along the ray and orthographic. With the viewport
    /// used below, covering x 320 to 960 and y 72 to 648, points such as (100, 50) and (10, 690)
    /// lie outside it, so the mapping must extend past the edges without clamping.
    /// </summary>
    public static TheoryData<float, float, float, bool> RoundTrips => new()
    {
        { 100f, 50f, 7f, false },
        { 1200f, 700f, 30f, false },
        { 640f, 360f, 0.5f, false },
        { 10f, 690f, 12f, true },
        { 900f, 200f, 3f, true },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void World_to_screen_and_screen_ray_agree(float sx, float sy, float distance, bool orthographic)
    {
        using var t = new TestEngine();
        var cam = MakeCamera("c", pos: new Vector3(3, 2, -5));
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
        cam.orthographic = orthographic;
        cam.orthographicSize = 4f;
        cam.rect = new Rect(0.25f, 0.1f, 0.5f, 0.8f);

        Ray ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // Any point along the ray must project back to the same pixel. Z is not compared here,
        // because the distance runs along a slanted ray from the near plane and is not the view
        // depth.
        Vector3 world = ray.GetPoint(distance);
        Vector3 back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);

        // Here the third component is view depth rather than ray length, so it has to survive the
        // round trip too.
        Vector3 w2 = cam.ScreenToWorldPoint(new Vector3(sx, sy, 6f));
        Vector3 s2 = cam.WorldToScreenPoint(w2);
        Assert.Equal(sx, s2.X, 2);
        Assert.Equal(sy, s2.Y, 2);
        Assert.Equal(6f, s2.Z, 3);
    }

    [Fact]
    public void The_ray_through_the_viewport_centre_runs_along_forward_from_the_near_plane()
    {
        using var t = new TestEngine();
        var cam = MakeCamera("c", pos: new Vector3(1, 1, 1));
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f); // top-right quarter
        // The viewport spans x 640 to 1280 and y 0 to 360, which puts its centre at (960, 180).
        Ray r = cam.ScreenPointToRay(new Vector2(960, 180));
        Assert.True(Vector3.Distance(cam.transform.forward, r.direction) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1) + cam.transform.forward * cam.nearClipPlane, r.origin) < 1e-4f);
        Assert.Equal(new Rect(640, 0, 640, 360), cam.pixelRect);
    }

    [Fact]
    public void Viewport_rect_is_clamped_to_the_window()
    {
        using var t = new TestEngine();
        var cam = MakeCamera("c");
        // The edges are clamped, not just the corner: x runs from -0.5 to 0.5 and becomes 0 to
        // 0.5, y runs from 0.5 to 1.5 and becomes 0.5 to 1. Clamping only the position would leave
        // the width at 1.
        cam.rect = new Rect(-0.5f, 0.5f, 1f, 1f);
        Assert.Equal(new Rect(0, 0.5f, 0.5f, 0.5f), cam.rect);
    }

    [Fact]
    public void Culling_mask_picks_layers()
    {
        using var t = new TestEngine();
        var cam = MakeCamera("c");
        // Layers 0 and 31 are the two ends of a 32-bit mask, so a new camera is checked at both.
        Assert.True(cam.DrawsLayer(0) && cam.DrawsLayer(31));
        cam.cullingMask = 1 << 5;
        Assert.True(cam.DrawsLayer(5));
        Assert.False(cam.DrawsLayer(0));
    }
}
