namespace Motorvale.Engine.Physics;

// The frame loop and Component name these types in their message methods; the physics layer adds the rest
// of both classes in its own files.

public abstract partial class Collider : Component { }

public partial class Collision { }
