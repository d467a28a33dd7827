using System.Numerics;

namespace Motorvale.Engine.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>One live particle, a camera-facing square.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public float NormalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A simple billboard particle effect (coins, sparks, smoke, rain). Particles are born at the object (inside
/// <see cref="shapeRadius"/>), leave along its forward axis within <see cref="coneAngle"/> at
/// <see cref="startSpeed"/> plus <see cref="velocity"/>, fall with <see cref="gravity"/> and fade from the start to
/// the end colour and size over their life. Simulated by the <see cref="ParticleModule"/> after Update, headless
/// too.
/// </summary>
public class ParticleSystem : Component, IRegistryMember
{
    private static readonly ComponentRegistry<ParticleSystem> s_registry = new(32);
    private static uint s_seed = 0x9E3779B9u;

    private int _index = -1;
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitCarry;
    private float _time;
    private bool _playing;
    private bool _awoken;
    private bool _controlled;
    private uint _rng;

    public static IReadOnlyList<ParticleSystem> All => s_registry.Items;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        s_registry.Clear();
    }

    // ---------------------------------------------------------------- settings

    /// <summary>Particles born per second while emitting.</summary>
    public float emissionRate { get; set; } = 10f;
    /// <summary>Seconds each particle lives.</summary>
    public float startLifetime { get; set; } = 2f;
    /// <summary>Random spread of the lifetime, 0..1 of <see cref="startLifetime"/>.</summary>
    public float lifetimeVariation { get; set; }
    public float startSize { get; set; } = 0.3f;
    /// <summary>Size at death; null keeps the start size.</summary>
    public float? endSize { get; set; }
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour at death; null fades the start colour to transparent.</summary>
    public Color? endColor { get; set; }
    /// <summary>Speed along the emission direction (forward, spread by <see cref="coneAngle"/>).</summary>
    public float startSpeed { get; set; } = 2f;
    /// <summary>Half-angle in degrees of the emission cone around forward (0 = straight, 180 = every way).</summary>
    public float coneAngle { get; set; } = 25f;
    /// <summary>Extra velocity given to every particle (world space).</summary>
    public Vector3 velocity { get; set; }
    /// <summary>Random extra velocity, up to this much on each axis either way.</summary>
    public Vector3 randomVelocity { get; set; }
    /// <summary>Multiplier of the 9.81 m/s² pull downwards.</summary>
    public float gravity { get; set; }
    /// <summary>Particles are born inside a sphere of this radius.</summary>
    public float shapeRadius { get; set; }
    public int maxParticles { get; set; } = 500;
    public bool loop { get; set; } = true;
    /// <summary>Seconds of emission of a non-looping system.</summary>
    public float duration { get; set; } = 5f;
    public bool playOnAwake { get; set; } = true;
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.World;
    /// <summary>Image of each particle; null draws a soft round dot.</summary>
    public Texture2D texture { get; set; }
    /// <summary>Adds light instead of blending (sparks, fire).</summary>
    public bool additive { get; set; }
    /// <summary>Draws each particle as a streak along its velocity, this many seconds of travel long (rain), its
    /// width the particle's size; 0 draws camera-facing squares.</summary>
    public float stretch { get; set; }

    // ---------------------------------------------------------------- state

    public int particleCount => _count;
    /// <summary>Seconds since Play.</summary>
    public float time => _time;
    public bool isEmitting => _playing && (loop || _time < duration);
    /// <summary>True from Play until it is stopped, or (not looping) until its emission ended and its last particle died.</summary>
    public bool isPlaying => _playing;
    public bool isStopped => !_playing && _count == 0;
    public bool IsAlive() => isEmitting || _count > 0;

    /// <summary>The live particles (positions in world space, or in the object's space when simulating locally).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public void Play()
    {
        _controlled = true;
        EnsureOwnBuffers();
        if (!_playing) { _time = 0f; _emitCarry = 0f; }
        _playing = true;
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _controlled = true;
        _playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        _count = 0;
        _emitCarry = 0f;
    }

    /// <summary>Emits particles at once (playing or not).</summary>
    public void Emit(int count)
    {
        EnsureOwnBuffers();
        for (int i = 0; i < count; i++) SpawnOne();
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public float SizeAt(in Particle p) => Mathf.LerpUnclamped(startSize, endSize ?? startSize, p.NormalizedAge);

    public Color ColorAt(in Particle p)
    {
        Color end = endColor ?? startColor.WithAlpha(0f);
        return Color.Lerp(startColor, end, p.NormalizedAge);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        EnsureOwnBuffers();
        if (dt <= 0f) return;
        Vector3 g = new(0f, -9.81f * gravity, 0f);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gameObject != null)
            g = Vector3.TransformNormal(g, InverseRotation());
        int n = _count;
        for (int i = 0; i < n;)
        {
            ref Particle p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[n - 1];
                n--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
        _count = n;

        if (_playing)
        {
            float emitTime = dt;
            if (!loop)
            {
                float left = duration - _time;
                emitTime = Math.Clamp(left, 0f, dt);
            }
            _time += dt;
            if (emitTime > 0f && emissionRate > 0f)
            {
                _emitCarry += emissionRate * emitTime;
                int born = (int)_emitCarry;
                _emitCarry -= born;
                for (int i = 0; i < born; i++) SpawnOne();
            }
            if (!loop && _time >= duration && _count == 0) _playing = false;
        }
    }

    private Matrix4x4 InverseRotation()
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation), out var inv);
        return inv;
    }

    private void SpawnOne()
    {
        int cap = Math.Max(0, maxParticles);
        if (_count >= cap) return;
        if (_count >= _particles.Length)
            Array.Resize(ref _particles, Math.Min(cap, Math.Max(16, _particles.Length * 2)));

        // Direction inside the cone around +Z (local), then into the chosen space.
        float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad);
        float cz = 1f - Next01() * (1f - cosMax);
        float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        float phi = Next01() * MathF.Tau;
        Vector3 dir = new(sz * MathF.Cos(phi), sz * MathF.Sin(phi), cz);
        Vector3 offset = shapeRadius > 0f ? RandomInSphere() * shapeRadius : Vector3.Zero;
        Vector3 rv = randomVelocity;
        Vector3 extra = velocity + new Vector3((Next01() * 2f - 1f) * rv.X, (Next01() * 2f - 1f) * rv.Y, (Next01() * 2f - 1f) * rv.Z);

        var p = new Particle();
        if (simulationSpace == ParticleSystemSimulationSpace.World && gameObject != null)
        {
            var t = transform;
            Quaternion r = t.rotation;
            p.position = t.position + Vector3.Transform(offset, r);
            p.velocity = Vector3.Transform(dir, r) * startSpeed + extra;
        }
        else
        {
            p.position = offset;
            p.velocity = dir * startSpeed + (gameObject != null ? Vector3.TransformNormal(extra, InverseRotation()) : extra);
        }
        float spread = Math.Clamp(lifetimeVariation, 0f, 1f);
        p.lifetime = MathF.Max(0.01f, startLifetime * (1f - spread * Next01()));
        _particles[_count++] = p;
    }

    private Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next01() * 2f - 1f, Next01() * 2f - 1f, Next01() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private float Next01()
    {
        // xorshift32: cheap, no allocation, reproducible per system.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void EnsureOwnBuffers()
    {
        if (_rng != 0) return;
        _particles = new Particle[Math.Clamp(maxParticles, 0, 64)];
        _count = 0;
        s_seed = s_seed * 1664525u + 1013904223u;
        _rng = s_seed | 1u;
    }

    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        // A copy starts empty and plays (or not) on its own.
        _index = -1;
        _rng = 0;
        _count = 0;
        _emitCarry = 0f;
        _time = 0f;
        _playing = false;
        _awoken = false;
        _controlled = false;
        EnsureOwnBuffers();
    }

    public override void Awake()
    {
        base.Awake();
        EnsureOwnBuffers();
    }

    public override void Start()
    {
        base.Start();
        // Settings made right after AddComponent still count: start playing here, unless told otherwise already.
        if (!_awoken)
        {
            _awoken = true;
            if (playOnAwake && !_controlled) Play();
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        EnsureOwnBuffers();
        Engine.Current?.GetOrAddModule<ParticleModule>();
        s_registry.Add(this);
    }

    public override void OnDisable() { Unregister(); base.OnDisable(); }
    public override void OnDestroy() { Unregister(); base.OnDestroy(); }

    private void Unregister() => s_registry.Remove(this);

    ref int IRegistryMember.RegistryIndex => ref _index;

    internal static List<ParticleSystem> AllList => s_registry.Items;
}

/// <summary>Steps every enabled particle system once per frame, after Update (scaled time).</summary>
public sealed class ParticleModule : EngineModule
{
    public override void OnAfterUpdate()
    {
        float dt = Time.deltaTime;
        var all = ParticleSystem.AllList;
        for (int i = 0; i < all.Count; i++)
        {
            var ps = all[i];
            if (ps.IsDestroyed) continue;
            ps.Simulate(dt);
        }
    }
}
