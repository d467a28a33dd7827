using System.Globalization;

namespace Motorvale.Bench;

/// <summary>
/// Frame costs and allocations. Run in Release: dotnet run -c Release --project bench/Motorvale.Bench
/// Each section is one entry of <see cref="Sections"/>; later work adds its own (car step, level frame...).
/// </summary>
public static class Program
{
    public static readonly List<BenchSection> Sections =
    [
        new PhysicsSection(),
        new RenderSection(),
        new AllocSection(),
        new StorageAudioSection(),
        new UiSection(),
        new CoreSection(),
        new CarSection(),
        new LevelSection(),
        new TrafficSection(),
        new SoakSection(),
        new TownSection(),
        new GarageSection(),
        new WeatherSection(),
        new HeavySection(),
    ];

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var chosen = new List<BenchSection>();
        var settings = new BenchSettings();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    PrintUsage(Console.Out);
                    return 0;
                case "--list":
                    foreach (var s in Sections) Console.WriteLine($"{s.Name,-10} {s.Description}");
                    return 0;
                case "--quick":
                    settings.Quick = true;
                    break;
                case "--shots":
                    if (i + 1 >= args.Length) return Usage("--shots needs a folder");
                    settings.ShotsDir = args[++i];
                    break;
                case "--section":
                    if (i + 1 >= args.Length) return Usage("--section needs a name");
                    foreach (string name in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        var s = Sections.FirstOrDefault(x => x.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
                        if (s == null) return Usage($"unknown section '{name}' (sections: {string.Join(", ", Sections.Select(x => x.Name))})");
                        if (!chosen.Contains(s)) chosen.Add(s);
                    }
                    break;
                default:
                    return Usage($"unknown option '{a}'");
            }
        }
        if (chosen.Count == 0) chosen.AddRange(Sections);
        if (settings.Quick) Measure.PrimeTime = TimeSpan.FromSeconds(0.3);

#if DEBUG
        Console.WriteLine("note: this is a Debug build; run with -c Release for figures worth comparing");
#endif
        Console.WriteLine($"Motorvale bench: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {(settings.Quick ? "quick" : "full")} run");
        int failures = 0;
        foreach (var s in chosen)
        {
            Console.WriteLine();
            Console.WriteLine($"== {s.Name}: {s.Description}");
            try
            {
                s.Run(settings);
            }
            catch (Exception e)
            {
                failures++;
                Console.WriteLine($"   FAILED: {e.GetType().Name}: {e.Message}");
                Console.Error.WriteLine(e);
            }
        }
        return failures == 0 ? 0 : 1;
    }

    static int Usage(string error)
    {
        Console.Error.WriteLine($"Motorvale.Bench: {error}");
        PrintUsage(Console.Error);
        return 2;
    }

    static void PrintUsage(TextWriter w)
    {
        w.WriteLine("Usage: Motorvale.Bench [--section NAME[,NAME...]] [--quick] [--shots DIR] [--list] [--help]");
        w.WriteLine("  no --section runs every section:");
        foreach (var s in Sections) w.WriteLine($"    {s.Name,-10} {s.Description}");
        w.WriteLine("  --quick       fewer frames (a smoke run; figures are rough)");
        w.WriteLine("  --shots DIR   save the last frame of each rendered scene as a PNG in DIR");
    }
}

public sealed class BenchSettings
{
    public bool Quick { get; set; }
    /// <summary>Where rendered sections save their last frame (null: nowhere).</summary>
    public string ShotsDir { get; set; }

    public string Shot(string name)
    {
        Directory.CreateDirectory(ShotsDir);
        return Path.GetFullPath(Path.Combine(ShotsDir, name));
    }

    public int WarmupFrames => Quick ? 30 : 120;
    public int MeasuredFrames => Quick ? 60 : 600;
    /// <summary>Frames measured for allocations, after the warm-up.</summary>
    public const int AllocFrames = 300;
}

public abstract class BenchSection
{
    public abstract string Name { get; }
    public abstract string Description { get; }
    public abstract void Run(BenchSettings settings);
}
