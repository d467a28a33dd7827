using System.Diagnostics;

namespace Motorvale.Bench;

/// <summary>Timing of one repeated piece of work, in milliseconds per call.</summary>
public readonly record struct Timing(double MeanMs, double MedianMs, double P95Ms, int Samples, double MinMs = 0, double MaxMs = 0)
{
    public string MinMedianMax => $"min {MinMs:0.00} / median {MedianMs:0.00} / max {MaxMs:0.00} ms";

    public override string ToString() => $"mean {MeanMs,8:0.000} ms  median {MedianMs,8:0.000} ms  p95 {P95Ms,8:0.000} ms";
}

public static class Measure
{
    /// <summary>How long <see cref="Prime"/> runs: long enough for the runtime to finish optimising the hot code
    /// (tiered compilation), so that measured frames run steady-state code.</summary>
    public static TimeSpan PrimeTime { get; set; } = TimeSpan.FromSeconds(2);

    static readonly HashSet<string> s_primed = new();

    /// <summary>Runs a throw-away copy of a measurement over and over for <see cref="PrimeTime"/>, once per key,
    /// so the measured run that follows starts from fresh state but optimised code.</summary>
    public static void Prime(string key, Action run)
    {
        if (!s_primed.Add(key)) return;
        var sw = Stopwatch.StartNew();
        do run(); while (sw.Elapsed < PrimeTime);
    }

    public static void WarmUp(Action frame, int warmup)
    {
        for (int i = 0; i < warmup; i++) frame();
    }

    public static Timing Time(Action frame, int warmup, int frames)
    {
        WarmUp(frame, warmup);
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
            samples[Math.Min(frames - 1, (int)(frames * 0.95))], frames, samples[0], samples[frames - 1]);
    }

    /// <summary>Managed bytes this thread allocates per call, over <paramref name="frames"/> calls after the warm-up.</summary>
    public static double BytesPerFrame(Action frame, int warmup, int frames)
    {
        WarmUp(frame, warmup);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)frames;
    }

    /// <summary>One line: medians (steadier than means on a busy machine), their ratio, and the means.</summary>
    public static void Ratio(string label, Timing ours, Timing bare)
    {
        Console.WriteLine($"   {label,-26} engine {ours.MedianMs,8:0.000} ms   bare {bare.MedianMs,8:0.000} ms   ratio {ours.MedianMs / bare.MedianMs,6:0.00}x" +
                          $"   (means {ours.MeanMs:0.000} / {bare.MeanMs:0.000} ms)");
    }

    public static void Row(string label, Timing t) => Console.WriteLine($"   {label,-26} {t}");
}
