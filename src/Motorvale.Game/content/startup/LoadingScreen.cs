using Motorvale.Engine;

namespace Motorvale.Game;

/// <summary>The loading screen of the first scene (its behaviour lands with the start-up scenes).</summary>
public partial class LoadingScreen : Component
{
    /// <summary>1 once the birth-year step of the first run is over.</summary>
    public const string KeySelectAge = "select_age";
}
