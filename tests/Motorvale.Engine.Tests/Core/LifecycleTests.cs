/*
 * Tests component lifecycles, cloning and messages, and the rotation and transform conventions. A
 * recording component appends the name of each callback to a static log, which the tests compare
 * with the expected order after stepping a headless engine by hand. Since that log outlives a
 * test, each test that reads it clears it first, and the engine must exist before any object is
 * created. The transform tests check results against hand-calculated values, with a tolerance for
 * rounding.
 */
using System.Collections;
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Engine.Tests.Core;

public sealed class Recorder : Component
{
    public static readonly List<string> Log = new();
    /// <summary>
    /// Read at the moment of each callback, so a label changed before waking shows up in the log;
    /// the deferred-wake test relies on this.
    /// </summary>
    public string Label = "r";
    public override void Awake() => Log.Add(Label + ".Awake");
    public override void OnEnable() => Log.Add(Label + ".OnEnable");
    public override void Start() => Log.Add(Label + ".Start");
    public override void Update() => Log.Add(Label + ".Update");
    public override void FixedUpdate() => Log.Add(Label + ".FixedUpdate");
    public override void LateUpdate() => Log.Add(Label + ".LateUpdate");
    public override void OnDisable() => Log.Add(Label + ".OnDisable");
    public override void OnDestroy() => Log.Add(Label + ".OnDestroy");
}

[Collection("Engine")]
public class LifecycleTests
{
    [Fact]
    public void Lifecycle_runs_in_order_and_reactivation_reruns_OnEnable_only()
    {
        using var t = new TestEngine();
        Recorder.Log.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable have run by the time AddComponent returns, while Start waits for the
        // first frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Log);
        // The expected list counts on a 0.02 s frame giving exactly one FixedUpdate, so another
        // frame length could change it.
        t.Frames(1, 0.02f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        go.SetActive(false);
        go.SetActive(true);
        t.Frames(1, 0.02f);
        // Neither Awake nor Start comes back: they run once in a component's life, however often
        // it is switched off and on.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_reads_as_null()
    {
        using var t = new TestEngine();
        Recorder.Log.Clear();
        var go = new GameObject("a");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var r = go.AddComponent<Recorder>();
        SceneObject.Destroy(go);
        Assert.True(go != null); // still there until the frame ends
        t.Frames(1);
        // Uses the engine's own == instead of Assert.Null, because the C# reference still points
        // to an object; only the operator reports it as gone. The child goes with its parent.
        Assert.True(go == null);
        Assert.True(child == null);
        // Goes through the conversion to bool, which is false for a destroyed component.
        Assert.False(r);
        Assert.Contains("r.OnDestroy", Recorder.Log);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Components_added_inside_a_deferred_scope_wake_after_their_fields_are_set()
    {
        using var t = new TestEngine();
        Recorder.Log.Clear();
        using (Engine.DeferAwake())
        {
            var go = new GameObject("a");
            var r = go.AddComponent<Recorder>();
            r.Label = "late";
            // Nothing may wake until the scope is disposed; otherwise Awake would see fields that
            // are not yet set.
            Assert.Empty(Recorder.Log);
        }
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void Inactive_objects_sleep_until_activated_and_find_skips_them()
    {
        using var t = new TestEngine();
        Recorder.Log.Clear();
        var go = new GameObject("hidden");
        go.SetActive(false);
        // Adding a component to an inactive object does not wake it, so even Awake is held back
        // until activation.
        go.AddComponent<Recorder>();
        t.Frames(2);
        Assert.Empty(Recorder.Log);
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(SceneObject.FindObjectOfType<Recorder>());
        // Passing true includes inactive objects, which the plain call skips.
        Assert.NotNull(SceneObject.FindObjectOfType<Recorder>(true));
        go.SetActive(true);
        t.Frames(1);
        // Entries 0 and 1 are Awake and OnEnable from the activation, so Start is the third.
        Assert.Equal("r.Start", Recorder.Log[2]);
    }

    [Fact]
    public void Instantiate_clones_the_tree_and_remaps_references_inside_it()
    {
        using var t = new TestEngine();
        var root = new GameObject("car");
        var wheel = new GameObject("wheel");
        wheel.transform.SetParent(root.transform);
        wheel.transform.localPosition = new Vector3(1, 0, 2);
        var link = root.AddComponent<Linker>();
        link.Target = wheel.transform;
        link.Outside = root.transform;
        link.Items = new List<int> { 1, 2 };
        var copy = SceneObject.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var l2 = copy.GetComponent<Linker>();
        Assert.NotSame(link, l2);
        // A reference to an object within the cloned tree must point to its counterpart in the
        // copy, or the clone would steer the original's wheel.
        Assert.Same(copy.transform.GetChild(0), l2.Target);
        // The new root position (10, 0, 0) plus the wheel's local (1, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), l2.Target.position);
        // Lists are copied, so a change to the clone's list leaves the original's alone.
        Assert.NotSame(link.Items, l2.Items);
        // A NonSerialized field comes out as its type's default, not as the 5 that the original
        // holds.
        Assert.Equal(0, l2.Scratch);
    }

    private sealed class Linker : Component
    {
        public Transform Target;
        public Transform Outside;
        public List<int> Items;
        [NonSerialized] public int Scratch = 5;
    }

    [Fact]
    public void Send_message_calls_methods_by_name_with_or_without_an_argument()
    {
        using var t = new TestEngine();
        var go = new GameObject("m");
        var r = go.AddComponent<Receiver>();
        go.SendMessage("Hit", 3);
        go.SendMessage("Ping");
        // No method has this name; the call must pass without an exception.
        go.SendMessage("Missing");
        Assert.Equal(3, r.Value);
        Assert.True(r.Pinged);
    }

    /// <summary>
    /// Its methods are private on purpose for the test: SendMessage has to find them by name
    /// whatever their access.
    /// </summary>
    private sealed class Receiver : Component
    {
        public int Value;
        public bool Pinged;
        private void Hit(int v) => Value = v;
        private void Ping() => Pinged = true;
    }
}

[Collection("Engine")]
public class TransformTests
{
    /// <summary>
    /// Angles are in degrees, and the unit Z vector is forward. Each case rotates it and gives the
    /// direction it should then point in.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // a right turn points forward along +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitching up by -90 looks up
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_follow_the_designer_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Q.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    /// <summary>
    /// Pitch stays within 90 degrees of level, since 350 stands for -10. Beyond that, another set
    /// of three angles describes the same rotation and the values would not read back unchanged.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 15)]
    [InlineData(30, 0, 300)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Q.ToEuler(Q.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Look_rotation_and_signed_angle_agree()
    {
        // The direction lies midway between +Z and +X, hence 45 degrees; turning from +Z to +X
        // about the Y axis counts as positive.
        var q = Q.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, Q.ToEuler(q).Y, 2);
        Assert.Equal(90f, V3.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Fact]
    public void Child_world_pose_follows_the_parent_and_reparenting_keeps_it()
    {
        using var t = new TestEngine();
        var p = new GameObject("p");
        p.transform.position = new Vector3(5, 0, 0);
        p.transform.eulerAngles = new Vector3(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c");
        // False keeps the local values as they are, whereas true further down keeps the world pose
        // and recalculates the local ones.
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by 5, giving X
        // = 7. The inverse below undoes these steps in reverse order.
        Assert.Equal(7f, c.transform.position.X, 4);
        Assert.Equal(0f, c.transform.position.Z, 4);
        Assert.Equal(90f, c.transform.eulerAngles.Y, 3);
        c.transform.SetParent(null, true);
        Assert.Equal(7f, c.transform.position.X, 4);
        Assert.Equal(new Vector3(0, 0, 1), p.transform.InverseTransformPoint(new Vector3(7, 0, 0)), new Vec3Comparer());
        Assert.Equal("c", GameObject.Find("c").name);
        c.transform.SetParent(p.transform);
        Assert.Equal("c", GameObject.Find("p/c").name);
    }
}

/// <summary>
/// Treats vectors less than 0.001 apart as equal. The constant hash code keeps Equals and
/// GetHashCode consistent, because two nearly equal vectors would otherwise hash differently.
/// </summary>
internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    public int GetHashCode(Vector3 v) => 0;
}
