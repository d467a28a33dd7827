namespace Motorvale.Game.Vehicle;

/// <summary>What the auto-parking aid reads of a parking bay's judge (`MainParker`, next to it on the bay).</summary>
public interface IParkingBay
{
    /// <summary>How many of the bay's triggers the car touches now (0: the car is not in the bay).</summary>
    int checks { get; }
}
