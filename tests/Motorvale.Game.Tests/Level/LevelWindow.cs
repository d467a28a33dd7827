using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;

namespace Motorvale.Game.Tests.Level;

/// <summary>The town and the lessons in a real Raylib window, for the screenshot tests: opened offline with an
/// in-memory store and the core services running, closed with every static reset.</summary>
public static class LevelWindow
{
    static string Asset(string rel) => Path.Combine(WindowEnvironment.AssetsDir, rel);

    public static (Motorvale.Engine.Engine engine, RaylibBackend backend, ScriptedInput keys) Open(int w = 1280, int h = 720)
    {
        RunState.ResetAll();
        SceneRegistry.Clear();
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = w, Height = h, FontPath = Asset("fonts/DejaVuSans.ttf"), BoldFontPath = Asset("fonts/DejaVuSans-Bold.ttf"), TargetFps = 0,
        });
        var keys = new ScriptedInput(backend.InputDevice);
        var engine = new Motorvale.Engine.Engine(new EngineOptions { Backend = backend, AssetsPath = WindowEnvironment.AssetsDir, Input = keys });
        Prefs.Store = PreferenceStore.InMemory();
        Application.reachabilityProvider = () => NetworkReachability.NotReachable;
        Motorvale.Game.Town.CityScenes.Register();
        LevelPlayScenes.Register();
        CoreServices.Start();
        engine.RunFrames(2, 1f / 30f);
        return (engine, backend, keys);
    }

    /// <summary>A main camera at <paramref name="at"/> looking at <paramref name="look"/>, clearing to the sky.</summary>
    public static Motorvale.Engine.Rendering.Camera Eye(System.Numerics.Vector3 at, System.Numerics.Vector3 look, float fov = 55, float far = 600)
    {
        var cam = new GameObject("Eye") { tag = "MainCamera" };
        cam.transform.position = at;
        cam.transform.LookAt(look, System.Numerics.Vector3.UnitY);
        var c = cam.AddComponent<Motorvale.Engine.Rendering.Camera>();
        c.fieldOfView = fov;
        c.farClipPlane = far;
        c.clearFlags = Motorvale.Engine.Rendering.CameraClearFlags.SolidColor;
        c.backgroundColor = Motorvale.Engine.Rendering.RenderSettings.skyColor;
        return c;
    }

    public static void Close(Motorvale.Engine.Engine engine)
    {
        engine.Dispose();
        RunState.ResetAll();
        SceneRegistry.Clear();
        Prefs.Store = null;
    }
}
