/*
 * Holds the car template array behind a static instance, which Awake hands to RunWide.KeepFirst by
 * reference and ResetRunState sets back to null.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>The built-in car templates, kept across scene loads.</summary>
public class CarsPrefabContainer : Component
{
    public static CarsPrefabContainer instance;

    public GameObject[] allCars = Array.Empty<GameObject>();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake() => RunWide.KeepFirst(ref instance, this);
}
