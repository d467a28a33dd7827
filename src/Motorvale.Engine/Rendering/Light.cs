namespace Motorvale.Engine.Rendering;

public enum LightType { Spot, Directional, Point }

/// <summary>A light source. Directional lights shine along the object's forward (+Z) axis; point and spot lights
/// fade out to zero at <see cref="range"/>; spot lights shine along forward inside <see cref="spotAngle"/> (full
/// cone angle in degrees). The renderer uses the brightest directional light and the nearest 8 point or spot
/// lights per camera.</summary>
public class Light : Component, IRegistryMember
{
    private static readonly ComponentRegistry<Light> s_registry = new(64);
    private int _index = -1;
    private float _range = 10f;
    private float _spotAngle = 30f;

    public static IReadOnlyList<Light> All => s_registry.Items;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        s_registry.Clear();
    }

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    public float range
    {
        get => _range;
        set => _range = MathF.Max(0.01f, value);
    }

    public float spotAngle
    {
        get => _spotAngle;
        set => _spotAngle = Math.Clamp(value, 1f, 179f);
    }

    public int cullingMask { get; set; } = -1;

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

    private void Unregister() => s_registry.Remove(this);

    ref int IRegistryMember.RegistryIndex => ref _index;
}
