/*
 * Starts a separate probe process that downloads a car from a stalling server, kills it, and
 * checks what it left on disk. The leftovers are then handed to a fresh PackWorld: the same
 * preference file is opened again, and the package files are copied in before its manager starts.
 * That start must clear the part file and the status, after which an ordinary download must
 * succeed.
 */
using System.Diagnostics;
using System.Reflection;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Garage;

/// <summary>A game killed in the middle of a car download: the next start finds no half file and the car not
/// downloaded, and the download then works.</summary>
[Collection("Game")]
public sealed class PackageKillTests
{
    /// <summary>
    /// The path is stored as metadata in the test assembly; Single throws when the entry is missing
    /// or duplicated.
    /// </summary>
    static string ProbePath() =>
        typeof(PackageKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PackageProbePath").Value;

    [Fact]
    public void A_kill_in_the_middle_of_a_download_leaves_no_half_file_and_the_status_reset()
    {
        string probe = ProbePath();
        Assert.True(File.Exists(probe), "probe not built: " + probe);
        string data = Path.Combine(Path.GetTempPath(), "mv-kill-" + Guid.NewGuid().ToString("N"));
        // The stall holds the car's reply open, so the kill lands during the transfer.
        using var server = new PackageServer(PackWorld.ShippedPackages) { FaultyFile = PackWorld.Car, FaultKind = PackageServer.Fault.Stall };
        try
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { probe, data, server.BaseUrl, PackWorld.Car }) psi.ArgumentList.Add(a);
            using (var child = Process.Start(psi)!)
            {
                try
                {
                    // Both pipes are read asynchronously, so a full error pipe cannot block the
                    // child while the test waits for its first line.
                    var errors = child.StandardError.ReadToEndAsync();
                    var line = child.StandardOutput.ReadLineAsync();
                    if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result != "downloading")
                        Assert.Fail($"probe said '{(line.IsCompleted ? line.Result : "nothing")}', stderr: {(errors.IsCompleted ? errors.Result : "")}");
                }
                finally
                {
                    // Runs after a failed assertion too, so no child is left behind. Waiting for
                    // the exit lets the process release its files before they are inspected.
                    child.Kill();
                    child.WaitForExit();
                }
            }
            string folder = Path.Combine(data, CarPackageSource.FolderName);
            // The kill came in the middle: a part file of the car and the status "downloading" were left.
            Assert.Contains(Directory.GetFiles(folder), f => Path.GetFileName(f).StartsWith("." + PackWorld.Car));
            Assert.False(File.Exists(Path.Combine(folder, PackWorld.Car)));
            // This store is closed at the end of the statement, before the same database is opened
            // again for the next start.
            using (var killed = PreferenceStore.OpenFile(Path.Combine(data, "prefs.db")))
                Assert.Equal(LevelPackManager.IS_DOWNLOADING, killed.GetInt(PackWorld.Car + LevelPackManager.KEY_STATUS_SUFFIX));

            // The next start, on the same files.
            using var store = PreferenceStore.OpenFile(Path.Combine(data, "prefs.db"));
            using var p = new PackWorld(store: store, seed: dir =>
            {
                Directory.CreateDirectory(Path.Combine(dir, CarPackageSource.FolderName));
                // PackWorld has a data folder of its own, so the leftovers must be copied there
                // for the manager to find them.
                foreach (var f in Directory.GetFiles(folder))
                    File.Copy(f, Path.Combine(dir, CarPackageSource.FolderName, Path.GetFileName(f)));
            });
            Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.Car));
            Assert.DoesNotContain(p.PackageFiles(), n => n.StartsWith('.'));
            p.Server.FaultKind = PackageServer.Fault.None;
            p.Download(PackWorld.Car);
            Assert.Equal(LevelPackManager.IS_DOWNLOADED, p.Status(PackWorld.Car));
        }
        finally
        {
            // The world and store are declared inside the try, so they are disposed before this
            // deletion. A folder that cannot be removed does not fail the test.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
