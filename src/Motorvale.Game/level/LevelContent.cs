using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>What a level builder hands to a target factory: the target's record, index, pose and the level's object.</summary>
public sealed record TargetSpec(LevelRecord.Target record, int index, Vector3 position, float heading, bool isCheckpoint, string message);

/// <summary>
/// Where a level record's triggers, props and targets become scene objects: triggers and props through their kinds'
/// builders (<see cref="PlacedKinds"/>), targets through the parking judge's maker. A kind nobody declared is logged
/// and skipped (the loader refuses such a record before it gets here).
/// </summary>
public static class LevelContent
{
    /// <summary>Makes one target's object with its <see cref="MainParker"/> (null: the level's own stand-in judge).</summary>
    public static Func<TargetSpec, MainParker> TargetFactory;

    internal static GameObject MakeTrigger(LevelRecord.Placed p) => Make(PlacedKinds.Trigger(p?.kind), p, "trigger");
    internal static GameObject MakeProp(LevelRecord.Placed p) => Make(PlacedKinds.Prop(p?.kind), p, "prop");

    static GameObject Make(PlacedKind kind, LevelRecord.Placed p, string what)
    {
        if (p == null || string.IsNullOrEmpty(p.kind)) return null;
        if (kind == null)
        {
            Debug.LogWarning($"Level: no {what} of kind \"{p.kind}\" is known; it is left out");
            return null;
        }
        try { return kind.Build(p, null); }
        catch (Exception e)
        {
            Debug.LogError($"Level: the {what} \"{p.kind}\" could not be made: {e.Message}");
            return null;
        }
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => TargetFactory = null;
}
