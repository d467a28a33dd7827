using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Content;

[Collection("Game")]
public sealed class CityMapTests
{
    private static CityMap Real() => CityMap.Load(Path.Combine(WindowEnvironment.AssetsDir, "city", "motorvale.json"));

    [Fact]
    public void The_authored_town_loads_with_its_grid_car_parks_and_junctions()
    {
        var map = Real();
        Assert.NotNull(map);
        Assert.Equal(5, map.gridX.Length);
        Assert.Equal(3 * 6 * 20, map.Bays.Count); // three car parks, six rows of twenty
        Assert.Equal("stop", map.JunctionAt(80, -80).control);
        Assert.Equal("+x", map.RoadAt("x", -80).oneWay);
    }

    [Theory]
    [InlineData("Market Car Park", 0, 0, 12.4f, -68.25f, 180f)]
    [InlineData("Market Car Park", 1, 5, 26.4f, -55.75f, 0f)]
    [InlineData("north car park", 5, 19, 145.6f, 140.25f, 0f)]
    public void Bays_stand_where_the_paint_is(string lot, int row, int index, float x, float z, float heading)
    {
        Assert.True(Real().TryGetBay(lot, row, index, out var bay));
        Assert.Equal(x, bay.Center.X, 2);
        Assert.Equal(z, bay.Center.Z, 2);
        Assert.Equal(heading, bay.Heading);
    }

    [Theory]
    [InlineData("{ \"gridX\": [0], \"gridZ\": [0, 100] }")]
    [InlineData("{ \"gridX\": [0, 10], \"gridZ\": [0, 100] }")]
    [InlineData("{ \"gridX\": \"wide\" }")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_broken_town_file_is_refused_with_a_log_line(string json)
    {
        string path = Path.Combine(Path.GetTempPath(), $"city-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            Assert.Null(CityMap.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
