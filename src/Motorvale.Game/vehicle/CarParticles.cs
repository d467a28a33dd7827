using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>Effect templates of a car; only the skid template is used.</summary>
[Serializable]
public class CarParticles
{
    public GameObject brakeParticlePerfab;
    public GameObject shiftParticle1;
    public GameObject shiftParticle2;
    public GameObject[] wheelParticle = new GameObject[4];
}
