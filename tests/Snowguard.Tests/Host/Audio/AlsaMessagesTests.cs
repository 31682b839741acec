using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Audio;

/// <summary>With no sound device, the player's terminal gets the game's one line about it, not the ALSA
/// library's and raylib's own messages. The built game opens its window under Xvfb with an ALSA set-up whose
/// only device is a sound card that does not exist (without the game's handler, ALSA prints a line for each
/// device its audio back end tries).</summary>
[Collection(WindowCollection.Name)]
public sealed class AlsaMessagesTests
{
    private readonly ITestOutputHelper output;

    public AlsaMessagesTests(ITestOutputHelper output) => this.output = output;

    private static bool HasAlsa => OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _);

    [Fact]
    public async Task Without_a_sound_device_the_terminal_gets_one_line_about_it_WhenDisplayAvailable()
    {
        Needs.Piece(HasAlsa, "the ALSA library is not installed (apt-get install libasound2)");
        using var display = new FramebufferDisplay(1280, 720);
        Needs.Piece(display.IsAvailable, display.Reason);
        using var scratch = new GameScratch(display.Display!, "snowguard-alsa-");
        File.WriteAllText(scratch.SoundConfig, "pcm.!default { type hw card 9 }\n");
        var (code, said) = await scratch.RunAsync(TimeSpan.FromSeconds(120), "--screenshot", Path.Combine(scratch.Root, "shot.png"), "--after-frames", "5");
        output.WriteLine(said);

        Assert.Equal(0, code);
        var lines = said.Split('\n');
        Assert.Single(lines, l => l == "snowguard: warning: audio: no playback device; the game runs silent");
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING: AUDIO", StringComparison.Ordinal));
    }
}
