namespace Motorvale.Game.Vehicle;

/// <summary>One ground surface: its tag, whether it counts as driving ground, its skid sounds and colour.</summary>
[Serializable]
public class HitGround
{
    public string tag = "street";
    public bool grounded;
    public Motorvale.Engine.Audio.AudioClip brakeSound;
    public Motorvale.Engine.Audio.AudioClip groundSound;
    public Motorvale.Engine.Color brakeColor = Motorvale.Engine.Color.white;
}
