/*
 * Starts an Xvfb server with GLX switched off, runs the game as a child process on that display
 * and checks that it ends with exit code 1 and a message. The fact attribute decides whether the
 * test is skipped, using the same PATH search that later finds the server program. The server must
 * be up before the game is launched, and it is killed in a finally block whatever the assertions
 * do.
 */
using System.Diagnostics;
using Motorvale.Tests;

namespace Motorvale.Game.Tests.Host;

/// <summary>Needs the X virtual frame buffer: skipped with the reason when it is not installed, except in CI, where
/// it must run (<c>.ci/run</c> installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// Under CI Skip stays unset even without Xvfb, so the test runs and its first assertion
    /// reports the missing program.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (NoOpenGlDisplayTests.XvfbPath == null && !WindowEnvironment.IsCi)
            Skip = "Xvfb is not installed (apt-get install xvfb): the window start on a display without OpenGL is not tried";
    }
}

/// <summary>A window run on an X server that has no OpenGL: the game stops before raylib's window start with exit
/// code 1 and a message, never a crash.</summary>
public sealed class NoOpenGlDisplayTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-noglx-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that the game did not create
        // is passed over too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the first existing Xvfb file in PATH order, or null when there is none. An unset
    /// PATH gives an empty list and so null.
    /// </summary>
    public static string XvfbPath => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    [XvfbFact]
    public void A_window_run_on_a_display_without_glx_exits_1_with_a_message()
    {
        Assert.True(XvfbPath != null, "Xvfb must be installed under CI");
        using var server = StartXvfbWithoutGlx(out int display);
        try
        {
            // The dotnet command-line tools set DOTNET_HOST_PATH to their own program, so the game
            // runs on the same one; otherwise dotnet is looked up on the PATH.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { typeof(GameHost).Assembly.Location, "--offline", "--data-dir", _dir, "--frames", "30" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + display;
            // With this variable left in place, a desktop's Wayland session could be used instead
            // of the X server under test.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var game = Process.Start(psi);
            // Both pipes are drained while the game runs, because a child that fills an unread
            // pipe blocks and would look like a hang.
            var errors = game.StandardError.ReadToEndAsync();
            var output = game.StandardOutput.ReadToEndAsync();
            bool ended = game.WaitForExit(60_000);
            if (!ended) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
            Assert.True(ended, "the game was still running after 60 s");
            string err = errors.Result;
            // The crash codes are 128 plus the signal: 139 is a segmentation fault (11), 134 an
            // abort (6).
            Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode} (139 or 134: a crash); stderr: {err}");
            Assert.Contains($"the X display ':{display}' offers no OpenGL (GLX)", err);
            // A .NET stack trace line begins with three spaces and "at ", so this refuses an
            // exception dump on either stream.
            Assert.DoesNotContain("   at ", err + output.Result);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(10_000);
        }
    }

    /// <summary>Starts Xvfb without its GLX extension on a display number nobody uses (the first that comes up of a
    /// few tried).</summary>
    static Process StartXvfbWithoutGlx(out int display)
    {
        // The first number is random, from 300 to 899, so parallel runs seldom meet; 899 would try
        // 899 to 918.
        int first = 300 + Random.Shared.Next(600);
        for (int n = first; n < first + 20; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(XvfbPath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { ":" + n, "-extension", "GLX", "-screen", "0", "1024x768x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            var server = Process.Start(psi);
            _ = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            var wait = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && wait.Elapsed < TimeSpan.FromSeconds(15))
                Thread.Sleep(50);
            // Both conditions are needed: if another server took the number meanwhile, its socket
            // exists although this process has exited.
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                // The caller now owns the process and has to kill and dispose it.
                display = n;
                return server;
            }
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5_000);
            server.Dispose();
        }
        throw new InvalidOperationException("no free display number for Xvfb between :" + first + " and :" + (first + 19));
    }
}
