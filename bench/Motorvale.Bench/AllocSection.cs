namespace Motorvale.Bench;

/// <summary>Managed bytes allocated per frame in steady state (target 0).</summary>
public sealed class AllocSection : BenchSection
{
    public override string Name => "alloc";
    public override string Description => $"managed bytes per frame in steady state ({BenchSettings.AllocFrames} frames after a warm-up; target 0)";

    public override void Run(BenchSettings settings)
    {
        Console.WriteLine("   (the headless engine is not built yet)");
    }
}
