using Snowguard.Host.Window;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Platform.Support;
using Snowguard.Tests.Support;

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
        using var scratch = new GameScratch(display.Display!, "snowguard-e2e-cache-");
        // The run's own surroundings (CI's among them) name a cache folder: only the one under test may.
        scratch.Environment.Remove(ShaderCacheRoom.DirectoryVariable);
        scratch.Unset.AddRange([ShaderCacheRoom.DirectoryVariable, ShaderCacheRoom.DisableVariable, "XDG_CACHE_HOME"]);
        scratch.Environment[named] = named == "XDG_CACHE_HOME" ? disk.Path : Path.Combine(disk.Path, "mesa");
        var (code, printed) = await scratch.RunAsync(RunTimeout, "--seed", "5", "--offline", "--frames", "60", "--data-dir", scratch.Data);
        output.WriteLine(printed);

        Assert.True(code == 0, $"exit code {code} (135 is SIGBUS)");
        Assert.Single(printed.Split('\n'), l => l.StartsWith("snowguard: warning: The GL driver's shader cache is off for this run: ", StringComparison.Ordinal));
    }
}
