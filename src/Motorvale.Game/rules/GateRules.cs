/*
 * Reacts to the car entering trigger volumes by swinging gate wings, lifting a barrier, moving a
 * parking spot or swapping city scenes. Every trigger handler first filters the collider with
 * RuleSteps.IsCar. The barrier and the city gate also ask their own CarVisit whether the entry
 * counts, and clear it when disabled. ToggleGates holds no animation state itself but calls
 * toggleGate on its listed wings, while CityGate spreads its work over timed calls after the
 * entry.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Rules;

/// <summary>One gate wing: open or closed at the start, and <see cref="toggleGate"/> plays the other state.</summary>
public class Gateentry : Component
{
    public bool atStartOpen;
    public bool isRight;
    [NonSerialized] PropAnimator gateanim;

    /// <summary>
    /// These names must match states in the wing's animator. A right wing with atStartOpen false
    /// starts in "close" and toggles to "openright"; a left one goes from "closeleft" to
    /// "openleft".
    /// </summary>
    public string OpenState => isRight ? "openright" : "openleft";
    public string CloseState => isRight ? "close" : "closeleft";

    public override void Start()
    {
        gateanim = GetComponent<PropAnimator>();
        if (gateanim == null) return;
        gateanim.enabled = true;
        gateanim.Play(atStartOpen ? OpenState : CloseState);
    }

    /// <summary>
    /// The target depends on atStartOpen alone, not on what is playing, so a second call plays the
    /// same state again.
    /// </summary>
    public void toggleGate()
    {
        // Looks the animator up here too, so a toggle that comes before Start still works.
        gateanim ??= GetComponent<PropAnimator>();
        if (gateanim == null) return;
        gateanim.enabled = true;
        gateanim.Play(atStartOpen ? CloseState : OpenState);
    }
}

/// <summary>Toggles a set of gate wings when the car arrives.</summary>
public class ToggleGates : Component
{
    public List<Gateentry> gates = new();

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other)) return;
        foreach (var g in gates) if (g != null) g.toggleGate();
    }
}

/// <summary>A barrier that lifts as the car passes: an automatic one closes again after the car; a one-shot one
/// lifts once and its trigger goes.</summary>
public class GatePassScript : Component
{
    public GameObject exitpass;
    public bool autoOpen;
    public bool isEntryStopper;

    [NonSerialized] readonly CarVisit _visit = new();

    /// <summary>
    /// Looked up at each use, so a changed exitpass is followed; null without a barrier or an
    /// animator, which callers must allow for.
    /// </summary>
    PropAnimator Anim => exitpass != null ? exitpass.GetComponent<PropAnimator>() : null;

    public string IdleState => isEntryStopper ? "idel2" : "idel";

    public override void Start()
    {
        var a = Anim;
        if (a == null) return;
        a.enabled = true;
        a.Play(IdleState);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other)) return;
        var a = Anim;
        if (autoOpen) a?.Play(isEntryStopper ? "Entry_Stoper_Animation" : "Exit_Stoper_Animation");
        else
        {
            // The one-shot form plays this state whatever isEntryStopper says. The animator
            // belongs to exitpass, so the lift does not depend on this trigger's object, destroyed
            // next.
            a?.Play("Exit_Stoper_Animation");
            Destroy(gameObject);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !_visit.Exit(other)) return;
        if (autoOpen) Anim?.Play(IdleState);
    }

    public override void OnDisable() => _visit.Clear();
}

/// <summary>Moves a parking spot for an authorised vehicle (police, ambulance...) as it arrives.</summary>
public class AuthorizedVehicle_Check : Component
{
    public GameObject parkingSpot;
    public Vector3 parkingSpotPosition;
    public Vector3 parkingSpotRotation;
    [NonSerialized] Cars car;

    public override void Start() => car = LevelHooks.Level?.curCar;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other)) return;
        // The level may have had no car at Start, so it is asked again, and then the collider's
        // parents are searched.
        car ??= LevelHooks.Level?.curCar ?? other.GetComponentInParent<Cars>();
        if (car == null || !car.isAutorizedVehicle || parkingSpot == null) return;
        // Local values: the spot moves relative to its own parent, not to the world or this
        // trigger.
        parkingSpot.transform.localPosition = parkingSpotPosition;
        parkingSpot.transform.localRotation = Q.Euler(parkingSpotRotation);
    }
}

/// <summary>Streams the city as the car drives through: adds the next part, drops the last one, and shows the
/// loading scene meanwhile.</summary>
public class CityGate : Component
{
    public string levelToLoad = "", levelToUnload = "";
    [NonSerialized] bool tunnelLoaded;
    [NonSerialized] readonly CarVisit _visit = new();
    [NonSerialized] AsyncOperation _adding;
    public const string LoaderScene = "Loader";

    public static bool GetLoadedSceneByName(string name)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == name) return true;
        return false;
    }

    /// <summary>
    /// With a part still to load, the loader is requested at 0.3 s, the swap runs at 1 s and the
    /// loader is removed at 1.8 s (0.3 + 1.5).
    /// </summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other)) return;
        Invoke(nameof(LoadCity), 1f);
        if (!string.IsNullOrEmpty(levelToLoad) && !GetLoadedSceneByName(levelToLoad)) Invoke(nameof(StartAnime), 0.3f);
    }

    public void LoadCity()
    {
        // Unloading comes before the pending-load check, so the old part is dropped even while an
        // earlier load is still running.
        if (!string.IsNullOrEmpty(levelToUnload) && GetLoadedSceneByName(levelToUnload)) SceneManager.UnloadSceneAsync(levelToUnload);
        // A part already loaded, or on its way, is not added again.
        if (_adding != null && !_adding.isDone) return;
        if (!string.IsNullOrEmpty(levelToLoad) && !GetLoadedSceneByName(levelToLoad) && SceneRegistry.Contains(levelToLoad))
            _adding = SceneManager.LoadSceneAsync(levelToLoad, LoadSceneMode.Additive);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (RuleSteps.IsCar(other)) _visit.Exit(other);
    }

    public override void OnDisable() => _visit.Clear();

    public void StartAnime()
    {
        if (!GetLoadedSceneByName(LoaderScene) && SceneRegistry.Contains(LoaderScene))
            SceneManager.LoadSceneAsync(LoaderScene, LoadSceneMode.Additive);
        // Scheduled even when the loader was already present, so that one is removed too.
        Invoke(nameof(StopAnime), 1.5f);
    }

    public void StopAnime()
    {
        if (GetLoadedSceneByName(LoaderScene)) SceneManager.UnloadSceneAsync(LoaderScene);
    }

    public override void Update()
    {
        // Keyboard and touch shortcuts below work in development builds only.
        if (!Application.isDevBuild) return;
        if (Input.GetKeyDown(KeyCode.H))
        {
            if (GetLoadedSceneByName("roadsignsnight")) SceneManager.UnloadSceneAsync("roadsignsnight");
            var s = SceneManager.GetSceneByName(levelToLoad);
            if (s.isLoaded) SceneManager.SetActiveScene(s);
        }
        // The flag is never reset, so four fingers held down over many frames call LoadCity just
        // once per component.
        if (Input.touchCount == 4 && !tunnelLoaded)
        {
            tunnelLoaded = true;
            LoadCity();
        }
    }
}
