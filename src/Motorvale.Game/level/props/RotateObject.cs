using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Level.Props;

/// <summary>Turns its object about the local z axis.</summary>
public class RotateObject : Component
{
    public int spinSpeed = 30;
    public override void Update() => transform.Rotate(new Vector3(0f, 0f, spinSpeed * Time.deltaTime), Space.Self);
}
