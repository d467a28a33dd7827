using Motorvale.Engine.Audio;

namespace Motorvale.Game.Vehicle;

/// <summary>Extra audio sources of a car (the drive model does not use them).</summary>
[Serializable]
public class CarSounds
{
    public AudioSource nitro;
    public AudioSource switchGear;
}
