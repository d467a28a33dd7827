using System.Collections;
using System.Diagnostics;

namespace Motorvale.Engine;

/// <summary>Loads made in steps (<see cref="SceneManager.LoadScenesInSteps"/>): a level's scenes built a part per
/// frame behind its loading screen, so that no frame of the load is a long one.</summary>
public sealed partial class Engine
{
    private sealed class StepLoad
    {
        public AsyncOperation Op;
        public GameObject Curtain;
        public readonly Queue<(string name, LoadSceneMode mode)> Waiting = new();
        public int Total;
        public int Built;
        public bool Started;
        public IEnumerator Parts;
        public LoadSceneMode Mode;
        /// <summary>Parts run after the last scene is built: 0 none yet, then the warm-up, the Starts, the warm-up of
        /// what the Starts made.</summary>
        public int Finale;
    }

    private StepLoad _requestedSteps;
    private StepLoad _steps;
    /// <summary>The scene a load in steps is building (its objects sleep until its last part is made).</summary>
    private Scene _stepScene;
    private readonly Stopwatch _stepClock = new();

    /// <summary>The most a build frame spends on the parts of a load made in steps before it is drawn (at least one
    /// part is built each frame). Zero: one part a frame.</summary>
    public double LoadStepBudgetSeconds { get; set; } = 0.012;

    public bool IsLoadingInSteps => _steps != null || _requestedSteps != null;

    internal AsyncOperation RequestSteps(GameObject curtain, (string name, LoadSceneMode mode)[] scenes)
    {
        var op = new AsyncOperation();
        if (IsLoadingInSteps)
        {
            op.error = "another load in steps is under way";
            Debug.LogError("LoadScenesInSteps: " + op.error + "; this one is not made");
            op.isDone = true;
            return op;
        }
        var load = new StepLoad { Op = op, Curtain = curtain };
        foreach (var (name, mode) in scenes ?? [])
        {
            if (!SceneRegistry.Contains(name))
            {
                Debug.LogError($"Scene '{name}' couldn't be loaded because it is not registered.");
                continue;
            }
            load.Waiting.Enqueue((name, mode));
        }
        load.Total = load.Waiting.Count;
        if (load.Total == 0)
        {
            op.isDone = true;
            return op;
        }
        _requestedSteps = load;
        return op;
    }

    /// <summary>End of a frame: a load in steps asked for during it begins (after the frame's other requests).</summary>
    private void StartSteps()
    {
        if (_requestedSteps == null) return;
        _steps = _requestedSteps;
        _requestedSteps = null;
        RunSteps();
    }

    /// <summary>A frame of a load in steps: drawn (the curtain shows), then the next parts are built; the game's own
    /// code does not run, and game time stands still.</summary>
    private void BuildFrame(float realDt)
    {
        Time.s_frameCount++;
        Time.s_realtime += realDt;
        Time.s_unscaledDeltaTime = realDt;
        Time.s_unscaledTime += realDt;
        Time.s_deltaTime = 0f;
        Backend.BeginFrame();
        Input.Poll(_input, realDt);
        try { Backend.Render(this); } catch (Exception ex) { Debug.LogException(ex); }
        ProcessDestroys();
        RunSteps();
        Backend.EndFrame();
    }

    private void RunSteps()
    {
        var load = _steps;
        _stepClock.Restart();
        do
        {
            if (!RunOnePart(load)) return;
        } while (_steps == load && _stepClock.Elapsed.TotalSeconds < LoadStepBudgetSeconds);
    }

    /// <summary>Builds the next part of the load; false once the load is over.</summary>
    private bool RunOnePart(StepLoad load)
    {
        if (!load.Started)
        {
            load.Started = true;
            // The loading screen stays up across the whole load (a whole load would take it down with its scene).
            if (load.Curtain != null && !load.Curtain.IsDestroyed) KeepAcrossLoads(load.Curtain.transform.root.gameObject);
        }
        if (load.Parts == null)
        {
            if (load.Waiting.Count == 0) return RunFinale(load);
            var (name, mode) = load.Waiting.Dequeue();
            _stepScene = BeginLoad(name, mode);
            load.Mode = mode;
            load.Parts = SceneRegistry.StepsOf(name)?.Invoke(_stepScene)?.GetEnumerator();
            load.Op.progress = (float)load.Built / (load.Total + 1);
            if (load.Parts == null) return EndPart(load);
            return true;
        }
        var scene = _stepScene;
        var prevBuilding = _building;
        _building = scene;
        bool more;
        Exception failure = null;
        try
        {
            more = load.Parts.MoveNext();
        }
        catch (Exception ex)
        {
            failure = ex;
            more = false;
        }
        finally
        {
            _building = prevBuilding;
        }
        if (failure != null)
        {
            load.Parts = null;
            _stepScene = null;
            FailLoad(scene, failure);
            // The scenes after it are left out; what the failure asked for (the way back to a list) is carried out
            // at the end of the next frame, as after a load made at once.
            AbortSteps(load, $"scene '{scene.name}' could not be built");
            return false;
        }
        return more || EndPart(load);
    }

    private bool EndPart(StepLoad load)
    {
        var scene = _stepScene;
        load.Parts = null;
        _stepScene = null;
        load.Built++;
        EndLoad(scene, load.Mode);
        load.Op.progress = (float)load.Built / (load.Total + 1);
        return true;
    }

    /// <summary>Once every scene is built, what the first frame of the new scenes would do first, done in parts of
    /// their own while the loading screen is still up: the modules' warm-up (the physics world takes in the town's
    /// colliders), the new objects' Start calls (the level places the car), the warm-up of what those made. Game
    /// time stands still meanwhile, so the Starts see the time they would have seen in that frame.</summary>
    private bool RunFinale(StepLoad load)
    {
        switch (load.Finale++)
        {
            case 0:
                WarmUp();
                return true;
            case 1:
                RunStarts();
                return true;
            default:
                WarmUp();
                FinishSteps(load, null);
                return false;
        }
    }

    private void WarmUp()
    {
        for (int i = 0; i < _modules.Count; i++) Guard(_modules[i], static m => m.OnLoadWarmUp());
    }

    private void AbortSteps(StepLoad load, string why)
    {
        var left = load.Waiting.Select(w => w.name).ToList();
        load.Waiting.Clear();
        // The failure itself has been reported (its error line, the scene failure event): this line is for the log.
        Debug.Log("Load in steps cut short: " + why + (left.Count > 0 ? "; not loaded: " + string.Join(", ", left) : ""));
        FinishSteps(load, why);
    }

    private void FinishSteps(StepLoad load, string error)
    {
        if (_steps == load) _steps = null;
        if (load.Curtain != null && !load.Curtain.IsDestroyed) DestroyNow(load.Curtain.transform.root.gameObject);
        load.Op.error = error;
        load.Op.isDone = true;
        // The next frame is the new scenes' first: it takes the same care as the one after a load made at once.
        _loadedLastFrame = true;
    }
}
