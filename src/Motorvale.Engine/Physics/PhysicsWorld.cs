using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Motorvale.Engine.Physics;

/// <summary>
/// The physics of one engine: a Jitter2 world plus our own triggers, wheels and messages. Get it with
/// <c>Engine.Current.GetOrAddModule&lt;PhysicsWorld&gt;()</c> (colliders and bodies do so themselves).
/// </summary>
/// <remarks>
/// Each fixed step: the shapes of new or changed colliders are (re)built; static and kinematic colliders read their
/// transforms when those changed; dynamic bodies get drag, forces and their wheels' forces; the simulation steps; dynamic
/// bodies write their object's position and rotation; then the trigger and contact messages are sent.
/// Trigger pairs need a body on at least one side, never involve two colliders of the same body, and are tested
/// against solid colliders only (trigger against trigger sends nothing). Messages go to the enabled components of the
/// collider's object and, when different, of its body's object. A steady step allocates no managed memory.
/// The class is split by concern into <c>PhysicsWorld.*.cs</c>: registration, structure, the step, triggers, contacts,
/// dispatch of the messages, queries and the pair records; this file holds the state and the module's life.
/// </remarks>
public sealed partial class PhysicsWorld : EngineModule
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<Collider> _colliders = new(256);
    private readonly List<WheelCollider> _wheels = new(16);
    private readonly List<HingeJoint> _joints = new(4);
    internal readonly Dictionary<ulong, Collider> _shapeOwners = new(1024);
    internal bool _structureDirty, _ownersDirty, _wheelsDirty;
    private int _nextId = 1;
    private int _stamp;
    private bool _disposed;
    private readonly List<RigidBodyShape> _scratchShapes = new(8);

    // messages
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new(64);
    private readonly Dictionary<long, ContactPair> _contactPairs = new(64);
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly Stack<ContactPair> _contactPool = new();
    private readonly List<PhysicsEvent> _events = new(64);
    private readonly List<PhysicsEvent> _immediate = new(8);
    private readonly List<long> _scratchKeys = new(16);
    private readonly List<object> _recycle = new(16);
    private int _dispatchDepth;
    private readonly List<Collider> _triggers = new(32), _solidBodies = new(64), _solidStatics = new(256);
    private Bounds[] _bodyBounds = new Bounds[64];
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private int _queryMark;

    // queries
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _qMask;
    private JRigidBody _qIgnore;
    private Vector3 _qOrigin, _qDir;
    private float _qMax;
    private bool _qAll;
    private List<RaycastHit> _qHits;
    private float _triT;
    private Vector3 _triN;
    private Collider _triC;

    public PhysicsWorld()
    {
        _world = new World();
        _world.SubstepCount = 1; // we step twice per fixed step instead (contacts found every 0.01 s)
        _world.SolverIterations = (8, 4);
        _world.Gravity = J.V(Physics.gravity);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The Jitter2 world underneath (for tools and the bench; game code uses the components).</summary>
    public World Simulation => _world;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    internal static PhysicsWorld ForCurrentEngine()
    {
        var e = Engine.Current;
        if (e == null) return null;
        var w = e.GetOrAddModule<PhysicsWorld>();
        return w._disposed ? null : w;
    }

    /// <summary>The end of a load made in steps: the new colliders go into the simulation now, rather than in the
    /// first query or step of the level's first frames.</summary>
    public override void OnLoadWarmUp() => SyncStructure();

    public override void OnDispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _colliders.Count; i++) { _colliders[i]._index = -1; _colliders[i]._world = null; }
        for (int i = 0; i < _bodies.Count; i++) { _bodies[i]._index = -1; _bodies[i]._world = null; _bodies[i]._body = null; }
        for (int i = 0; i < _wheels.Count; i++) { _wheels[i]._index = -1; _wheels[i]._world = null; }
        for (int i = 0; i < _joints.Count; i++) { _joints[i]._index = -1; _joints[i]._world = null; _joints[i]._joint = null; }
        _joints.Clear();
        _colliders.Clear(); _bodies.Clear(); _wheels.Clear(); _shapeOwners.Clear();
        _triggerPairs.Clear(); _contactPairs.Clear();
        try { _world.Dispose(); } catch (Exception ex) { Debug.LogException(ex); }
        Physics.ResetRunState();
    }
}
