using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>A component without behaviour.</summary>
public class SceneMode : Component { }
