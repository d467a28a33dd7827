using System.Diagnostics;

namespace Motorvale.Bench;

/// <summary>Timing of one repeated piece of work, in milliseconds per call.</summary>
public readonly record struct Timing(double MeanMs, double MedianMs, double P95Ms, int Samples)
{
    public override string ToString() => $"mean {MeanMs,8:0.000} ms  median {MedianMs,8:0.000} ms  p95 {P95Ms,8:0.000} ms";
}

public static class Measure
{
    public static Timing Time(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        var samples = new double[frames];
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            long dt = Stopwatch.GetTimestamp() - t0;
            total += dt;
            samples[i] = dt * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(samples);
        return new Timing(total * 1000.0 / Stopwatch.Frequency / frames, samples[frames / 2],
            samples[Math.Min(frames - 1, (int)(frames * 0.95))], frames);
    }

    /// <summary>Managed bytes this thread allocates per call, over <paramref name="frames"/> calls after the warm-up.</summary>
    public static double BytesPerFrame(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)frames;
    }

    public static void Ratio(string label, Timing ours, Timing bare)
    {
        Console.WriteLine($"   {label,-26} engine {ours.MeanMs,8:0.000} ms   bare {bare.MeanMs,8:0.000} ms   ratio {ours.MeanMs / bare.MeanMs,6:0.00}x");
    }

    public static void Row(string label, Timing t) => Console.WriteLine($"   {label,-26} {t}");
}
