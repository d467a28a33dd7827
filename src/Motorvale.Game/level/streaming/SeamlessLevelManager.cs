using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.Streaming;

/// <summary>
/// A volume in the town that adds or removes parts of it while the car drives through, or hands the drive over to
/// another scene keeping the car's pose. Only scenes the game has are loaded, and only loaded ones are unloaded.
/// </summary>
public class SeamlessLevelManager : Component
{
    public const float DestroyDelay = 2f;

    public bool createCity, createRoadSigns, destroyCity, destroyRoadSigns, isFade;
    public string cityScene = "cityday", roadSignsScene = "roadsigns", tunnelScene = "tunnel";
    public string cityRoot = "City", roadSignsRoot = "RoadSigns", tunnelRoot = "Tunnel";
    /// <summary>The hand-over: the scene loaded in place of all, and the one added to it.</summary>
    public string fadeScene = "cityday", handOverScene = "";

    public override void Start()
    {
        if (GameObject.Find(tunnelRoot) == null) AddIfKnown(tunnelScene);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("Car")) return;
        if (isFade) { HandOver(other); return; }
        if (createCity) StartCoroutine(LoadCity());
        if (createRoadSigns) StartCoroutine(LoadRoadSigns());
        if (destroyCity) { CancelInvoke(nameof(DestroyCity)); Invoke(nameof(DestroyCity), DestroyDelay); }
        if (destroyRoadSigns) { CancelInvoke(nameof(DestroyRoadSigns)); Invoke(nameof(DestroyRoadSigns), DestroyDelay); }
    }

    public IEnumerator LoadCity()
    {
        if (GameObject.Find(cityRoot) == null) AddIfKnown(cityScene);
        yield return new WaitForSeconds(0.01f);
    }

    public IEnumerator LoadRoadSigns()
    {
        if (GameObject.Find(roadSignsRoot) == null) AddIfKnown(roadSignsScene);
        yield return new WaitForSeconds(0.01f);
    }

    public void DestroyCity() { UnloadIfLoaded(cityScene); CancelInvoke(nameof(DestroyCity)); }
    public void DestroyRoadSigns() { UnloadIfLoaded(roadSignsScene); CancelInvoke(nameof(DestroyRoadSigns)); }

    static void AddIfKnown(string scene)
    {
        if (string.IsNullOrEmpty(scene) || SceneManager.IsLoaded(scene)) return;
        if (!SceneRegistry.Contains(scene)) { VyxGameConstants.DebugLog("Streaming: no scene \"" + scene + "\" to add"); return; }
        SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
    }

    static void UnloadIfLoaded(string scene)
    {
        if (!string.IsNullOrEmpty(scene) && SceneManager.IsLoaded(scene)) SceneManager.UnloadSceneAsync(scene);
    }

    void HandOver(Collider other)
    {
        if (!SceneRegistry.Contains(fadeScene))
        {
            VyxGameConstants.DebugLog("Streaming: no scene \"" + fadeScene + "\" to hand the drive over to");
            return;
        }
        var car = FindObjectOfType<VehicleControl>();
        if (car != null) VyxGameConstants.DebugLog("Streaming: hand-over at " + car.transform.position);
        var body = other.transform.parent?.parent ?? other.transform;
        var cam = Camera.main;
        var pose = new CarPose
        {
            position = body.position,
            rotation = body.eulerAngles,
            cameraPosition = cam != null ? cam.transform.position : Vector3.Zero,
            cameraRotation = cam != null ? cam.transform.eulerAngles : Vector3.Zero,
            velocity = body.GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero,
        };
        pose.Keep();
        PoseRestorer.Start(pose, fadeScene);
        SceneManager.LoadSceneAsync(fadeScene, LoadSceneMode.Single);
        if (SceneRegistry.Contains(handOverScene)) SceneManager.LoadSceneAsync(handOverScene, LoadSceneMode.Additive);
    }
}

/// <summary>The car's pose at a hand-over.</summary>
public struct CarPose
{
    public Vector3 position, rotation, cameraPosition, cameraRotation, velocity;

    /// <summary>Writes the pose into the kept constants' record (keepPlayerStats on).</summary>
    public readonly void Keep()
    {
        var k = GameConstants.constants;
        if (k == null) return;
        k.keepPlayerStats = true;
        k.playerPos = position; k.playerRot = rotation;
        k.cameraPos = cameraPosition; k.cameraRot = cameraRotation;
        k.playerVelocity = velocity;
    }
}

/// <summary>Survives the hand-over's load and puts the car of the new scene back at the kept pose.</summary>
public class PoseRestorer : Component
{
    public CarPose pose;
    public string scene = "";
    public bool restored, loaded;
    int _frames;

    public static PoseRestorer Start(CarPose pose, string scene)
    {
        var go = new GameObject("PoseRestorer");
        DontDestroyOnLoad(go);
        var r = go.AddComponent<PoseRestorer>();
        r.pose = pose;
        r.scene = scene;
        SceneManager.sceneLoaded += r.OnLoaded;
        return r;
    }

    void OnLoaded(Scene s, LoadSceneMode mode)
    {
        if (s != null && s.name == scene) loaded = true;
    }

    public override void OnDestroy() => SceneManager.sceneLoaded -= OnLoaded;

    public override void LateUpdate()
    {
        // The car of the new scene, once it is loaded (the old car goes with the old scene).
        if (restored || !loaded) return;
        // Give up if the new scene never brings a car.
        if (++_frames > 600) { Destroy(gameObject); return; }
        var car = FindObjectOfType<VehicleControl>();
        if (car == null) return;
        car.transform.position = pose.position;
        car.transform.eulerAngles = pose.rotation;
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null) { rb.position = pose.position; rb.velocity = pose.velocity; }
        var cam = Camera.main;
        if (cam != null) { cam.transform.position = pose.cameraPosition; cam.transform.eulerAngles = pose.cameraRotation; }
        if (GameConstants.constants != null) GameConstants.constants.keepPlayerStats = false;
        restored = true;
        Destroy(gameObject);
    }
}
