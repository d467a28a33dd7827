/*
 * Sets a level up and holds the state that its rules, display and results screens share. Awake
 * publishes the controller to the hooks and reads weather, music and health; Start then places the
 * car, fills the health, resets the statics and reports the start. PlaceChosenCar ends in
 * PlaceModel for built-in cars, while a package car gets there later through
 * InstantiateAssetBundleCar. Level, rule and sound code reach the controller through the explicit
 * interface members, which pass on to the public fields. The statics outlive the scene, so the
 * set-up has to reset them for each level.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Level;

/// <summary>
/// The level controller: one per level scene. At load it publishes itself, reads the weather of a seasons level,
/// takes the car's health from the catalogue, places the chosen car at the start slot, switches the traffic off in
/// the traffic-free lessons and records the start. Every frame it runs the level's state machine: waiting, driving,
/// the win (stars, coins, progress keys, the win screen) and the loss with its revive window (the end screen).
/// </summary>
public partial class GameManager : Component, IRuleLevel, ILevelSound
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_FTUE_START_LEVEL_1 = "FTUE_start_level_1";
    const string KEY_MUSIC = "music";
    const string KEY_PLAYCOUNT = "playcount";

    /// <summary>
    /// WAITING leads to INGAME, and from there to GAMEWIN or GAMELOSE; a loss may pass through
    /// REVIVE, and OTHER stands for a level that is already decided.
    /// </summary>
    public enum AllGameStates { WAITING = 0, INGAME = 1, PAUSED = 2, GAMEWIN = 3, GAMELOSE = 4, REVIVE = 5, OTHER = 6 }
    /// <summary>
    /// The numbers do not match those of allDrivesLocal: BUTTONS is 3 here and 1 there, and
    /// RIGHT_HAND cast across would become BUTTONS. Convert by name, not by cast.
    /// </summary>
    public enum allDrives { LEFT_HAND = 0, RIGHT_HAND = 1, ACCELEROMETER = 2, BUTTONS = 3, BUTTONS_RIGHT = 4 }
    public enum allDrivesLocal { STEERING = 0, BUTTONS = 1, ACCELEROMETER = 2 }

    /// <summary>The instructor flags of a level.</summary>
    [Serializable]
    public sealed class characterSlect
    {
        /// <summary>
        /// The default instructor; the interface also reports this one when CompanionSelect is
        /// null.
        /// </summary>
        public bool justin = true;
        public bool olivia, micheal, Mia;
        public Sprite[] sp_justin = Array.Empty<Sprite>(), sp_olivia = Array.Empty<Sprite>(),
            sp_micheal = Array.Empty<Sprite>(), sp_mia = Array.Empty<Sprite>();
    }

    /// <summary>Seconds of level time the revive offer stays open after a loss.</summary>
    public const float ReviveWindowSeconds = 7f;
    /// <summary>The car used when the chosen one cannot be placed.</summary>
    public const string DefaultCarName = "Ford_Mustang";

    /// <summary>Lessons that run without AI traffic.</summary>
    public static readonly int[] TrafficFreeLessons = { 1, 2, 3, 4, 5, 8, 9, 10, 52, 53, 59, 61, 62, 63, 65, 66, 71, 77, 80, 84, 95, 97 };

    /// <summary>
    /// IndexOf gives -1 for a missing number and 0 for the first entry, hence the &gt;= 0. Start
    /// asks only in PEDAGON mode, because levels of other modes may carry the same numbers.
    /// </summary>
    public static bool IsTrafficFreeLesson(int level) => Array.IndexOf(TrafficFreeLessons, level) >= 0;

    // ---------------------------------------------------------------- designer fields (per level)
    public int thisLevelNumber;
    /// <summary>
    /// Used in the names of the unlock keys on a win and as the scene registry index in
    /// StartLevelDelayed1.
    /// </summary>
    public int nextLevelNumber;
    public bool isFreeMode;
    public bool isFirstLevel;
    /// <summary>
    /// isTimetrial wins over hasTimer: it picks the frame-time clock and is the flag that lets a
    /// run-out clock lose the level.
    /// </summary>
    public bool hasTimer, isTimetrial;
    public int maxTimeInSeconds = 120;
    public Component tt;
    /// <summary>
    /// The order is the order of play, and the index is the parking number passed to Parked. Slots
    /// may be empty. An enabled entry is still to be done, a disabled one is finished.
    /// </summary>
    public MainParker[] allParkings = Array.Empty<MainParker>();
    public Transform arrow;
    /// <summary>
    /// Such a level keeps the cars of its own scene: Start does not place the chosen car, and
    /// checkpoints call switchCar.
    /// </summary>
    public bool multiParkingLevel;
    public SwitchCar switchCar;
    public bool isRaining;
    /// <summary>
    /// When true, the next loss is final and Lose shows no offer.
    /// </summary>
    public bool revived;
    public int totalNoOfRules;
    public string startupText = "";
    public bool hasInstructor;
    public Sprite normalInstructorImage, happyInstructorImage, angryInstructorImage;
    public characterSlect CompanionSelect = new();
    /// <summary>
    /// Chooses who gets the pointer message: the container's car at carCounter, or tempObject when
    /// false.
    /// </summary>
    public bool manualSelect;
    public int carCounter;
    public GameObject tempObject;
    public int notificationTime = 5;
    public bool isFogOn, isRainOn;
    /// <summary>Snow falls: the levels of the snow season.</summary>
    public bool isSnowOn;
    /// <summary>The display shows the map view (levels whose first target is out of sight at the start).</summary>
    public bool showMap;

    // ---------------------------------------------------------------- run-time fields
    public AllGameStates currentGameState = AllGameStates.WAITING;
    /// <summary>
    /// The car's full health from the catalogue. Awake overwrites the value given here, and Start
    /// and the placing code replace a zero with 3.
    /// </summary>
    public int maxDamage = 3;
    /// <summary>
    /// Health that is left, not damage taken: it starts at maxDamage and Revive fills it up again.
    /// </summary>
    public int currentDamage = 5;
    public int timeRemaining;
    public int timeToStartGame;
    /// <summary>
    /// Seconds driven, as a sum of frame times; used when the level has no timer or is a time
    /// trial.
    /// </summary>
    public float timer;
    public allDrives currentDrive = allDrives.LEFT_HAND;
    /// <summary>
    /// The scheme StepInGame steers by; currentDrive is a separate field with its own numbering.
    /// </summary>
    public allDrivesLocal currentDriveLocal = allDrivesLocal.STEERING;
    public float buttonSensitivity;
    public VehicleControl myCar;
    public Cars curCar;
    public Rigidbody myCarRigidbody;
    public Steering steer;
    public AllCarsContainer carsContainer;
    public GameObject currentParkingspot;
    public int currentParkingNumber;
    public int successCount;
    public Component tempCompass;
    public GameObject temp_ref_obj;
    public float reviveStartTimer;
    public bool ignoredRule;
    public bool gotHitwithAi;
    public int totalCreditsDeducted;
    public int totalCreditsEarned;
    public int oldCoinsBalance;
    public int totalCoinEarned;
    public int starCollectedInFreeDrive;
    public bool addedNewHud;
    public GameObject map;
    public string persistentPath = "";
    /// <summary>The level's own audio source (background music).</summary>
    public AudioSource audioSource;
    /// <summary>The scene names in which the level was found loaded; the level record's name when built from data.</summary>
    public string levelSceneName = "";

    // ---------------------------------------------------------------- statics
    public static GameManager gameManager;
    /// <summary>
    /// Static, so it is still true when the next level loads; Start clears it. While it is true the
    /// level music cannot be switched back on.
    /// </summary>
    public static bool levelEnd;
    public static bool gameOver;
    public static int totalCoinsEarnedInThisLevel;

    /// <summary>A rewarded revive video is being watched: the revive window waits for its outcome.</summary>
    [NonSerialized] public bool reviveVideoPending;
    /// <summary>
    /// Seconds counted in the revive window. The countdown uses this and not reviveStartTimer, so
    /// it can stand still while a video is pending.
    /// </summary>
    [NonSerialized] float _reviveElapsed;
    /// <summary>
    /// Set by the first Win of this controller; the next level has a new controller and starts with
    /// false.
    /// </summary>
    [NonSerialized] bool _winDone;
    [NonSerialized] System.Random _rng = new();

    /// <summary>The scene the level controller's loss goes to.</summary>
    public const string GameOverScene = "GameOver";
    /// <summary>The scene the level controller's win goes to.</summary>
    public const string InterimScene = "InterimScreen";

    /// <summary>
    /// Registers the reset when the class is first initialised, so the shared reset of the run
    /// state can reach these statics.
    /// </summary>
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>Forgets the statics (tests).</summary>
    public static void ResetRunState()
    {
        gameManager = null;
        levelEnd = false;
        gameOver = false;
        totalCoinsEarnedInThisLevel = 0;
        // This delegate captures a controller, so leaving it would keep the old level alive and go
        // on answering with its number.
        ScoreManager.RunningLevelNextLevelNumber = null;
        // Also undoes a model source put in by a test.
        CarModelSource = BuiltInCars.Load;
    }

    // ---------------------------------------------------------------- what the rules read and write
    int IRuleLevel.totalCreditsDeducted { get => totalCreditsDeducted; set => totalCreditsDeducted = value; }
    int IRuleLevel.totalCreditsEarned { get => totalCreditsEarned; set => totalCreditsEarned = value; }
    bool IRuleLevel.isFreeMode => isFreeMode;
    bool IRuleLevel.levelEnded => levelEnd;

    // ---------------------------------------------------------------- ILevelController
    bool ILevelController.gameOver => gameOver;
    bool ILevelController.isInGame => currentGameState == AllGameStates.INGAME;
    /// <summary>
    /// Only sets the state; the loss itself is handled by Lose at the next step.
    /// </summary>
    void ILevelController.SetGameLose() => currentGameState = AllGameStates.GAMELOSE;
    int ILevelController.currentDamage { get => currentDamage; set => currentDamage = value; }
    int ILevelController.maxDamage => maxDamage;
    bool ILevelController.ignoredRule { get => ignoredRule; set => ignoredRule = value; }
    /// <summary>
    /// The field holds whole seconds. MathF.Round takes halves to the even number, so 2.5 is stored
    /// as 2 and 3.5 as 4.
    /// </summary>
    float ILevelController.notificationTime { get => notificationTime; set => notificationTime = (int)MathF.Round(value); }
    bool ILevelController.gotHitwithAi { get => gotHitwithAi; set => gotHitwithAi = value; }
    int ILevelController.thisLevelNumber => thisLevelNumber;
    bool ILevelController.instructorJustin => CompanionSelect == null || CompanionSelect.justin;
    bool ILevelController.isRainOn => isRainOn;
    bool ILevelController.isFogOn => isFogOn;
    bool ILevelController.steeringWheelScheme => currentDriveLocal == allDrivesLocal.STEERING;
    int ILevelController.currentParkingNumber => currentParkingNumber;
    /// <summary>
    /// Returns null for an index outside the array or an empty slot, so callers need no range check
    /// but do need a null check.
    /// </summary>
    Transform ILevelController.GetParkingTarget(int index) =>
        index >= 0 && index < allParkings.Length && allParkings[index] != null ? allParkings[index].transform : null;
    VehicleControl ILevelController.myCar { get => myCar; set => myCar = value; }
    Cars ILevelController.curCar { get => curCar; set => curCar = value; }
    Rigidbody ILevelController.myCarRigidbody { get => myCarRigidbody; set => myCarRigidbody = value; }

    // ---------------------------------------------------------------- set-up A: when the level scene loads

    public override void Awake()
    {
        // Published before anything else, so that code called further down already finds this
        // level.
        gameManager = this;
        LevelHooks.Level = this;
        // The lambda reads the field when it is asked, so a later change of nextLevelNumber is
        // seen.
        ScoreManager.RunningLevelNextLevelNumber = () => nextLevelNumber;
        totalCoinsEarnedInThisLevel = 0;
        AdHooks.LevelSound = this;
        AdHooks.Coins = RunCoins.Instance;
        LevelAds.UseAdHelper();

        // Only a seasons level takes rain and fog from its record, replacing the designer's flags;
        // other modes keep those. Snow comes from the season, not from the record.
        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.SEASONS)
        {
            VyxGameConstants.DebugLog("VyxGameConstants.curMode : " + VyxGameConstants.curMode);
            VyxGameConstants.DebugLog("thisLevelNumber : " + thisLevelNumber);
            var record = LevelData.Load().RecordFor(thisLevelNumber);
            isRainOn = record.weather == LevelData.LevelDataWeatherEnum.Rain;
            isFogOn = record.weather == LevelData.LevelDataWeatherEnum.Fog;
            isSnowOn = VyxGameConstants.curSeason == VyxGameConstants.SeasonsMode.SNOW;
        }

        audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        // Kept off during set-up; StartAudio switches it on two seconds after Start.
        audioSource.enabled = false;
        audioSource.loop = true;
        var aud = AudioManager.aud;
        // Several tracks are drawn from at random, a single one is taken without a draw, and with
        // none the source keeps the clip it has.
        if (aud != null && aud.BGAudio != null && aud.BGAudio.Length > 1)
            audioSource.clip = aud.BGAudio[_rng.Next(aud.BGAudio.Length)];
        else if (aud != null && aud.BGAudio is { Length: 1 })
            audioSource.clip = aud.BGAudio[0];
        audioSource.spatialBlend = 0f;
        // The music volume: the stored music setting out of 6.
        audioSource.volume = StoredVolume.Music;
        if (GetComponent<ControlMusic>() == null) gameObject.AddComponent<ControlMusic>();

        // An unknown or missing car name gives health 0 for now. Start places a car and then
        // replaces a remaining 0 with 3.
        bool found = VehicleCatalogue.TryGet(Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""), out var entry);
        maxDamage = currentDamage = found ? entry._Health : 0;

        VyxGameConstants.gameOverByPedestrian = false;
        gameOver = false;
        oldCoinsBalance = ScoreManager.GetCoinBalance();
        VyxGameConstants.isPlayingFreeDrive = isFreeMode;
        if (allParkings.Length > 0 && allParkings[0] != null) currentParkingspot = allParkings[0].gameObject;

        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.FREE && !VyxGameConstants.callInterstitialFirstTime)
            LevelAds.CheckForInterstitial();
        if (GameConstants.constants != null) GameConstants.constants.currentScene = GameConstants.Scenes.LEVEL_SELECT;

        // The rain object is hung on the car so that it travels along. This needs a car already
        // set on the controller, because the chosen one is placed only in Start.
        if (isRaining)
        {
            var rain = GameObject.Find("Rain");
            if (rain != null && myCar != null) rain.transform.SetParent(myCar.transform, true);
        }
    }

    /// <summary>
    /// The next level's Awake may run before this one is destroyed. The identity tests keep the old
    /// level from clearing hooks that the new one has already taken.
    /// </summary>
    public override void OnDestroy()
    {
        // The static stays pointing at the finished level (the results screens read it); the car hooks do not.
        if (ReferenceEquals(LevelHooks.Level, this)) LevelHooks.Level = null;
        if (gameManager == this) AdHooks.LevelSound = NoLevelSound.Instance;
    }

    /// <summary>
    /// Unmuting does not bring the music back once the level has ended.
    /// </summary>
    void ILevelSound.MuteLevelAudio(bool mute)
    {
        if (audioSource != null) audioSource.enabled = !mute && !levelEnd;
        LevelAds.OnVideoAudio(mute);
    }

    void ILevelSound.SetPoliceSiren(bool on)
    {
        var siren = curCar != null ? curCar.PoliceSiren : null;
        if (siren == null) return;
        if (on) siren.Play(); else siren.Stop();
    }

    /// <summary>The coins of the level last run: they stay offered after the level ends, for the results screens.</summary>
    sealed class RunCoins : ILevelCoins
    {
        /// <summary>
        /// One shared instance is enough because it reads a static; the coins can still be asked
        /// for when the controller is gone.
        /// </summary>
        public static readonly RunCoins Instance = new();
        public int TotalCoinsEarnedInThisLevel => totalCoinsEarnedInThisLevel;
    }

    // ---------------------------------------------------------------- set-up B: before the first frame

    public override void Start()
    {
        VyxGameConstants.DebugLog(">>>>Start GameManager...........");
        var mode = VyxGameConstants.curMode;
        if (mode is VyxGameConstants.ChapterMode.CHALLENGES or VyxGameConstants.ChapterMode.NIGHT)
        {
            VyxGameConstants.levelStartTime = Platform.GameClock.Now;
            VyxGameConstants.DebugLog("Timing - Timer start");
        }

        // Done before PlaceChosenCar, which may ask the package manager for a bundle.
        GarageHooks.Packages.Initialize();
        // PlaceModel takes the start slot from this container; without it the car would be put at
        // the world origin.
        carsContainer = FindObjectOfType<AllCarsContainer>();

        // The "or" parts belong to the pattern, so !isFreeMode applies to all four modes. In free
        // drive the name is the time-of-day label, and an unknown time keeps the previous name.
        if (!isFreeMode && mode is VyxGameConstants.ChapterMode.PEDAGON or VyxGameConstants.ChapterMode.CHALLENGES
                or VyxGameConstants.ChapterMode.NIGHT or VyxGameConstants.ChapterMode.SEASONS)
            VyxGameConstants.lastPlayedLevel = thisLevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (isFreeMode && FreeDriveLabel() is { } fl)
            VyxGameConstants.lastPlayedLevel = fl;

        if (mode is VyxGameConstants.ChapterMode.PEDAGON or VyxGameConstants.ChapterMode.CHALLENGES or VyxGameConstants.ChapterMode.NIGHT)
            VyxGameConstants.levelFromWhere = false;

        // Must follow the lines above, because it sends lastPlayedLevel.
        LogStartLevel();

        if (!multiParkingLevel) PlaceChosenCar();
        Weather.LevelWeather.Begin(this);
        // A car with no health would be lost from the start, so at least 3 is used.
        if (maxDamage <= 0)
        {
            Debug.LogWarning("GameManager: the car has no health in the catalogue; the level uses 3");
            maxDamage = 3;
        }

        var trafficCars = GameObject.Find("TrafficCarsContainer");
        var trafficManager = GameObject.Find(TrafficManagerObjectName);

        // Filled only now, because placing the car and the fallback above can both change
        // maxDamage.
        currentDamage = maxDamage;
        levelEnd = false;
        Time.timeScale = 1f;
        if (arrow != null && allParkings.Length > 0 && allParkings[0] != null)
            arrow.position = allParkings[0].transform.position + new Vector3(0f, 5f, 0f);
        Prefs.SetInt(KEY_PLAYCOUNT, Prefs.GetInt(KEY_PLAYCOUNT, 0) + 1);
        // A pause scene may still be loaded from the level before; it is unloaded and the time
        // scale set to 1 so the new level is not left standing.
        if (GetLoadedSceneByName(PauseScenes.PauseScene))
        {
            SceneManager.UnloadSceneAsync(PauseScenes.PauseScene);
            Time.timeScale = 1f;
        }
        gotHitwithAi = false;
        // Called by name after two seconds, so the method has to keep working without parameters.
        Invoke(nameof(StartAudio), 2f);
        var ui = UIManager.ui;
        if (ui != null && ui.steering != null) steer = ui.steering;
        if (allParkings.Length > 0 && allParkings[0] != null) currentParkingspot = allParkings[0].gameObject;
        GameConstants.citydamage = 0;
        GameConstants.signaldemage = 0;
        GameConstants.gameplayCount += 1;
        var mapObject = GameObject.Find("Map");
        if (mapObject != null) { map = mapObject; map.SetActive(false); }

        VyxGameConstants.GamePlayCounter = VyxGameConstants.GamePlayCounter + 1;
        VyxFirebaseHelper.LogFireBaseEvent("gameplay", "gplay_count", VyxGameConstants.GamePlayCounter, false);
        VyxFirebaseHelper.LogFireBaseEvent("screen", "start_screen", ModeScreenLabel(), false);
        LogFirstStart();

        VyxGameConstants.currentStarCount = 0;
        if (tempCompass != null && !isFreeMode)
        {
            tempCompass.gameObject.SetActive(false);
            tempCompass.gameObject.SetActive(true);
        }

        // Both objects go off together: the manager that runs the traffic and the container that
        // holds its cars. Either may be missing from a level.
        if (mode == VyxGameConstants.ChapterMode.PEDAGON && IsTrafficFreeLesson(thisLevelNumber))
        {
            if (trafficManager != null) trafficManager.SetActive(false);
            if (trafficCars != null) trafficCars.SetActive(false);
        }

        VyxFirebaseEventsManager.FireStartLevelTestDriveEventIfPossible();
        // Comes after the car is placed, so a test drive that runs out here still lasts for this
        // level; the former car returns at the next placing.
        if (mode == VyxGameConstants.ChapterMode.FREE) CheckTestDriveOver();
    }

    /// <summary>The object name of the traffic-simulation manager in a level.</summary>
    public const string TrafficManagerObjectName = "TrafficSystem";

    public void StartAudio()
    {
        // Drops a pending timed call when this is called directly, so the source is not switched
        // on a second time.
        CancelInvoke(nameof(StartAudio));
        if (audioSource != null) audioSource.enabled = true;
    }

    /// <summary>
    /// Compares names over the loaded scenes and stops at the first match.
    /// </summary>
    public bool GetLoadedSceneByName(string name)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == name) return true;
        return false;
    }

    public override void OnApplicationPause(bool pause)
    {
        // Only the pedals are let go: a backgrounded game starts no engine and charges no seat-belt penalty.
        UIManager.ui?.ReleasePedals();
    }

    // ---------------------------------------------------------------- the car

    /// <summary>Places the car named by "CurrentCar" (steps B7): the built-in model, or the default car when the
    /// chosen one cannot be placed (missing package, a model that fails to build).</summary>
    public void PlaceChosenCar()
    {
        string name = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, "");
        // A player without a stored car gets the default one, and the name is stored so that later
        // lookups by this key find it.
        if (string.IsNullOrEmpty(name))
        {
            name = DefaultCarName;
            Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, name);
        }
        bool found = VehicleCatalogue.TryGet(name, out var entry);
        if (found && entry._IsAssetBundle)
        {
            persistentPath = Motorvale.Game.Garage.PackageFolder.PathOf(name);
            // All three are needed: a path, the file on disk and a platform that can load bundles.
            // If one is missing, the default car stands in.
            if (persistentPath != null && File.Exists(persistentPath) && GarageHooks.Packages.CanLoadBundles)
            {
                VyxGameConstants.isCacheingFromGarage = false;
                // No car is placed on this path: myCar and the rest are filled when
                // InstantiateAssetBundleCar is called with the loaded model.
                GarageHooks.Packages.LoadBundle(name);
                return;
            }
            // The player's choice stays: the garage offers the download again.
            Debug.LogWarning("GameManager: the package of " + name + " is not available; placing " + DefaultCarName);
            PlaceDefaultCarForThisLevel();
            return;
        }
        // A name the catalogue does not know cannot be placed later either, so this fallback also
        // changes the stored choice.
        if (!found)
        {
            VyxGameConstants.DebugLog("Car Not found");
            FallBackToDefaultCar();
            return;
        }
        if (!PlaceCarModel(name))
        {
            Debug.LogWarning("GameManager: the car " + name + " could not be placed; placing " + DefaultCarName);
            FallBackToDefaultCar();
            return;
        }
        // Set only after the model is in place, so a failed build does not leave its health behind
        // for the default car.
        maxDamage = entry._Health;
        if (myCar != null) myCar.maxSpeed = entry._Speed;
    }

    void FallBackToDefaultCar()
    {
        // Makes the default car the stored choice for later levels too, unlike
        // PlaceDefaultCarForThisLevel on its own.
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, DefaultCarName);
        PlaceDefaultCarForThisLevel();
    }

    /// <summary>Places the default car in this level only: a package car that could not be loaded stays the player's
    /// chosen car ("CurrentCar" is kept).</summary>
    public void PlaceDefaultCarForThisLevel()
    {
        // If even this fails, the car fields stay as they were and the level goes on; there is no
        // further fallback.
        if (!PlaceCarModel(DefaultCarName))
        {
            Debug.LogError("GameManager: the default car could not be placed either");
            return;
        }
        if (VehicleCatalogue.TryGet(DefaultCarName, out var d))
        {
            maxDamage = d._Health;
            if (myCar != null) myCar.maxSpeed = d._Speed;
        }
        if (maxDamage <= 0) maxDamage = 3;
        VyxGameConstants.DebugLog("Max damage " + maxDamage);
    }

    /// <summary>Builds the built-in model "CarsPrefab/" + name and places it (steps C). False when it cannot.</summary>
    public bool PlaceCarModel(string carName)
    {
        GameObject model;
        try
        {
            // A source may throw, return null or return a model that cannot be driven; the caller
            // sees the same false for all three and picks the fallback.
            model = CarModelSource(BuiltInCars.ResourcePrefix + carName);
        }
        catch (Exception e)
        {
            Debug.LogWarning("GameManager: building " + carName + " failed: " + e.Message);
            return false;
        }
        // A model without VehicleControl cannot be steered. It is destroyed at once so that no
        // stray object stays in the level.
        if (model == null || model.GetComponent<VehicleControl>() == null)
        {
            if (model != null) DestroyImmediate(model);
            return false;
        }
        PlaceModel(model);
        return true;
    }

    /// <summary>Where built-in car models come from (tests put a failing source here).</summary>
    public static Func<string, GameObject> CarModelSource = BuiltInCars.Load;

    /// <summary>A package car's model arrived (steps of the package manager).</summary>
    public void InstantiateAssetBundleCarDependency(object request) => GarageHooks.Packages.LoadDependencies(request);

    public void InstantiateAssetBundleCar(GameObject carGO)
    {
        VyxGameConstants.DebugLog("IABC");
        if (carGO == null)
        {
            Debug.LogWarning("GameManager: the package car has no model; placing " + DefaultCarName);
            PlaceDefaultCarForThisLevel();
            return;
        }
        // The loaded model serves as a template: a copy goes into the level and the given object
        // is left as it is.
        var copy = Instantiate(carGO);
        PlaceModel(copy);
        VyxGameConstants.DebugLog("IABC SetActive");
        // Health and top speed come from the catalogue entry of the stored car name; for an
        // unknown name both stay as they were.
        if (VehicleCatalogue.TryGet(Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""), out var e))
        {
            maxDamage = e._Health;
            if (myCar != null) myCar.maxSpeed = e._Speed;
        }
        VyxGameConstants.DebugLog("Max damage " + maxDamage);
    }

    void PlaceModel(GameObject model)
    {
        // Used when there is no container: the world origin without rotation.
        Vector3 pos = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        Transform parent = null;
        if (carsContainer != null)
        {
            parent = carsContainer.transform;
            // Slot 0 marks the start place. If it is empty, the container's own position and
            // rotation are used.
            if (carsContainer.allCars.Length > 0 && carsContainer.allCars[0] != null)
            {
                pos = carsContainer.allCars[0].transform.position;
                rot = carsContainer.allCars[0].transform.rotation;
            }
            else
            {
                pos = carsContainer.transform.position;
                rot = carsContainer.transform.rotation;
            }
        }
        if (parent != null) model.transform.SetParent(parent, true);
        // Set after the parent, in world coordinates, so the container's own offset does not shift
        // the car. It is lifted by 0.55 so that it does not start inside the ground: a slot at
        // height 1 gives 1.55.
        model.transform.SetPositionAndRotation(pos + new Vector3(0f, 0.55f, 0f), rot);
        model.SetActive(true);
        // Car, looks and body must come from the same model, since steering, siren and drag each
        // use a different one of these fields.
        myCar = model.GetComponent<VehicleControl>();
        curCar = model.GetComponent<Cars>();
        // The car carries the reverse pointer the next target may ask for.
        tempObject = model;
        // Added only when missing, because _displayPointer sends "EnablePointer" to this object.
        if (model.GetComponent<Guidance.DisplayPointer>() == null) Guidance.DisplayPointer.AttachTo(model);
        myCarRigidbody = myCar != null ? myCar.GetComponent<Rigidbody>() : null;
        var rig = CarCameras.instance;
        if (rig != null) rig.target = model.transform;
    }

    /// <summary>The test-drive check of free drive (steps D).</summary>
    public void CheckTestDriveOver()
    {
        string before = Prefs.GetString(VyxGameConstants.KEY_CARBEFORETESTDRIVE, VyxGameConstants.DefaultCar);
        string current = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, VyxGameConstants.DefaultCar);
        // Equal names mean that no test drive is running.
        if (before == current) return;
        if (!VehicleCatalogue.TryGet(current, out var entry)) return;
        if (Prefs.GetInt(VyxGameConstants.KEY_ISCARUNLOCKED + current, 0) == 1)
        {
            VyxGameConstants.DebugLogError("ERROR, Hey programmer, Here is the error current car is unlocked already currentSelectedCarName : " + current);
            return;
        }
        // Without a stored count the catalogue's number of videos is still owed, and as long as
        // any is owed no drive is used up.
        int owed = Prefs.GetInt(current + VyxGameConstants.KEY_TESTDRIVEUNLOCKWATCHADSCOUNT, entry._TestDriveByAdsValue);
        if (owed > 0)
        {
            VyxGameConstants.DebugLogError("ERROR, Hey programmer, Here is the error user using the car and user not watched the test videos currentSelectedCarName :" + current + " testVideoAdsRemaining : " + owed);
            return;
        }
        // Without a stored value the full number of drives is left. With 1 stored, this start
        // writes 0 and the former car becomes the choice again; with 3 it writes 2 and the test
        // car stays.
        int plays = Prefs.GetInt(current + VyxGameConstants.KEY_TESTDRIVEUNLOCKEDLEVELPLAYEDCOUNT, VyxGameConstants.testDriveLevelsCount);
        VyxFirebaseEventsManager.FireEndLevelTestDriveEvent();
        Prefs.SetInt(current + VyxGameConstants.KEY_TESTDRIVEUNLOCKEDLEVELPLAYEDCOUNT, plays - 1);
        if (plays - 1 <= 0) Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, before);
    }

    // ---------------------------------------------------------------- analytics labels

    static string FreeDriveLabel() => VyxGameConstants.levelNo switch
    {
        "day" => "free_drive_day",
        "dusk" => "free_drive_dusk",
        "night" => "free_drive_night",
        _ => null,
    };

    /// <summary>The "chapter_name" of the level events: null for seasons (and free drive of an unknown time).</summary>
    public static string ChapterLabel() => VyxGameConstants.curMode switch
    {
        VyxGameConstants.ChapterMode.PEDAGON => "pedagon",
        VyxGameConstants.ChapterMode.NIGHT => "night_driving",
        VyxGameConstants.ChapterMode.CHALLENGES => "challenges",
        VyxGameConstants.ChapterMode.FREE => FreeDriveLabel(),
        _ => null,
    };

    /// <summary>
    /// Unlike ChapterLabel this always gives a text: free drive has one name for all times of day,
    /// and seasons count as "pedagon".
    /// </summary>
    static string ModeScreenLabel() => VyxGameConstants.curMode switch
    {
        VyxGameConstants.ChapterMode.NIGHT => "night_driving",
        VyxGameConstants.ChapterMode.CHALLENGES => "challenges",
        VyxGameConstants.ChapterMode.FREE => "free_drive",
        _ => "pedagon",
    };

    void LogStartLevel()
    {
        var mode = VyxGameConstants.curMode;
        // Seasons and OTHER levels send no start event.
        if (mode == VyxGameConstants.ChapterMode.SEASONS || mode == VyxGameConstants.ChapterMode.OTHER) return;
        string chapter = ChapterLabel();
        // Left out when free drive has an unknown time. The other parameters follow, and the last
        // one carries true.
        if (chapter != null) VyxFirebaseHelper.LogFireBaseEvent("start_level", "chapter_name", chapter, false);
        VyxFirebaseHelper.LogFireBaseEvent("start_level", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("start_level", "opening_coin_balance", ScoreManager.GetCoinBalance(), false);
        VyxFirebaseHelper.LogFireBaseEvent("start_level", "opening_xp_balance", VyxGameConstants.previousXPFloat + VyxGameConstants.totalXPCount, false);
        VyxFirebaseHelper.LogFireBaseEvent("start_level", "source", VyxGameConstants.levelFromSource ?? "", true);
    }

    void LogFirstStart()
    {
        // One key serves all modes, so only the first qualifying start on this save is reported.
        if (Prefs.HasKey(KEY_FTUE_START_LEVEL_1)) return;
        var mode = VyxGameConstants.curMode;
        // PEDAGON qualifies only with lesson 1; in night, challenge and free drive any level does.
        // Seasons do not qualify and leave the key unset.
        bool first = (mode == VyxGameConstants.ChapterMode.PEDAGON && thisLevelNumber == 1)
                     || mode is VyxGameConstants.ChapterMode.NIGHT or VyxGameConstants.ChapterMode.CHALLENGES or VyxGameConstants.ChapterMode.FREE;
        if (!first) return;
        Prefs.SetString(KEY_FTUE_START_LEVEL_1, "oneTime");
        string label = ChapterLabel();
        if (label != null) VyxFirebaseHelper.LogFireBaseEvent("ftue_start_level_1", "chapter_name", label, false);
    }
}
