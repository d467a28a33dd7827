/*
 * Drives lessons 56 to 100 without a screen and checks what each costs and shows, then checks each
 * lesson's record and texts. A test calls Start for a world, a game manager and an autopilot, then
 * feeds a route of four-number points through Drive, which steers with Reach and stops with Halt.
 * Won waits for the result, and only then are the saved stars read. Notices are gathered by the
 * autopilot, while broken rules, stars, log and language live in static state, so the classes
 * share the "Game" collection, whose tests do not run in parallel with one another.
 */
using Motorvale.Engine;
using Motorvale.Game.Tests.Level;
using Xunit;
using Xunit.Abstractions;

namespace Motorvale.Game.Tests.Rules;

/// <summary>Lessons 56 to 100, driven headless from their start to their bay: once as their pages teach (a win with
/// 3 stars and no rule broken), once breaking the lesson's main rule on purpose (its notice shown; a counted rule
/// costs a star).</summary>
[Collection("Game")]
public sealed class LessonRun56To100Tests
{
    readonly ITestOutputHelper _out;
    public LessonRun56To100Tests(ITestOutputHelper output) => _out = output;

    /// <summary>The lessons that run without AI traffic; every other lesson of the range has it.</summary>
    public static readonly int[] TrafficFree = { 59, 61, 62, 63, 65, 66, 71, 77, 80, 84, 95, 97 };

    // Per lesson: the route it teaches and the route that breaks its main rule (points x, z, shown speed, how near; a
    // negative speed: stop there that long), the main rule's notice, and whether that rule is counted (a counted
    // break costs a star; the flagger, the lorry's distance and a restricted area charge coins or remark only).
    public static IEnumerable<object[]> Lessons() => new[]
    {
        new object[] { 56, new float[] { 82.5f, -38f, 25f, 1.5f, 78f, -47f, 20f, 1.5f, 77.5f, -58f, 20f, 1.5f, 69f, -62.5f, 10f, 2.5f, 50.6f, -62f, 10f, 1f, 47.2f, -58.5f, 6f, 1f, 46f, -55.5f, 5f, 1.5f },
            new float[] { 80.5f, -16f, 20f, 1.5f, 77.5f, -24f, 20f, 1.5f, 77.5f, -58f, 20f, 1.5f, 69f, -62.5f, 10f, 2.5f, 50.6f, -62f, 10f, 1f, 47.2f, -58.5f, 6f, 1f, 46f, -55.5f, 5f, 1.5f }, "Notification.HOVL.Text", true },
        new object[] { 57, new float[] { 82.5f, 123f, 30f, 1.5f, 89f, 116.2f, 8f, 2.5f, 110.2f, 116f, 10f, 1f, 114.3f, 119.5f, 6f, 1f, 114.8f, 122.5f, 5f, 1.5f },
            new float[] { 80.5f, 150f, 20f, 1.5f, 77.5f, 143f, 20f, 1.5f, 77.5f, 137f, 20f, 1.5f, 81.5f, 129f, 20f, 1.5f, 82.5f, 123f, 30f, 1.5f, 89f, 116.2f, 8f, 2.5f, 110.2f, 116f, 10f, 1f, 114.3f, 119.5f, 6f, 1f, 114.8f, 122.5f, 5f, 1.5f }, "Notification.HOVL.Text", true },
        new object[] { 58, new float[] { -2.5f, -94.5f, -3f, 1.5f, -2.5f, -100f, 20f, 1.5f, -8.5f, -105.8f, 8f, 1.5f, -37.8f, -106f, 10f, 1f, -41.9f, -109.5f, 6f, 1f, -42.4f, -112.5f, 5f, 1.5f },
            new float[] { -2.5f, -94.5f, 10f, 1.5f, -2.5f, -100f, 20f, 1.5f, -8.5f, -105.8f, 8f, 1.5f, -37.8f, -106f, 10f, 1f, -41.9f, -109.5f, 6f, 1f, -42.4f, -112.5f, 5f, 1.5f }, "Notification.FlaggersNotFollowed.Text", false },
        new object[] { 59, new float[] { 2.5f, -67f, 15f, 1.5f, 9f, -62.3f, 8f, 1.5f, 20.5f, -62f, -3f, 1.5f, 30.2f, -62f, 10f, 1f, 33.6f, -65.5f, 6f, 1f, 34.8f, -68.5f, 5f, 1.5f },
            new float[] { 2.5f, -67f, 15f, 1.5f, 9f, -62.3f, 8f, 1.5f, 20.5f, -62f, 10f, 1.5f, 30.2f, -62f, 10f, 1f, 33.6f, -65.5f, 6f, 1f, 34.8f, -68.5f, 5f, 1.5f }, "Notification.FlaggersNotFollowed.Text", false },
        new object[] { 60, new float[] { 77.5f, 45f, 25f, 1.5f, 77.5f, 10.7f, -2f, 1.5f, 77.5f, -22f, 20f, 1.5f, 69f, -26.5f, 10f, 2.5f, 56.2f, -26f, 10f, 1f, 52.1f, -29.5f, 6f, 1f, 51.6f, -32.5f, 5f, 1.5f },
            new float[] { 77.5f, 42f, -1.5f, 1.5f, 77.5f, 45f, 25f, 1.5f, 77.5f, 10.7f, -2f, 1.5f, 77.5f, -22f, 20f, 1.5f, 69f, -26.5f, 10f, 2.5f, 56.2f, -26f, 10f, 1f, 52.1f, -29.5f, 6f, 1f, 51.6f, -32.5f, 5f, 1.5f }, "Notification.FireHouse.Text", true },
        new object[] { 61, new float[] { 82.5f, -38f, 25f, 1.5f, 78f, -47f, 20f, 1.5f, 77.5f, -58f, 20f, 1.5f, 69f, -62.5f, 10f, 2.5f, 61.8f, -62f, 10f, 1f, 58.4f, -58.5f, 6f, 1f, 57.2f, -55.5f, 5f, 1.5f },
            new float[] { 80.5f, -16f, 20f, 1.5f, 77.5f, -24f, 20f, 1.5f, 77.5f, -58f, 20f, 1.5f, 69f, -62.5f, 10f, 2.5f, 61.8f, -62f, 10f, 1f, 58.4f, -58.5f, 6f, 1f, 57.2f, -55.5f, 5f, 1.5f }, "Notification.RestrictedArea.Text", false },
        new object[] { 62, new float[] { 162.5f, 128f, 30f, 1.5f, 156.5f, 133.8f, 8f, 1.5f, 130.6f, 134f, 10f, 1f, 127.2f, 137.5f, 6f, 1f, 126f, 140.5f, 5f, 1.5f },
            new float[] { 162.5f, 128f, 50f, 1.5f, 156.5f, 133.8f, 8f, 1.5f, 130.6f, 134f, 10f, 1f, 127.2f, 137.5f, 6f, 1f, 126f, 140.5f, 5f, 1.5f }, "Notification.MinimumDaySpeed.Text", true },
        new object[] { 63, new float[] { 2.5f, -112f, 15f, 1.5f, -3.5f, -106.2f, 8f, 1.5f, -35f, -106f, 10f, 1f, -38.4f, -102.5f, 6f, 1f, -39.6f, -99.5f, 5f, 1.5f },
            new float[] { 2.5f, -112f, 40f, 1.5f, -3.5f, -106.2f, 8f, 1.5f, -35f, -106f, 10f, 1f, -38.4f, -102.5f, 6f, 1f, -39.6f, -99.5f, 5f, 1.5f }, "SpeedLimitExceed.Text", true },
        new object[] { 64, new float[] { 77.5f, 104f, 25f, 1.5f, 83.5f, 98.2f, 8f, 2f, 104.6f, 98f, 10f, 1f, 108.7f, 101.5f, 6f, 1f, 109.2f, 104.5f, 5f, 1.5f },
            new float[] { 80.5f, 143f, 15f, 1.5f, 82.5f, 136f, 10f, 1.5f, 82.5f, 131f, -3f, 1.5f, 79.8f, 124f, 10f, 1.5f, 77.5f, 114f, 15f, 1.5f, 77.5f, 104f, 25f, 1.5f, 83.5f, 98.2f, 8f, 2f, 104.6f, 98f, 10f, 1f, 108.7f, 101.5f, 6f, 1f, 109.2f, 104.5f, 5f, 1.5f }, "Notification.MaintainDistanceFromTruck.Text", false },
        new object[] { 65, new float[] { -77.5f, -130.5f, 20f, 1.5f, -71.5f, -124.3f, 8f, 1.5f, -55.4f, -124f, 10f, 1f, -52f, -127.5f, 6f, 1f, -50.8f, -130.5f, 5f, 1.5f },
            new float[] { -77.5f, -130.5f, 45f, 1.5f, -71.5f, -124.3f, 8f, 1.5f, -55.4f, -124f, 10f, 1f, -52f, -127.5f, 6f, 1f, -50.8f, -130.5f, 5f, 1.5f }, "SpeedLimitExceed.Text", true },
        new object[] { 66, new float[] { -2.5f, -97f, -10f, 1.5f, -2.5f, -118f, 30f, 1.5f, -8.5f, -123.8f, 8f, 1.5f, -29.4f, -124f, 10f, 1f, -32.8f, -120.5f, 6f, 1f, -34f, -117.5f, 5f, 1.5f },
            new float[] { -2.5f, -118f, 50f, 1.5f, -8.5f, -123.8f, 8f, 1.5f, -29.4f, -124f, 10f, 1f, -32.8f, -120.5f, 6f, 1f, -34f, -117.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 67, new float[] { -25f, -77.5f, 18f, 1.5f, -12f, -82.5f, 12f, 1.5f, -3f, -82.5f, 10f, 1.5f, 1.5f, -78f, 10f, 2f, 2.5f, -71f, 10f, 2f, 2.5f, -68.5f, 18f, 1.5f, 9.5f, -62.3f, 8f, 2f, 19f, -62f, 10f, 1f, 23.1f, -58.5f, 6f, 1f, 23.6f, -55.5f, 5f, 1.5f },
            new float[] { -52f, -80f, 18f, 1.5f, -45f, -82.5f, 18f, 1.5f, -36f, -82.5f, 18f, 1.5f, -28f, -78f, 18f, 1.5f, -25f, -77.5f, 18f, 1.5f, -12f, -82.5f, 12f, 1.5f, -3f, -82.5f, 10f, 1.5f, 1.5f, -78f, 10f, 2f, 2.5f, -71f, 10f, 2f, 2.5f, -68.5f, 18f, 1.5f, 9.5f, -62.3f, 8f, 2f, 19f, -62f, 10f, 1f, 23.1f, -58.5f, 6f, 1f, 23.6f, -55.5f, 5f, 1.5f }, "Notification.HOVL.Text", true },
        new object[] { 68, new float[] { 58f, -2.5f, 30f, 1.5f, 69.3f, -2.5f, -2f, 1.5f, 76.5f, -4f, 8f, 1.5f, 79f, -9f, 8f, 2f, 77.5f, -16f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 56.2f, -44f, 10f, 1f, 52.8f, -40.5f, 6f, 1f, 51.6f, -37.5f, 5f, 1.5f },
            new float[] { 58f, -2.5f, 30f, 1.5f, 69.3f, -2.5f, -2f, 1.5f, 76.5f, -4f, 8f, 1.5f, 79f, -9f, 8f, 2f, 77.5f, -16f, 12f, 2f, 77.5f, -40f, 45f, 1.5f, 69f, -44.5f, 10f, 2.5f, 56.2f, -44f, 10f, 1f, 52.8f, -40.5f, 6f, 1f, 51.6f, -37.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 69, new float[] { 104f, 2.5f, 30f, 1.5f, 90.7f, 2.5f, -2f, 1.5f, 83f, 0.8f, 8f, 2f, 78.5f, -6f, 10f, 2f, 77.5f, -12f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 47.8f, -44f, 10f, 1f, 44.4f, -40.5f, 6f, 1f, 43.2f, -37.5f, 5f, 1.5f },
            new float[] { 104f, 2.5f, 30f, 1.5f, 90.7f, 2.5f, -2f, 1.5f, 83f, 0.8f, 8f, 2f, 78.5f, -6f, 10f, 2f, 77.5f, -12f, 12f, 2f, 77.5f, -28f, -1.5f, 1.5f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 47.8f, -44f, 10f, 1f, 44.4f, -40.5f, 6f, 1f, 43.2f, -37.5f, 5f, 1.5f }, "Notification.NoParking.Text", true },
        new object[] { 70, new float[] { -2.5f, -66f, 18f, 1.5f, -2.5f, -76f, 12f, 1.5f, -2.5f, -100f, 18f, 1.5f, -8.5f, -105.8f, 8f, 2f, -35f, -106f, 10f, 1f, -38.4f, -102.5f, 6f, 1f, -39.6f, -99.5f, 5f, 1.5f },
            new float[] { -2.5f, -66f, 18f, 1.5f, -2.5f, -76f, 12f, 1.5f, -2.5f, -100f, 45f, 1.5f, -8.5f, -105.8f, 8f, 2f, -35f, -106f, 10f, 1f, -38.4f, -102.5f, 6f, 1f, -39.6f, -99.5f, 5f, 1.5f }, "SpeedLimitExceed.Text", true },
        new object[] { 71, new float[] { 162.5f, 110f, 20f, 1.5f, 156.5f, 115.8f, 8f, 1.5f, 125f, 116f, 10f, 1f, 121.6f, 119.5f, 6f, 1f, 120.4f, 122.5f, 5f, 1.5f },
            new float[] { 162.5f, 110f, 45f, 1.5f, 156.5f, 115.8f, 8f, 1.5f, 125f, 116f, 10f, 1f, 121.6f, 119.5f, 6f, 1f, 120.4f, 122.5f, 5f, 1.5f }, "SpeedLimitExceed.Text", true },
        new object[] { 72, new float[] { 77.5f, 140f, 20f, 1.5f, 83.5f, 134.2f, 8f, 2f, 96.2f, 134f, 10f, 1f, 100.3f, 137.5f, 6f, 1f, 100.8f, 140.5f, 5f, 1.5f },
            new float[] { 77.5f, 140f, 45f, 1.5f, 83.5f, 134.2f, 8f, 2f, 96.2f, 134f, 10f, 1f, 100.3f, 137.5f, 6f, 1f, 100.8f, 140.5f, 5f, 1.5f }, "SpeedLimitExceed.Text", true },
        new object[] { 73, new float[] { 2.5f, -130f, 15f, 1.5f, -3.5f, -124.2f, 8f, 1.5f, -29.4f, -124f, 10f, 1f, -32.8f, -120.5f, 6f, 1f, -34f, -117.5f, 5f, 1.5f },
            new float[] { 2.5f, -130f, 35f, 1.5f, -3.5f, -124.2f, 8f, 1.5f, -29.4f, -124f, 10f, 1f, -32.8f, -120.5f, 6f, 1f, -34f, -117.5f, 5f, 1.5f }, "SpeedLimitExceed.Text", true },
        new object[] { 74, new float[] { 2.5f, -31f, 18f, 1.5f, 9f, -26.3f, 8f, 1.5f, 21.8f, -26f, 10f, 1f, 25.2f, -29.5f, 6f, 1f, 26.4f, -32.5f, 5f, 1.5f },
            new float[] { 2.5f, -31f, 45f, 1.5f, 9f, -26.3f, 8f, 1.5f, 21.8f, -26f, 10f, 1f, 25.2f, -29.5f, 6f, 1f, 26.4f, -32.5f, 5f, 1.5f }, "Notification.SpeedLimitNotFollowed.Text", true },
        new object[] { 75, new float[] { -2.5f, -118f, 30f, 1.5f, -8.5f, -123.8f, 8f, 1.5f, -23.8f, -124f, 10f, 1f, -27.2f, -120.5f, 6f, 1f, -28.4f, -117.5f, 5f, 1.5f },
            new float[] { -2.5f, -118f, 50f, 1.5f, -8.5f, -123.8f, 8f, 1.5f, -23.8f, -124f, 10f, 1f, -27.2f, -120.5f, 6f, 1f, -28.4f, -117.5f, 5f, 1.5f }, "Notification.MinimumDaySpeed.Text", true },
        new object[] { 76, new float[] { -82.5f, -64f, 20f, 1.5f, -82.5f, -69.3f, -2f, 1.5f, -82.5f, -99f, 18f, 1.5f, -76.5f, -105.8f, 8f, 2.5f, -63.8f, -106f, 10f, 1f, -60.4f, -109.5f, 6f, 1f, -59.2f, -112.5f, 5f, 1.5f },
            new float[] { -82.5f, -64f, 45f, 1.5f, -82.5f, -69.3f, -2f, 1.5f, -82.5f, -99f, 18f, 1.5f, -76.5f, -105.8f, 8f, 2.5f, -63.8f, -106f, 10f, 1f, -60.4f, -109.5f, 6f, 1f, -59.2f, -112.5f, 5f, 1.5f }, "Notification.SpeedLimitNotFollowed.Text", true },
        new object[] { 77, new float[] { 77.5f, -40f, 25f, 1.5f, 69f, -44.5f, 10f, 2.5f, 42.2f, -44f, 10f, 1f, 38.8f, -40.5f, 6f, 1f, 37.6f, -37.5f, 5f, 1.5f },
            new float[] { 77.5f, -40f, 8f, 1.5f, 69f, -44.5f, 10f, 2.5f, 42.2f, -44f, 10f, 1f, 38.8f, -40.5f, 6f, 1f, 37.6f, -37.5f, 5f, 1.5f }, "MinimumSpeedLimit.Text", true },
        new object[] { 78, new float[] { 162.5f, 62f, 25f, 1.5f, 162.5f, 70f, 12f, 1.5f, 162.5f, 88f, 12f, 1.5f, 162.5f, 110f, 20f, 1.5f, 156.5f, 115.8f, 8f, 1.5f, 127.8f, 116f, 10f, 1f, 124.4f, 119.5f, 6f, 1f, 123.2f, 122.5f, 5f, 1.5f },
            new float[] { 162.5f, 62f, 25f, 1.5f, 162.5f, 70f, 45f, 1.5f, 162.5f, 88f, 45f, 1.5f, 162.5f, 110f, 20f, 1.5f, 156.5f, 115.8f, 8f, 1.5f, 127.8f, 116f, 10f, 1f, 124.4f, 119.5f, 6f, 1f, 123.2f, 122.5f, 5f, 1.5f }, "SpeedLimitExceed.Text", true },
        new object[] { 79, new float[] { -2.5f, -38f, 18f, 1.5f, 3.5f, -43.8f, 8f, 1.5f, 19f, -44f, 10f, 1f, 22.4f, -47.5f, 6f, 1f, 23.6f, -50.5f, 5f, 1.5f },
            new float[] { -2.5f, -38f, 45f, 1.5f, 3.5f, -43.8f, 8f, 1.5f, 19f, -44f, 10f, 1f, 22.4f, -47.5f, 6f, 1f, 23.6f, -50.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 80, new float[] { 2.5f, -112f, 25f, 1.5f, -3.5f, -106.2f, 8f, 1.5f, -21f, -106f, 10f, 1f, -24.4f, -102.5f, 6f, 1f, -25.6f, -99.5f, 5f, 1.5f },
            new float[] { 2.5f, -112f, 50f, 1.5f, -3.5f, -106.2f, 8f, 1.5f, -21f, -106f, 10f, 1f, -24.4f, -102.5f, 6f, 1f, -25.6f, -99.5f, 5f, 1.5f }, "Notification.MinimumDaySpeed.Text", true },
        new object[] { 81, new float[] { 58f, -2.5f, 30f, 1.5f, 69.3f, -2.5f, -2f, 1.5f, 76.5f, -4f, 8f, 1.5f, 79f, -9f, 8f, 2f, 77.5f, -16f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 67.4f, -44f, 10f, 1f, 64f, -40.5f, 6f, 1f, 62.8f, -37.5f, 5f, 1.5f },
            new float[] { 58f, -2.5f, 55f, 1.5f, 69.3f, -2.5f, -2f, 1.5f, 76.5f, -4f, 8f, 1.5f, 79f, -9f, 8f, 2f, 77.5f, -16f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 67.4f, -44f, 10f, 1f, 64f, -40.5f, 6f, 1f, 62.8f, -37.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 82, new float[] { 114.5f, 2.5f, -3f, 1.5f, 104f, 2.5f, 30f, 1.5f, 90.7f, 2.5f, -2f, 1.5f, 83f, 0.8f, 8f, 2f, 78.5f, -6f, 10f, 2f, 77.5f, -12f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 39.4f, -44f, 10f, 1f, 36f, -40.5f, 6f, 1f, 34.8f, -37.5f, 5f, 1.5f },
            new float[] { 114.5f, 2.5f, 10f, 1.5f, 104f, 2.5f, 30f, 1.5f, 90.7f, 2.5f, -2f, 1.5f, 83f, 0.8f, 8f, 2f, 78.5f, -6f, 10f, 2f, 77.5f, -12f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 39.4f, -44f, 10f, 1f, 36f, -40.5f, 6f, 1f, 34.8f, -37.5f, 5f, 1.5f }, "Notification.FlaggersNotFollowed.Text", false },
        new object[] { 83, new float[] { -25f, -82.5f, 18f, 1.5f, -12f, -82.5f, 12f, 1.5f, -3f, -82.5f, 10f, 1.5f, 1.5f, -78f, 10f, 2f, 2.5f, -71f, 10f, 2f, 2.5f, -68.5f, 18f, 1.5f, 9.5f, -62.3f, 8f, 2f, 27.4f, -62f, 10f, 1f, 31.5f, -58.5f, 6f, 1f, 32f, -55.5f, 5f, 1.5f },
            new float[] { -25f, -82.5f, 45f, 1.5f, -12f, -82.5f, 12f, 1.5f, -3f, -82.5f, 10f, 1.5f, 1.5f, -78f, 10f, 2f, 2.5f, -71f, 10f, 2f, 2.5f, -68.5f, 18f, 1.5f, 9.5f, -62.3f, 8f, 2f, 27.4f, -62f, 10f, 1f, 31.5f, -58.5f, 6f, 1f, 32f, -55.5f, 5f, 1.5f }, "Notification.SpeedLimitNotFollowed.Text", true },
        new object[] { 84, new float[] { -77.5f, -112.5f, 15f, 1.5f, -71.5f, -106.3f, 8f, 1.5f, -47f, -106f, 10f, 1f, -43.6f, -109.5f, 6f, 1f, -42.4f, -112.5f, 5f, 1.5f },
            new float[] { -77.5f, -112.5f, 35f, 1.5f, -71.5f, -106.3f, 8f, 1.5f, -47f, -106f, 10f, 1f, -43.6f, -109.5f, 6f, 1f, -42.4f, -112.5f, 5f, 1.5f }, "SpeedLimitExceed.Text", true },
        new object[] { 85, new float[] { 77.5f, 104f, 25f, 1.5f, 83.5f, 98.2f, 8f, 2f, 99f, 98f, 10f, 1f, 102.4f, 94.5f, 6f, 1f, 103.6f, 91.5f, 5f, 1.5f },
            new float[] { 77.5f, 125f, -1.5f, 1.5f, 77.5f, 104f, 25f, 1.5f, 83.5f, 98.2f, 8f, 2f, 99f, 98f, 10f, 1f, 102.4f, 94.5f, 6f, 1f, 103.6f, 91.5f, 5f, 1.5f }, "Notification.NoParking.Text", true },
        new object[] { 86, new float[] { 77.5f, 45f, 25f, 1.5f, 77.5f, 10.7f, -2f, 1.5f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 53.4f, -44f, 10f, 1f, 50f, -40.5f, 6f, 1f, 48.8f, -37.5f, 5f, 1.5f },
            new float[] { 77.5f, 45f, 25f, 1.5f, 77.5f, 10.7f, -2f, 1.5f, 77.5f, -40f, 45f, 1.5f, 69f, -44.5f, 10f, 2.5f, 53.4f, -44f, 10f, 1f, 50f, -40.5f, 6f, 1f, 48.8f, -37.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 87, new float[] { -82.5f, -64f, 18f, 1.5f, -82.5f, -69.3f, -2f, 1.5f, -82.5f, -89.5f, -3f, 1.5f, -82.5f, -99f, 18f, 1.5f, -76.5f, -105.8f, 8f, 2.5f, -55.4f, -106f, 10f, 1f, -52f, -109.5f, 6f, 1f, -50.8f, -112.5f, 5f, 1.5f },
            new float[] { -82.5f, -64f, 18f, 1.5f, -82.5f, -69.3f, -2f, 1.5f, -82.5f, -89.5f, 10f, 1.5f, -82.5f, -99f, 18f, 1.5f, -76.5f, -105.8f, 8f, 2.5f, -55.4f, -106f, 10f, 1f, -52f, -109.5f, 6f, 1f, -50.8f, -112.5f, 5f, 1.5f }, "Notification.FlaggersNotFollowed.Text", false },
        new object[] { 88, new float[] { 162.5f, 62f, 25f, 1.5f, 162.5f, 70f, 12f, 1.5f, 162.5f, 88f, 12f, 1.5f, 162.5f, 110f, 20f, 1.5f, 156.5f, 115.8f, 8f, 1.5f, 130.6f, 116f, 10f, 1f, 127.2f, 119.5f, 6f, 1f, 126f, 122.5f, 5f, 1.5f },
            new float[] { 162.5f, 62f, 50f, 1.5f, 162.5f, 70f, 12f, 1.5f, 162.5f, 88f, 12f, 1.5f, 162.5f, 110f, 20f, 1.5f, 156.5f, 115.8f, 8f, 1.5f, 130.6f, 116f, 10f, 1f, 127.2f, 119.5f, 6f, 1f, 126f, 122.5f, 5f, 1.5f }, "Notification.MinimumDaySpeed.Text", true },
        new object[] { 89, new float[] { -25f, -82.5f, 18f, 1.5f, -12f, -82.5f, 12f, 1.5f, -3f, -82.5f, 10f, 1.5f, 1.5f, -78f, 10f, 2f, 2.5f, -71f, 10f, 2f, 2.5f, -50.5f, 18f, 1.5f, 9.5f, -44.3f, 8f, 2f, 24.6f, -44f, 10f, 1f, 28.7f, -40.5f, 6f, 1f, 29.2f, -37.5f, 5f, 1.5f },
            new float[] { -25f, -82.5f, 18f, 1.5f, -12f, -82.5f, 12f, 1.5f, -3f, -82.5f, 10f, 1.5f, 1.5f, -78f, 10f, 2f, 2.5f, -71f, 10f, 2f, 2.5f, -50.5f, 45f, 1.5f, 9.5f, -44.3f, 8f, 2f, 24.6f, -44f, 10f, 1f, 28.7f, -40.5f, 6f, 1f, 29.2f, -37.5f, 5f, 1.5f }, "Notification.SpeedLimitNotFollowed.Text", true },
        new object[] { 90, new float[] { 104f, 2.5f, 30f, 1.5f, 90.7f, 2.5f, -2f, 1.5f, 83f, 0.8f, 8f, 2f, 78.5f, -6f, 10f, 2f, 77.5f, -12f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 59f, -44f, 10f, 1f, 55.6f, -40.5f, 6f, 1f, 54.4f, -37.5f, 5f, 1.5f },
            new float[] { 104f, 2.5f, 55f, 1.5f, 90.7f, 2.5f, -2f, 1.5f, 83f, 0.8f, 8f, 2f, 78.5f, -6f, 10f, 2f, 77.5f, -12f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 59f, -44f, 10f, 1f, 55.6f, -40.5f, 6f, 1f, 54.4f, -37.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 91, new float[] { 77.5f, 45f, 25f, 1.5f, 77.5f, 10.7f, -2f, 1.5f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 45f, -44f, 10f, 1f, 41.6f, -40.5f, 6f, 1f, 40.4f, -37.5f, 5f, 1.5f },
            new float[] { 77.5f, 45f, 25f, 1.5f, 77.5f, 10.7f, -2f, 1.5f, 77.5f, -28f, -1.5f, 1.5f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 45f, -44f, 10f, 1f, 41.6f, -40.5f, 6f, 1f, 40.4f, -37.5f, 5f, 1.5f }, "Notification.NoParking.Text", true },
        new object[] { 92, new float[] { 58f, -2.5f, 30f, 1.5f, 69.3f, -2.5f, -2f, 1.5f, 76.5f, -4f, 8f, 1.5f, 79f, -9f, 8f, 2f, 77.5f, -16f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 61.8f, -44f, 10f, 1f, 58.4f, -40.5f, 6f, 1f, 57.2f, -37.5f, 5f, 1.5f },
            new float[] { 58f, -2.5f, 10f, 1.5f, 69.3f, -2.5f, -2f, 1.5f, 76.5f, -4f, 8f, 1.5f, 79f, -9f, 8f, 2f, 77.5f, -16f, 12f, 2f, 77.5f, -40f, 20f, 1.5f, 69f, -44.5f, 10f, 2.5f, 61.8f, -44f, 10f, 1f, 58.4f, -40.5f, 6f, 1f, 57.2f, -37.5f, 5f, 1.5f }, "MinimumSpeedLimit.Text", true },
        new object[] { 93, new float[] { -2.5f, -66f, 18f, 1.5f, -2.5f, -76f, 12f, 1.5f, -2.5f, -118f, 18f, 1.5f, -8.5f, -123.8f, 8f, 2f, -29.4f, -124f, 10f, 1f, -32.8f, -120.5f, 6f, 1f, -34f, -117.5f, 5f, 1.5f },
            new float[] { -2.5f, -66f, 45f, 1.5f, -2.5f, -76f, 12f, 1.5f, -2.5f, -118f, 18f, 1.5f, -8.5f, -123.8f, 8f, 2f, -29.4f, -124f, 10f, 1f, -32.8f, -120.5f, 6f, 1f, -34f, -117.5f, 5f, 1.5f }, "Notification.SpeedLimitNotFollowed.Text", true },
        new object[] { 94, new float[] { -82.5f, -64f, 18f, 1.5f, -82.5f, -69.3f, -2f, 1.5f, -82.5f, -117f, 18f, 1.5f, -76.5f, -123.8f, 8f, 2.5f, -63.8f, -124f, 10f, 1f, -60.4f, -127.5f, 6f, 1f, -59.2f, -130.5f, 5f, 1.5f },
            new float[] { -82.5f, -64f, 18f, 1.5f, -82.5f, -69.3f, -2f, 1.5f, -82.5f, -117f, 45f, 1.5f, -76.5f, -123.8f, 8f, 2.5f, -63.8f, -124f, 10f, 1f, -60.4f, -127.5f, 6f, 1f, -59.2f, -130.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 95, new float[] { 162.5f, 128f, 22f, 1.5f, 156.5f, 133.8f, 8f, 1.5f, 141.8f, 134f, 10f, 1f, 138.4f, 137.5f, 6f, 1f, 137.2f, 140.5f, 5f, 1.5f },
            new float[] { 162.5f, 128f, 45f, 1.5f, 156.5f, 133.8f, 8f, 1.5f, 141.8f, 134f, 10f, 1f, 138.4f, 137.5f, 6f, 1f, 137.2f, 140.5f, 5f, 1.5f }, "Notification.DontBreakSpeedLimit.Text", true },
        new object[] { 96, new float[] { 162.5f, 62f, 25f, 1.5f, 162.5f, 70f, 12f, 1.5f, 162.5f, 88f, 12f, 1.5f, 162.5f, 128f, 20f, 1.5f, 156.5f, 133.8f, 8f, 1.5f, 122.2f, 134f, 10f, 1f, 118.8f, 137.5f, 6f, 1f, 117.6f, 140.5f, 5f, 1.5f },
            new float[] { 162.5f, 62f, 25f, 1.5f, 162.5f, 70f, 12f, 1.5f, 162.5f, 88f, 12f, 1.5f, 162.5f, 128f, 45f, 1.5f, 156.5f, 133.8f, 8f, 1.5f, 122.2f, 134f, 10f, 1f, 118.8f, 137.5f, 6f, 1f, 117.6f, 140.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 97, new float[] { 2.5f, -67f, 18f, 1.5f, 9f, -62.3f, 8f, 1.5f, 41.4f, -62f, 10f, 1f, 44.8f, -65.5f, 6f, 1f, 46f, -68.5f, 5f, 1.5f },
            new float[] { 2.5f, -67f, 45f, 1.5f, 9f, -62.3f, 8f, 1.5f, 41.4f, -62f, 10f, 1f, 44.8f, -65.5f, 6f, 1f, 46f, -68.5f, 5f, 1.5f }, "Notification.SpeedLimitNotFollowed.Text", true },
        new object[] { 98, new float[] { -25f, -82.5f, 18f, 1.5f, -12f, -82.5f, 12f, 1.5f, -3f, -82.5f, 10f, 1.5f, 1.5f, -78f, 10f, 2f, 2.5f, -71f, 10f, 2f, 2.5f, -32.5f, 18f, 1.5f, 9.5f, -26.3f, 8f, 2f, 33f, -26f, 10f, 1f, 36.4f, -29.5f, 6f, 1f, 37.6f, -32.5f, 5f, 1.5f },
            new float[] { -25f, -82.5f, 18f, 1.5f, -12f, -82.5f, 12f, 1.5f, -3f, -82.5f, 10f, 1.5f, 1.5f, -78f, 10f, 2f, 2.5f, -71f, 10f, 2f, 2.5f, -32.5f, 45f, 1.5f, 9.5f, -26.3f, 8f, 2f, 33f, -26f, 10f, 1f, 36.4f, -29.5f, 6f, 1f, 37.6f, -32.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 99, new float[] { 77.5f, 45f, 25f, 1.5f, 77.5f, 10.7f, -2f, 1.5f, 77.5f, -58f, 20f, 1.5f, 69f, -62.5f, 10f, 2.5f, 42.2f, -62f, 10f, 1f, 38.8f, -58.5f, 6f, 1f, 37.6f, -55.5f, 5f, 1.5f },
            new float[] { 77.5f, 45f, 25f, 1.5f, 77.5f, 10.7f, -2f, 1.5f, 77.5f, -58f, 55f, 1.5f, 69f, -62.5f, 10f, 2.5f, 42.2f, -62f, 10f, 1f, 38.8f, -58.5f, 6f, 1f, 37.6f, -55.5f, 5f, 1.5f }, "Notification.SpeedLimit.Text", true },
        new object[] { 100, new float[] { -82.5f, -64f, 20f, 1.5f, -82.5f, -69.3f, -2f, 1.5f, -82.5f, -135f, 18f, 1.5f, -76.5f, -141.8f, 8f, 2.5f, -58.2f, -142f, 10f, 1f, -54.1f, -138.5f, 6f, 1f, -53.6f, -135.5f, 5f, 1.5f },
            new float[] { -82.5f, -64f, 45f, 1.5f, -82.5f, -69.3f, -2f, 1.5f, -82.5f, -135f, 18f, 1.5f, -76.5f, -141.8f, 8f, 2.5f, -58.2f, -142f, 10f, 1f, -54.1f, -138.5f, 6f, 1f, -53.6f, -135.5f, 5f, 1.5f }, "Notification.SpeedLimitNotFollowed.Text", true },
    };

    /// <summary>
    /// Keeps the lesson number and the taught route, in the order of the win test's parameters.
    /// Each row of Lessons becomes one test case here and another through Breaks.
    /// </summary>
    public static IEnumerable<object[]> Wins() => Lessons().Select(l => new[] { l[0], l[1] });
    /// <summary>
    /// Skips column 1, the taught route, and passes the breaking route, the notice key and the
    /// counted flag. The columns are matched to the test's parameters by position, so a new column
    /// in Lessons must not shift these indexes.
    /// </summary>
    public static IEnumerable<object[]> Breaks() => Lessons().Select(l => new[] { l[0], l[2], l[3], l[4] });

    /// <summary>
    /// Starts lesson n ready to drive, with the belt fastened so that a missing belt does not add a
    /// notice or a charge of its own. The world is handed over undisposed: the caller owns it and
    /// has to wrap it in a using block.
    /// </summary>
    static (LevelWorld w, GameManager gm, Autopilot a) Start(int n)
    {
        // Cleared before the world exists, so that whatever Log later prints comes from this
        // lesson's loading and driving and not from an earlier test.
        Debug.ClearHistory();
        var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_" + n);
        var a = new Autopilot(w, gm);
        UIManager.ui.SeatBelt();
        // Lets the game run two frames with the belt fastened before the first steering key is
        // pressed.
        w.Frames(2);
        return (w, gm, a);
    }

    /// <summary>Brakes to a standstill without backing up (the brake key held at rest selects reverse), then waits.</summary>
    internal static void Halt(LevelWorld w, GameManager gm, Autopilot a, float seconds)
    {
        // Drops the keys that the last steering step may still hold; a throttle left down would
        // work against the brake.
        a.Release();
        var body = gm.myCarRigidbody;
        // Ends when the car is almost at rest, when the drive is over, or after 200 frames, so a
        // car that is pushed or rolls on a slope cannot hold the test for ever.
        for (int i = 0; i < 200 && a.Running && body.velocity.Length() > 0.05f; i++)
        {
            // Speed along the car's nose: positive while it rolls forwards, negative while it
            // rolls back, and near zero when it only slides sideways. The plain length of the
            // velocity could not tell forwards from backwards.
            float ahead = System.Numerics.Vector3.Dot(body.velocity, gm.myCar.transform.forward);
            // The brake is let go at 0.3, well before the loop's own limit of 0.05, so the last
            // bit of speed fades by itself. Holding the key down to zero would put the car into
            // reverse, and it would start to back away.
            if (ahead > 0.3f) w.Keys.KeyDown(KeyCode.DownArrow); else w.Keys.KeyUp(KeyCode.DownArrow);
            a.Frames(1);
        }
        // The loop can end with the brake still down, for instance when one frame takes the speed
        // from just above 0.3 to below 0.05, or when the frame limit is reached. Without this the
        // wait that follows would turn into reversing.
        w.Keys.KeyUp(KeyCode.DownArrow);
        // The waiting time is turned into whole frames, rounded down. No key is held meanwhile, so
        // the car simply stands, as at a flagger or a stop line.
        a.Frames((int)(seconds / LevelWorld.Dt));
    }

    /// <summary>Steers for the point at about the shown speed, as the autopilot does; a point passed close by (it lies
    /// behind the car within a few metres) counts as reached, but for the bay itself, so a wide turn never circles back for it.</summary>
    static bool Reach(LevelWorld w, GameManager gm, Autopilot a, float x, float z, float shown, float within, float maxSeconds, bool last)
    {
        var car = gm.myCar;
        void Key(KeyCode k, bool down) { if (down) w.Keys.KeyDown(k); else w.Keys.KeyUp(k); }
        // The time limit is counted in simulated frames and not by the clock, so a slow machine
        // gives the same result as a fast one.
        for (int i = 0; i < (int)(maxSeconds / LevelWorld.Dt) && a.Running; i++)
        {
            var p = a.Position;
            // Distance is measured on the ground only; the height of the car's body does not count
            // towards reaching a point.
            float dx = x - p.X, dz = z - p.Z, d = MathF.Sqrt(dx * dx + dz * dz);
            // Headings start at +Z and grow towards +X, hence dx before dz: a point straight along
            // +X gives 90. DeltaAngle takes the short way round, so a car at 350 with its target
            // at 10 gets +20, a small turn to the right, and not -340.
            float err = Mathf.DeltaAngle(car.transform.eulerAngles.Y, MathF.Atan2(dx, dz) * Mathf.Rad2Deg);
            // With within = 1.5 a point counts as reached inside 1.5, or inside 3.75 once it lies
            // more than 95 degrees off the nose, that is, slightly behind the car. The last point
            // gets no such allowance, because a car that has merely passed near the bay is not
            // parked in it.
            if (d < within || (!last && d < within * 2.5f && MathF.Abs(err) > 95f)) { a.Release(); return true; }
            // Between -2 and 2 degrees neither key is held, which keeps the car from twitching
            // left and right on a straight road.
            Key(KeyCode.RightArrow, err > 2f);
            Key(KeyCode.LeftArrow, err < -2f);
            // Throttle and brake leave a gap in which the car coasts. For a shown speed of 20 it
            // accelerates below 18.5 and brakes only above 26, so a route's speed is a rough aim,
            // and a point meant to stay under a limit needs some room below it.
            Key(KeyCode.UpArrow, a.Shown < shown - 1.5f);
            Key(KeyCode.DownArrow, a.Shown > shown + 6f);
            a.Frames(1);
        }
        a.Release();
        // False means either that the time ran out or that the drive ended on the way. The two
        // look the same here, so a caller that cares has to check a.Running as well.
        return false;
    }

    /// <summary>
    /// Follows a whole route and fails the test at the first point that cannot be reached in 30
    /// simulated seconds. The message names the point and the notices so far, which is usually
    /// enough to see where a route in the table has to be moved.
    /// </summary>
    static void Drive(int n, LevelWorld w, GameManager gm, Autopilot a, float[] route)
    {
        // Each point takes four numbers, so the route's length has to be a multiple of four; a
        // missing number would shift all later points and end in an index error.
        for (int i = 0; i < route.Length; i += 4)
        {
            // The sign chooses the case. In lesson 58 the value -3 means approach at 10 and then
            // stand for 3 seconds, while 20 means pass the point at about 20 without stopping.
            float v = route[i + 2];
            if (!a.Running) break; // parked early: the bay's trigger took the car
            // A point missed because the drive has just ended is accepted, since the bay may take
            // the car before its last point is reached. Whether that ending was a win is left to
            // Won. The last flag is true only for the final four numbers: with 28 numbers, only at
            // i = 24.
            Assert.True(Reach(w, gm, a, route[i], route[i + 1], v > 0 ? v : 10, route[i + 3], 30f, last: i + 4 >= route.Length) || !a.Running,
                $"lesson {n}: car at {a.Position}, heading for ({route[i]}, {route[i + 1]}); notices: {string.Join(" | ", a.Notices)}");
            // The stop begins once the car is within reach of the point, so it comes to rest a
            // little further on. Stopping points need to lie that much ahead of the line.
            if (v < 0) Halt(w, gm, a, -v);
        }
        // If the bay has not taken the car yet, it is brought to rest inside it and left there for
        // half a second, since otherwise it would roll on through.
        if (a.Running) Halt(w, gm, a, 0.5f);
    }

    /// <summary>
    /// Waits for the lesson to reach its result and requires a win. Callers read the saved stars
    /// only after this.
    /// </summary>
    static void Won(int n, LevelWorld w, GameManager gm, Autopilot a)
    {
        Assert.True(w.RunUntil(() => gm.currentGameState is GameManager.AllGameStates.OTHER, 10f),
            $"lesson {n}: state {gm.currentGameState}, car at {a.Position}; notices: {string.Join(" | ", a.Notices)}");
        // The OTHER state alone only says that the driving is over, so the win flag is checked
        // separately; the health in the message helps to tell a lesson lost through damage from
        // other causes.
        Assert.True(VyxGameConstants.Level_win_lose, $"lesson {n} lost: health {gm.currentDamage}, car at {a.Position}; notices: {string.Join(" | ", a.Notices)}");
    }

    /// <summary>
    /// Used only in failure messages, so no check depends on it. The fragments are matched letter
    /// for letter, "duducted" included, and changing their spelling changes which log lines are
    /// shown.
    /// </summary>
    static string Log() => string.Join(" | ", Debug.History.Where(h => h.text.Contains("duducted") || h.text.Contains("taking") || h.text.Contains("speed limit")).Select(h => h.text));

    // Per lesson: a drive that meets one of its street's smaller rules wrongly (points as above) and the notice it
    // shows; no notice: the drive runs the walker down, which ends the lesson lost. These charge coins only, or end it.
    public static IEnumerable<object[]> StreetRules() => new[]
    {
        new object[] { 63, new float[] { 2.5f, -147f, 10f, 1.5f, 4.3f, -142f, 10f, 1f, 2.5f, -132f, 10f, 1.5f }, "MaintainDistance.Text" },
        new object[] { 63, new float[] { 2.5f, -135f, 12f, 1.5f, 4.6f, -117f, 10f, 1f }, "Info.Collider.Text" },
        new object[] { 66, new float[] { -2.5f, -118f, 20f, 1.5f }, "Notification.SchoolbusStop.Text" },
        new object[] { 71, new float[] { 162.5f, 100f, -5f, 1.5f, 162.5f, 108f, 10f, 1.5f }, "Notification.LoadingZone.Text" },
        new object[] { 71, new float[] { 162.5f, 95f, 12f, 1.5f, 166.5f, 102.2f, 10f, 0.5f }, null },
    };

    /// <summary>
    /// Drives a short stretch, not a whole lesson, so neither Drive nor Won is used: the route
    /// stops short of the bay and no win is expected. Lessons 63 and 71 appear twice because each
    /// has two separate rules to meet, and every row starts from a fresh world.
    /// </summary>
    [Theory]
    [MemberData(nameof(StreetRules))]
    public void Each_street_rule_met_wrongly_is_charged(int n, float[] route, string notice)
    {
        var (w, gm, a) = Start(n);
        using (w)
        {
            // An information box is a solid obstacle: the learner has to see it to steer clear of it.
            foreach (var box in SceneObject.FindObjectsOfType<infotextcolliderScript>())
                Assert.NotNull(box.GetComponent<Motorvale.Engine.Rendering.MeshRenderer>());
            for (int i = 0; i < route.Length && a.Running; i += 4)
            {
                float v = route[i + 2];
                // The result of Reach is deliberately not checked. Hitting a box can hold the car
                // short of its point, and running down the walker can end the drive, and both may
                // be just what the row is meant to cause. What counts is the notice or the flag
                // checked afterwards.
                Reach(w, gm, a, route[i], route[i + 1], v > 0 ? v : 10, route[i + 3], 10f, last: false);
                if (v < 0) Halt(w, gm, a, -v);
            }
            // Gives the game 30 more frames, so that a notice set off at the very end of the route
            // has time to appear before the list is read.
            w.Frames(30);
            _out.WriteLine(string.Join("\n", a.Notices));
            // A row without a notice is the walker case, which is recognised by the game-over
            // flag. It has to return here, because there is no key to look up below.
            if (notice == null)
            {
                Assert.True(VyxGameConstants.gameOverByPedestrian, $"lesson {n}: the walker was not run down; car at {a.Position}; notices: {string.Join(" | ", a.Notices)}");
                return;
            }
            // The rows hold text keys, while the autopilot records what is shown on the screen, so
            // the key is translated first. The whole text has to match apart from upper and lower
            // case; a notice that merely contains it does not count.
            string text = Localization.Get(notice);
            Assert.True(a.Notices.Any(s => string.Equals(s, text, StringComparison.OrdinalIgnoreCase)),
                $"lesson {n}: no \"{text}\" among: {string.Join(" | ", a.Notices)}; car at {a.Position}; {Log()}");
        }
    }

    /// <summary>
    /// The taught route has to be faultless: the lesson is won, no rule is counted as broken or
    /// marked as ignored, and three stars are saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void Each_lesson_driven_as_its_pages_say_ends_with_3_stars(int n, float[] route)
    {
        var (w, gm, a) = Start(n);
        // The world comes out of a tuple, so it gets its using block here; this disposes it even
        // when an assertion fails, before the next case starts a new one.
        using (w)
        {
            // Checked before driving, so a wrong traffic setting is reported as such and not as a
            // failed drive further on.
            Assert.Equal(!TrafficFree.Contains(n), LevelRecords.Get("Level_1_" + n).traffic);
            Assert.Equal(TrafficFree.Contains(n), GameManager.IsTrafficFreeLesson(n));
            Drive(n, w, gm, a, route);
            // Taken as soon as the car stands in the bay, before Won lets the game run on to the
            // result, so the number describes the drive itself.
            int broken = VyxGameConstants.noOfRulesNotFollowed;
            Won(n, w, gm, a);
            _out.WriteLine(string.Join("\n", a.Notices));
            // The count and ignoredRule are separate records of a fault, so both have to be clear.
            // The log goes into the message because some charges show there without raising the
            // count.
            Assert.True(broken == 0 && !gm.ignoredRule, $"lesson {n}: {broken} rules broken: {string.Join(" | ", a.Notices)}; {Log()}");
            // The stars are read from the saved preferences, under the lesson's own key, and so
            // also prove that the result was stored and not merely shown.
            Assert.True(3 == Prefs.GetInt("levelstars_Level_1_" + n), $"lesson {n}: {Prefs.GetInt("levelstars_Level_1_" + n)} stars, health {gm.currentDamage}; {Log()}");
        }
    }

    /// <summary>
    /// A broken main rule must not lose the lesson: the car still has to reach the bay and win. The
    /// notice has to appear, and the stars then show whether the rule was counted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_lesson_with_its_main_rule_broken_shows_the_notice_and_costs_what_the_rule_costs(int n, float[] route, string notice, bool counted)
    {
        var (w, gm, a) = Start(n);
        using (w)
        {
            Drive(n, w, gm, a, route);
            Won(n, w, gm, a);
            _out.WriteLine(string.Join("\n", a.Notices));
            string text = Localization.Get(notice);
            // One matching notice is enough, and others may appear beside it, since driving too
            // fast or stopping in the wrong place can set off more than one rule.
            Assert.True(a.Notices.Any(s => string.Equals(s, text, StringComparison.OrdinalIgnoreCase)),
                $"lesson {n}: no \"{text}\" among: {string.Join(" | ", a.Notices)}; {Log()}");
            int stars = Prefs.GetInt("levelstars_Level_1_" + n);
            // Two stars are not demanded exactly, because a break may cost more than one. Lesson
            // 56, whose rule is counted, must therefore end with 1 or 2, while lesson 58, whose
            // flagger rule is not, must keep all 3; 0 stars fails in both cases.
            if (counted) Assert.True(stars is 1 or 2, $"lesson {n}: {stars} stars after breaking its rule");
            else Assert.Equal(3, stars);
        }
    }
}

/// <summary>
/// Checks the lessons' data without driving, so a misspelt text key or a trigger that cannot be
/// built is found quickly and by lesson number, before a long drive fails for a less obvious
/// reason.
/// </summary>
[Collection("Game")]
public sealed class LessonRecord56To100Tests
{
    /// <summary>
    /// The second argument is a count and not an end: 45 numbers from 56 run up to and including
    /// 100.
    /// </summary>
    public static IEnumerable<object[]> Numbers() => Enumerable.Range(56, 45).Select(n => new object[] { n });

    // Every lesson of the range loads with each trigger it names built, counts one or two rules (so a counted break
    // always costs a star), ends in a bay of the town, and has its start text and pages in every language.
    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_lesson_loads_its_rules_and_reads_in_every_language(int n)
    {
        // The log is searched for complaints further down, so lines left by an earlier lesson have
        // to go before this one is loaded.
        Debug.ClearHistory();
        var record = LevelRecords.Get("Level_1_" + n);
        Assert.NotNull(record);
        // The lessons form an unbroken chain, in which 56 leads to 57; the last one, 100, has to
        // name 101.
        Assert.Equal(n + 1, record.nextLevelNumber);
        Assert.InRange(record.totalNoOfRules, 1, 2);
        using var w = new LevelWorld();
        var gm = w.LoadLevel("Level_1_" + n);
        Assert.NotNull(gm);
        // Loading does not stop at a bad entry but reports it in the log, so the check looks for
        // the wording of those reports. If that wording changes, these fragments have to change
        // with it, or the check will pass without testing anything.
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("Rule layout") || h.text.Contains("is known; it is left out") || h.text.Contains("Level record"));
        // Exactly one bay, and not a checkpoint: reaching it ends the lesson, which is what the
        // final point of each route relies on.
        Assert.Single(gm.allParkings);
        Assert.False(gm.allParkings[0]._checkpoint);
        // Collects the start text and each page's title and text. A lesson with three pages gives
        // up to seven keys, and Distinct drops those used twice so that they are looked up once
        // per language.
        var keys = new[] { record.startupText }.Concat(record.introPages.SelectMany(p => new[] { p.title, p.text })).Distinct().ToList();
        // Goes through the game's own list of languages, so a language added there is tested
        // without a change here.
        foreach (var language in Localization.SupportedLanguages)
        {
            Localization.SetLanguage(language);
            // A lookup that gives back the key itself is taken as a missing translation. For the
            // same reason a text that is spelt exactly like its key would fail.
            foreach (var key in keys) Assert.NotEqual(key, Localization.Get(key));
        }
        // The language is static and outlives this test, so it is set back to English for the
        // tests that follow, which compare notices with translated texts.
        Localization.SetLanguage("English");
    }
}
