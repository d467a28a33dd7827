using Motorvale.Engine;

namespace Motorvale.Game.Rules;

/// <summary>The level controller's part of a parking target: the two fields it reads. The parking judge of the
/// traffic rules declares the rest of the class (its other fields and its behaviour) in its own part. A target
/// counts as done when this component is disabled.</summary>
public partial class MainParker : Component
{
    /// <summary>Reference object the compass points at for this target (optional).</summary>
    public GameObject refrence_for_compass;
    /// <summary>The pointer aid shows the way in when this target becomes current.</summary>
    public bool showReversePointer;
}
