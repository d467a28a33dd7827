/*
 * Runs a separate probe program against a preference file in a private temp directory, kills it
 * once it reports a stored claim, then runs it again on the same file. Start launches the probe,
 * and Run wraps it for runs that end by themselves. The theory chains a held run, a refused run
 * and a paid run. Their order matters, because each one reads the state the run before it left in
 * prefs.db.
 */
using System.Diagnostics;
using System.Reflection;
using Motorvale.Engine;
using Xunit;

namespace Motorvale.Game.Tests.Store;

/// <summary>A game killed between a claim and its credit: after a restart the same gift or day is refused, so it can
/// never be paid twice.</summary>
public sealed class ClaimKillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-claim-" + Guid.NewGuid().ToString("N"));

    public ClaimKillTests() => Directory.CreateDirectory(_dir);

    static string ProbePath() =>
        typeof(ClaimKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "StoreProbePath").Value;

    /// <summary>
    /// Stderr is drained in the background, so a child that writes a lot there cannot block on a
    /// full pipe while the test waits on stdout. The caller disposes the child.
    /// </summary>
    static (Process child, Task<string> errors) Start(string prefs, string what, string time, string mode)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { ProbePath(), prefs, what, time, mode }) psi.ArgumentList.Add(a);
        var child = Process.Start(psi);
        return (child, child.StandardError.ReadToEndAsync());
    }

    static string Run(string prefs, string what, string time)
    {
        var (child, errors) = Start(prefs, what, time, "go");
        using (child)
        {
            // A null line means stdout closed without output; stderr then becomes the result, so
            // the failing comparison shows the cause.
            string line = child.StandardOutput.ReadLine();
            child.WaitForExit();
            return line ?? "no output: " + errors.Result;
        }
    }

    [Theory]
    [InlineData("gift")]
    [InlineData("calendar")]
    public void A_kill_between_claim_and_credit_never_pays_twice(string what)
    {
        Assert.True(File.Exists(ProbePath()), "probe not built: " + ProbePath());
        string prefs = Path.Combine(_dir, "prefs.db");
        const string time = "2026-06-01T12:00:00+00:00";
        var (child, errors) = Start(prefs, what, time, "hold");
        using (child)
        {
            try
            {
                // Blocks until the probe reports, which places the kill after the claim.
                string line = child.StandardOutput.ReadLine();
                Assert.True(line == "claimed", $"probe said '{line}', stderr: {(errors.IsCompleted ? errors.Result : "")}");
            }
            finally
            {
                // In a finally block, so a failed assertion does not leave the held probe running.
                // Waiting for the exit ensures the process is gone before the next run opens the
                // file.
                child.Kill();
                child.WaitForExit();
            }
        }
        // Restarted at the same server time: the claim was stored, so nothing is due.
        Assert.Equal("refused", Run(prefs, what, time));
        // A zero balance shows that the killed run never reached its credit.
        using (var store = PreferenceStore.OpenFile(prefs))
            Assert.Equal(0, store.GetInt(VyxGameConstants.KEY_COINBALANCE, 0));
        // A day later it is due once more, and paid.
        Assert.Equal("paid", Run(prefs, what, "2026-06-02T12:01:00+00:00"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
