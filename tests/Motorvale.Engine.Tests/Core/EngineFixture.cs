using Motorvale.Engine;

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
