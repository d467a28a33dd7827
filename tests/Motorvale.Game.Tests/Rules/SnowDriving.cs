using Motorvale.Engine;
using Motorvale.Game.Tests.Level;

namespace Motorvale.Game.Tests.Rules;

/// <summary>The route driver as a careful learner drives on snow. A snow level gives the engine far more pull and the
/// tyres far less grip above a walking pace (<see cref="Vehicle.VehicleDrive"/>), so a held accelerator overshoots
/// any speed asked for and a corner taken at a dry road's pace runs wide. This driver keeps below
/// <see cref="CarefulTop"/>, feathers the accelerator (one short tap at a time, and no more than a crawl while the car
/// still turns towards its point), slows down well before each point of the route, steers against the car's swing
/// before it reaches the heading it wants, and lets the brake go before the car stands. <see cref="Rush"/> is the
/// careless dry-road driving, for driving too fast on purpose.</summary>
sealed class SnowPilot(LevelWorld w, GameManager gm) : Autopilot(w, gm)
{
    /// <summary>Shown speed a careful driver keeps to on snow: below it the tyres keep their low-speed grip.</summary>
    public const float CarefulTop = 10f;

    /// <summary>How the speed asked for falls as the point comes near: this much shown speed per metre left, over
    /// a crawl of <see cref="Crawl"/>. The car turns or stops there, so it arrives slow.</summary>
    const float SlowPerMetre = 1.2f, Crawl = 5f;

    /// <summary>Seconds ahead the driver reads the car's swing, to ease off the wheel before the heading is reached.</summary>
    const float Lookahead = 0.35f;

    /// <summary>Frames between two taps of the accelerator.</summary>
    const int TapGap = 4;

    /// <summary>Drives to within <paramref name="within"/> m of the point at about the shown speed, kept careful.</summary>
    public override bool DriveTo(float x, float z, float shown, float within = 1.5f, float maxSeconds = 40f)
    {
        int frames = (int)(maxSeconds / LevelWorld.Dt);
        int sinceTap = TapGap;
        for (int i = 0; i < frames && Running; i++)
        {
            var p = Position;
            float dx = x - p.X, dz = z - p.Z, d = MathF.Sqrt(dx * dx + dz * dz);
            if (d < within) { Release(); return true; }
            float want = MathF.Atan2(dx, dz) * Mathf.Rad2Deg;
            float yawRate = _gm.myCarRigidbody.angularVelocity.Y * Mathf.Rad2Deg;
            float err = Mathf.DeltaAngle(Car.transform.eulerAngles.Y, want);
            float ahead = err - yawRate * Lookahead;
            Key(KeyCode.RightArrow, ahead > 2f);
            Key(KeyCode.LeftArrow, ahead < -2f);
            float speed = MathF.Min(MathF.Min(shown, CarefulTop), Crawl + SlowPerMetre * (d - within));
            // Still turning towards the point: no more than a crawl.
            if (MathF.Abs(err) > 30f) speed = MathF.Min(speed, Crawl);
            // A tap of the accelerator, then off it until the tap has told on the speedometer.
            bool tap = sinceTap >= TapGap && Shown < speed - 1.5f;
            Key(KeyCode.UpArrow, tap);
            sinceTap = tap ? 0 : sinceTap + 1;
            Key(KeyCode.DownArrow, Shown > speed + 3f);
            Frame();
        }
        Release();
        return false;
    }

    /// <summary>Brakes to a standstill and waits there. The brake is let go above a walking pace and the engine's
    /// drag stops the car: pressed below it, the brake puts the gearbox into reverse, and on snow the engine then
    /// pulls the car backwards hard, out of its bay.</summary>
    public override void StopFor(float seconds)
    {
        Release();
        for (int i = 0; i < 300 && Running && _gm.myCarRigidbody.velocity.Length() > 0.05f; i++)
        {
            Key(KeyCode.DownArrow, System.Numerics.Vector3.Dot(_gm.myCarRigidbody.velocity, Car.transform.forward) > 2.2f);
            Frame();
        }
        Release();
        for (int i = 0; i < (int)(seconds / LevelWorld.Dt) && Running; i++) Frame();
    }

    /// <summary>Drives to the point as on a dry road, the accelerator held down to the shown speed.</summary>
    public bool Rush(float x, float z, float shown, float within) => base.DriveTo(x, z, shown, within);
}
