/*
 * Spoils copies of the real UI font in memory and checks two lines of defence against them.
 * RealFont finds the intact file, DamagedFonts supplies functions that break its bytes, and
 * FontFile.Problem has to return a text for every result. The window test writes a broken font
 * into the test's own temporary folder, starts an engine on it and looks for the fallback measurer
 * and the log line.
 */
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.Tests.Storage;

namespace Motorvale.Engine.Tests.Window;

/// <summary>Damaged font files never reach raylib's loader (which crashes on them): the checks name the fault and a
/// window with such a font runs on without texts.</summary>
[Collection("Engine")]
public sealed class DamagedFontTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    static string RealFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "src", "Motorvale.Game", "assets", "fonts", "DejaVuSans.ttf");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("The UI font was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// In the last case index 24 skips the 12-byte header and the tag, checksum and offset of the
    /// first table record. 0x7F thus becomes the top byte of that table's big-endian length, which
    /// then claims over two billion bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedFonts => new()
    {
        { "truncated", f => f[..(f.Length / 3)] },
        { "random bytes", f => { var r = new byte[f.Length]; new Random(7).NextBytes(r); return r; } },
        { "header only", f => f[..12] },
        { "empty", _ => Array.Empty<byte>() },
        { "a table past the end", f => { var c = (byte[])f.Clone(); c[12 + 12] = 0x7F; return c; } },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_named_before_raylib_sees_it(string what, Func<byte[], byte[]> damage)
    {
        // The intact font has to pass first, or a check that rejects everything would satisfy the
        // next line.
        Assert.Null(FontFile.Problem(File.ReadAllBytes(RealFont())));
        Assert.True(FontFile.Problem(damage(File.ReadAllBytes(RealFont()))) != null, what);
    }

    [WindowTheory]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    public void A_window_with_a_damaged_font_runs_without_texts(string what)
    {
        var bytes = File.ReadAllBytes(RealFont());
        // The fixed seed 7 gives the same shuffled picks of the font's own bytes on every run.
        var damaged = what == "truncated" ? bytes[..(bytes.Length / 3)] : new Random(7).GetItems(bytes, bytes.Length);
        string path = _dir.File("font.ttf");
        File.WriteAllBytes(path, damaged);
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions
        {
            Width = 320, Height = 240, FontPath = path, BoldFontPath = path, TargetFps = 0,
        });
        using var engine = new Engine(new EngineOptions { Backend = backend });
        engine.RunFrames(3, 1f / 60f);
        Assert.Same(TextMetrics.Headless, backend.TextMeasurer);
        Assert.True(Debug.HistoryContains("texts are not drawn"));
    }
}
