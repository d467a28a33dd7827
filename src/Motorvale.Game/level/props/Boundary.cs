using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Level.Props;

/// <summary>A plain two-point record.</summary>
[Serializable]
public class Boundary
{
    public Vector2 min, max;
}
