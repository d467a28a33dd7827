using Motorvale.Engine;

namespace Motorvale.Game.Level.Props;

/// <summary>Marker components that level scenes carry and nothing reads.</summary>
public class AutoDestruct : Component { }
public class ObstacleHider : Component { }
public class TestCompression : Component { }
