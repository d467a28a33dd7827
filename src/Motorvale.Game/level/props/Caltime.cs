/*
 * Works out a level's remaining and ideal time once at start and logs the ideal time.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Level.Props;

/// <summary>Developer log of the ideal time of a level.</summary>
public class Caltime : Component
{
    public int maxTimeInSeconds, currentDamage, besttime, timeRemaining;

    /// <summary>
    /// With maxTime 100 and best 25 the numerator is 1 - 0.5 = 0.5; damage 3 divides it by 1,
    /// damage 0 by 2.05. The cast prevents integer division.
    /// </summary>
    public static float IdealTime(int maxTime, int best, int damage) =>
        maxTime <= 0 ? 0f : (1f - MathF.Sqrt((float)best / maxTime)) / ((3 - damage) * 0.35f + 1f);

    public override void Start()
    {
        timeRemaining = maxTimeInSeconds - besttime;
        VyxGameConstants.DebugLog("ideal time:" + IdealTime(maxTimeInSeconds, besttime, currentDamage));
    }
}
