using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>What a level builder hands to a target factory: the target's record, index, pose and the level's object.</summary>
public sealed record TargetSpec(LevelRecord.Target record, int index, Vector3 position, float heading, bool isCheckpoint, string message);

/// <summary>
/// The factories through which a level record's triggers, props and targets become scene objects. The traffic
/// rules register their trigger kinds and the parking judge's target maker here; the level play registers its own
/// props. A kind nobody registered is logged and skipped.
/// </summary>
public static class LevelContent
{
    static readonly Dictionary<string, Func<LevelRecord.Placed, GameObject>> s_triggers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<LevelRecord.Placed, GameObject>> s_props = new(StringComparer.Ordinal);

    /// <summary>Makes one target's object with its <see cref="MainParker"/> (null: the level's own stand-in judge).</summary>
    public static Func<TargetSpec, MainParker> TargetFactory;

    public static void RegisterTrigger(string kind, Func<LevelRecord.Placed, GameObject> make) => s_triggers[kind] = make;
    public static void RegisterProp(string kind, Func<LevelRecord.Placed, GameObject> make) => s_props[kind] = make;
    public static bool HasTrigger(string kind) => s_triggers.ContainsKey(kind);
    public static bool HasProp(string kind) => s_props.ContainsKey(kind);

    internal static GameObject MakeTrigger(LevelRecord.Placed p) => Make(s_triggers, p, "trigger");
    internal static GameObject MakeProp(LevelRecord.Placed p) => Make(s_props, p, "prop");

    static GameObject Make(Dictionary<string, Func<LevelRecord.Placed, GameObject>> table, LevelRecord.Placed p, string what)
    {
        if (p == null || string.IsNullOrEmpty(p.kind)) return null;
        if (!table.TryGetValue(p.kind, out var make))
        {
            Debug.LogWarning($"Level: no {what} of kind \"{p.kind}\" is known; it is left out");
            return null;
        }
        try { return make(p); }
        catch (Exception e)
        {
            Debug.LogError($"Level: the {what} \"{p.kind}\" could not be made: {e.Message}");
            return null;
        }
    }

    public static void ResetForTests()
    {
        s_triggers.Clear();
        s_props.Clear();
        TargetFactory = null;
        LevelScenes.RegisterBuiltInProps();
    }
}
