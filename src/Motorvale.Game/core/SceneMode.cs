using Motorvale.Engine;

namespace Motorvale.Game;

/// <summary>A component without behaviour.</summary>
public class SceneMode : Component { }
