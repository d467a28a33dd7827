using Motorvale.Engine.Rendering;

namespace Motorvale.Engine;

/// <summary>The window, renderer and devices the engine runs on. <see cref="NullBackend"/> is the headless one.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    bool ShouldClose { get; }
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    IInputDevice InputDevice { get; }
    ITextMeasurer TextMeasurer { get; }

    /// <summary>Rasterises text with the UI's typeface for textures painted in code; null when the backend has none.</summary>
    ITextRasterizer TextRasterizer => null;

    /// <summary>Polls window events.</summary>
    void BeginFrame();

    /// <summary>Draws the 3D scene, then the UI list from <see cref="Engine.BuildUi"/>.</summary>
    void Render(Engine engine);

    /// <summary>Presents the frame (and waits for the target frame rate in a window).</summary>
    void EndFrame();

    bool SaveScreenshot(string path);
}

/// <summary>No window, no GPU, no devices: for tests, --headless and servers. It still builds the UI list each
/// frame so that tests can look at what would be drawn.</summary>
public sealed class NullBackend : IBackend
{
    public NullBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public bool IsHeadless => true;
    public bool ShouldClose => false;
    public int Width { get; set; }
    public int Height { get; set; }
    public float Dpi { get; set; } = 96f;
    public IInputDevice InputDevice { get; set; } = new NullInputDevice();
    public ITextMeasurer TextMeasurer => TextMetrics.Headless;
    public UiDrawList LastUi { get; } = new();
    public bool BuildUiEachFrame { get; set; } = true;

    public void BeginFrame() { }

    public void Render(Engine engine)
    {
        if (BuildUiEachFrame) engine.BuildUi(LastUi);
    }

    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}

/// <summary>A part of the engine that hooks into the frame loop (physics, UI, audio, particles...).</summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; }

    /// <summary>Once, when added to the engine.</summary>
    public virtual void OnAttach() { }

    /// <summary>After the main-thread queue and the input poll, before the fixed steps.</summary>
    public virtual void OnFrameStart() { }

    /// <summary>Once per fixed step, right after every FixedUpdate.</summary>
    public virtual void OnFixedStep(float dt) { }

    /// <summary>After Update, coroutines and delayed calls.</summary>
    public virtual void OnAfterUpdate() { }

    /// <summary>After LateUpdate.</summary>
    public virtual void OnLateUpdate() { }

    /// <summary>After the frame has been drawn (before the end-of-frame work and the scene loads).</summary>
    public virtual void OnAfterRender() { }

    /// <summary>During rendering, after the 3D scene: append 2D commands.</summary>
    public virtual void OnBuildUi(UiDrawList list) { }

    /// <summary>At the end of a load made in steps, before the new scenes' first frame: do now what that frame would
    /// do first anyway (nothing of the game runs in between).</summary>
    public virtual void OnLoadWarmUp() { }

    /// <summary>Before a scene's objects are destroyed on unload.</summary>
    public virtual void OnSceneUnloading(Scene scene) { }

    /// <summary>When the engine shuts down: reset statics here.</summary>
    public virtual void OnDispose() { }
}

public sealed class EngineOptions
{
    /// <summary>The data folder (preferences, caches, logs). Default: a temporary folder.</summary>
    public string DataPath { get; set; }

    /// <summary>The game's assets folder. Default: assets/ beside the program.</summary>
    public string AssetsPath { get; set; }

    public IBackend Backend { get; set; }

    /// <summary>Replaces the backend's input device (scripted input).</summary>
    public IInputDevice Input { get; set; }

    /// <summary>Real time for <see cref="Engine.Run"/>; tests drive <see cref="Engine.Step"/> directly.</summary>
    public IClock Clock { get; set; }

    /// <summary>When above 0, <see cref="Engine.Run"/> steps this many seconds each frame whatever the clock says
    /// (headless runs go as fast as they can).</summary>
    public float FixedFrameDelta { get; set; }

    public bool Dev { get; set; }
    public bool LogToFile { get; set; }

    /// <summary>Asked after every frame of <see cref="Engine.Run"/>; true stops the loop.</summary>
    public Func<Engine, bool> ShouldStop { get; set; }
}
