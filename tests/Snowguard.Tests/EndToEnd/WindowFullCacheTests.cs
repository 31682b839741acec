using System.Diagnostics;
using Snowguard.Host.Window;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Platform.Support;
using Snowguard.Tests.Support;
using static Snowguard.Tests.EndToEnd.WindowPlayTests;

namespace Snowguard.Tests.EndToEnd;

/// <summary>The built game's window opens when the GL driver's shader cache would go on a full file system
/// (a small tmpfs filled to the last page, named by XDG_CACHE_HOME or by MESA_SHADER_CACHE_DIR): the game
/// turns the cache off for the run, says so in one line, and plays its frames instead of dying with SIGBUS.
/// Mounting needs root; skipped, saying why, where it or the display is missing (a failure on CI).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowFullCacheTests(ITestOutputHelper output)
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData("XDG_CACHE_HOME")]
    [InlineData(ShaderCacheRoom.DirectoryVariable)]
    public async Task The_window_opens_with_the_shader_cache_on_a_full_disk_WhenDisplayAvailable(string named)
    {
        using var display = new FramebufferDisplay(1280, 720);
        Needs.Piece(display.IsAvailable, display.Reason);
        using var disk = new TinyDisk();
        Needs.Piece(disk.IsMounted, disk.Reason);
        disk.Fill();
        var scratch = Directory.CreateTempSubdirectory("snowguard-e2e-cache-").FullName;
        try
        {
            var psi = new ProcessStartInfo(GameProcess.DotnetHost, [GameProcess.Executable, "--seed", "5", "--offline", "--frames", "60", "--data-dir", Path.Combine(scratch, "data")])
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var (k, v) in GameEnvironment(display.Display!, scratch)) psi.Environment[k] = v;
            // The run's own surroundings (CI's among them) name a cache folder: only the one under test may.
            psi.Environment.Remove(ShaderCacheRoom.DirectoryVariable);
            psi.Environment.Remove(ShaderCacheRoom.DisableVariable);
            psi.Environment.Remove("XDG_CACHE_HOME");
            psi.Environment[named] = named == "XDG_CACHE_HOME" ? disk.Path : Path.Combine(disk.Path, "mesa");
            using var game = Process.Start(psi)!;
            var stdout = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await game.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(RunTimeout, TestContext.Current.CancellationToken);
            var printed = await stdout + await stderr;
            output.WriteLine(printed);

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode} (135 is SIGBUS)");
            Assert.Single(printed.Split('\n'), l => l.StartsWith("snowguard: warning: The GL driver's shader cache is off for this run: ", StringComparison.Ordinal));
        }
        finally
        {
            TryDelete(scratch);
        }
    }
}
