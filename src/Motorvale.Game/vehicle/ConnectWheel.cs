using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>The four wheel models of a car and which axles drive.</summary>
[Serializable]
public class ConnectWheel
{
    public bool frontWheelDrive = true;
    public Transform frontRight;
    public Transform frontLeft;
    public bool backWheelDrive = true;
    public Transform backRight;
    public Transform backLeft;
}
