namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>Where a window test runs the built game as a child process (<see cref="GameProcess"/>): a
/// scratch folder of its own for the game's data, the GL driver's shader cache, the config and data homes
/// and a silent sound device, and the environment that points the game at them and at the test's display.
/// The game reports each frame's input (InputEcho), so a <see cref="RealMouse"/> or
/// <see cref="RealKeyboard"/> given the process waits for each step to be seen. Disposing it deletes the
/// folder.</summary>
public sealed class GameScratch : IDisposable
{
    /// <summary>ALSA's configuration for a sound device that plays nothing, at the pace of a real one.</summary>
    public const string SilentSound = "pcm.!default { type null }\n";

    public GameScratch(string display, string prefix = "snowguard-e2e-")
    {
        Assert.True(File.Exists(GameProcess.Executable), $"{GameProcess.Executable} is missing");
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        SoundConfig = Path.Combine(Root, "asound.conf");
        File.WriteAllText(SoundConfig, SilentSound);
        Environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            [Snowguard.Host.Input.InputEcho.Variable] = "1",
            ["ALSA_CONFIG_PATH"] = SoundConfig,
            ["MESA_SHADER_CACHE_DIR"] = Path.Combine(Root, "mesa"),
            ["XDG_CONFIG_HOME"] = Path.Combine(Root, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(Root, "share"),
        };
    }

    public string Root { get; }

    /// <summary>The game's data folder, for "--data-dir".</summary>
    public string Data => Path.Combine(Root, "data");

    /// <summary>The sound device's configuration (a test may write another device into it).</summary>
    public string SoundConfig { get; }

    /// <summary>The variables the game gets on top of the test's own; a test may add or change some.</summary>
    public Dictionary<string, string> Environment { get; }

    /// <summary>Variables of the test's own the game must not inherit.</summary>
    public List<string> Unset { get; } = new();

    public GameProcess Start(params string[] args) => GameProcess.Start(args, Environment, unset: Unset);

    /// <summary>Runs the game to its end (failing the test past <paramref name="timeout"/>): its exit code and what it printed.</summary>
    public Task<(int Code, string Output)> RunAsync(TimeSpan timeout, params string[] args) =>
        GameProcess.RunAsync(args, timeout, Environment, unset: Unset);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
