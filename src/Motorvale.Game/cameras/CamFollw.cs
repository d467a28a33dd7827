using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Cameras;

/// <summary>Keeps an object over the player's car (its x and z), optionally turned with it (a compass).</summary>
public class CamFollw : Component
{
    public Transform _target;
    public bool isCompass;

    public override void Start()
    {
        var car = LevelHooks.Level?.myCar;
        if (car != null) _target = car.transform;
    }

    public override void LateUpdate()
    {
        if (_target == null) return;
        var p = transform.position;
        transform.position = new Vector3(_target.position.X, p.Y, _target.position.Z);
        if (isCompass) transform.rotation = _target.rotation;
    }
}
