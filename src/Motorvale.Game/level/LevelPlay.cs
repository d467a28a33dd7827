
/*
 * Puts the static state of the level play back to its starting values in one call, so that a test
 * does not see what an earlier one left behind.
 */
namespace Motorvale.Game.Level;

/// <summary>Resets every static holder of the level play (tests).</summary>
public static class LevelPlay
{
    public static void ResetForTests()
    {
        GameManager.ResetStatics();
        UIManager.ResetStatics();
        Pause.ResetStatics();
        LevelEnd.ResetStatics();
        LevelDataManager.ResetStatics();
        // Assigned after the class's own ResetStatics, so the value given here is the one that
        // stands.
        LevelDataManager.FreeDriveRestartNumber = () => 0;
        LoadDynamicData.ResetForTests();
        LevelData.ResetForTests();
        ParkedCarsContainer.ResetStatics();
        LevelAds.ResetForTests();
        GameManager.CarModelSource = BuiltInCars.Load;
        LevelContent.ResetForTests();
        LevelRecords.ResetForTests();
        LevelHooks.Reset();
        CarCameras.ResetStatics();
        AllCarsContainer.ResetStatics();
        AudioManager.ResetStatics();
        BuiltInCars.ResetStatics();
    }
}
