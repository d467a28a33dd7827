using Motorvale.Engine;

namespace Motorvale.Game.Traffic;

/// <summary>Something moving on the town's roads that the traffic must see: a walker, a lesson's AI car.</summary>
public interface IRoadUser
{
    /// <summary>Where it is now; false when it is not on the road at the moment (resting, switched off).</summary>
    bool TryGetRoadBody(out RoadBody body);
    /// <summary>It moves now (counted in the developer's frame figures).</summary>
    bool Moving { get; }
    bool IsCar { get; }
}

/// <summary>The road users of one engine run: walkers and AI cars register while they are switched on, so the
/// traffic can stop for them and the developer log can count them.</summary>
public sealed class RoadUsers : EngineModule
{
    readonly List<IRoadUser> _users = new(128);

    public static RoadUsers Current => Motorvale.Engine.Engine.Current?.GetOrAddModule<RoadUsers>();

    public IReadOnlyList<IRoadUser> All => _users;

    public static void Add(IRoadUser u)
    {
        var m = Current;
        if (m != null && !m._users.Contains(u)) m._users.Add(u);
    }

    public static void Remove(IRoadUser u) => Motorvale.Engine.Engine.Current?.GetModule<RoadUsers>()?._users.Remove(u);

    /// <summary>The traffic's own cars out on the streets (set by the traffic system each step).</summary>
    public int TrafficCars;

    public int AiCarsAwake
    {
        get
        {
            int n = TrafficCars;
            foreach (var u in _users) if (u.IsCar && u.Moving) n++;
            return n;
        }
    }

    public int WalkersAwake
    {
        get
        {
            int n = 0;
            foreach (var u in _users) if (!u.IsCar && u.Moving) n++;
            return n;
        }
    }
}
