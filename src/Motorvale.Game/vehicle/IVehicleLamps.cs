namespace Motorvale.Game.Vehicle;

/// <summary>The car's lamp objects as the drive model switches them.</summary>
public interface IVehicleLamps
{
    void SetBrakeLights(bool on);
    void SetReverseLights(bool on);
    void SetLeftBlinkers(bool on);
    void SetRightBlinkers(bool on);
    /// <summary>True when the car has at least one reverse lamp.</summary>
    bool HasReverseLights { get; }
}
