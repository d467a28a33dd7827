using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A headless engine stepped by hand; scenes registered by the test are cleared afterwards.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(EngineOptions options = null)
    {
        SceneRegistry.Clear();
        Engine = new Engine(options ?? new EngineOptions());
    }

    public Engine Engine { get; }

    public void Frames(int n, float dt = 0.02f) => Engine.RunFrames(n, dt);

    public void Dispose()
    {
        Engine.Dispose();
        SceneRegistry.Clear();
    }
}

/// <summary>A backend that draws nothing; a test overrides what it watches. Headless unless told otherwise.</summary>
internal class StubBackend : IBackend
{
    public bool Windowed { get; init; }
    public bool IsHeadless => !Windowed;
    public bool ShouldClose => false;
    public int Width => 1280;
    public int Height => 720;
    public float Dpi => 96f;
    public IInputDevice InputDevice { get; } = new NullInputDevice();
    public ITextMeasurer TextMeasurer => TextMetrics.Headless;
    public void BeginFrame() { }
    public virtual void Render(Engine engine) { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
