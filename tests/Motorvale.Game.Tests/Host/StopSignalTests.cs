/*
 * Sends SIGINT or SIGTERM to a headless game in a child process and checks that it shuts down in
 * order. The test seeds a preference store in a temporary folder, starts the game on that folder
 * and waits for a log line that shows it is stepping before it sends the signal. Order counts: the
 * seeded store is closed before the child starts, and the child has ended before the store is
 * opened again.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Host;

/// <summary>Ctrl+C and SIGTERM to a headless run with the built-in content server: the run ends through its normal
/// shutdown (preferences saved, server closed) with 128 + the signal as its exit code.</summary>
public sealed class StopSignalTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-signal-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Process.Kill cannot send a chosen signal, so the C library's function is bound. It returns 0
    /// when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>
    /// 2 is SIGINT, which Ctrl+C sends, and 15 is SIGTERM; the exit codes expected are 130 and 143.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void A_stop_signal_ends_a_headless_run_with_the_built_in_server_and_keeps_the_store(int signal)
    {
        Directory.CreateDirectory(_dir);
        using (var store = PreferenceStore.OpenFile(Path.Combine(_dir, "prefs.db")))
            store.SetInt("coinbalance", 4321);

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(GameHost).Assembly.Location, "--headless", "--dev", "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi);
        try
        {
            var errors = child.StandardError.ReadToEndAsync();
            _ = child.StandardOutput.ReadToEndAsync();
            // Running: the start-up screen is stepping (the built-in server started before it).
            string log = Path.Combine(_dir, "log.txt");
            var wait = Stopwatch.StartNew();
            bool running = false;
            while (!running && !child.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(100);
                // The game may be writing the log at this moment; an IOException counts as "not
                // yet" and the loop tries again.
                try { running = File.Exists(log) && File.ReadAllText(log).Contains("LoadingScreen step"); }
                catch (IOException) { }
            }
            // The error text is used when the task is complete; waiting for it while the child
            // still runs would block the test.
            Assert.True(running, "the game did not start: " + (errors.IsCompleted ? errors.Result : ""));
            Thread.Sleep(300);
            Assert.Equal(0, kill(child.Id, signal));
            Assert.True(child.WaitForExit(2000), "still running 2 s after signal " + signal);
            Assert.Equal(128 + signal, child.ExitCode);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit(10_000);
        }
        using var again = PreferenceStore.OpenFile(Path.Combine(_dir, "prefs.db"));
        Assert.Equal(4321, again.GetInt("coinbalance"));
        // Bytes left in the write-ahead log would mean that no clean close had folded them into
        // the database. The store is open again here, so an empty log file is accepted.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.db-wal")) && new FileInfo(Path.Combine(_dir, "prefs.db-wal")).Length > 0,
            "the store was not saved and closed");
    }
}
