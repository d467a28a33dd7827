using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>A component without behaviour (an older start-up step).</summary>
public class LoadIntro : Component { }
