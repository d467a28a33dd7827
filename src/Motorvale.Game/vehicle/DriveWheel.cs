namespace Motorvale.Game.Vehicle;

/// <summary>Run-time state of one wheel of the drive model: its collider, its steering range, whether it is
/// driven, and the shown spin and steering of its model.</summary>
public class DriveWheel
{
    /// <summary>The wheel collider this wheel drives.</summary>
    public IWheel physics;
    /// <summary>Spin angle of the model in degrees, 0 to 360.</summary>
    public float rotation;
    /// <summary>Shown steering angle of the model.</summary>
    public float rotation2;
    public float maxSteer;
    public bool drive;
    /// <summary>Rear wheels (the third and the fourth) lock with the hand brake.</summary>
    public bool isRear;

    /// <summary>The wheel touched ground in the last step, with that contact.</summary>
    public bool grounded;
    public WheelContact contact;

    /// <summary>Skid effect of this wheel (created on its first ground contact).</summary>
    public SkidState skid = new();
}

/// <summary>What the skid effect of one wheel should do; the car component applies it to the particle
/// effect and its audio source.</summary>
public class SkidState
{
    public bool created;
    public bool emitting;
    public float volume;
    /// <summary>The clip the effect plays (a surface's brake or ground sound).</summary>
    public Motorvale.Engine.Audio.AudioClip clip;
    /// <summary>Set when the effect should start playing if it is silent; the applier clears it.</summary>
    public bool playIfSilent;
    /// <summary>Whether the effect's audio is playing (kept by the applier).</summary>
    public bool isPlaying;
    public Motorvale.Engine.Color color = Motorvale.Engine.Color.white;
}
