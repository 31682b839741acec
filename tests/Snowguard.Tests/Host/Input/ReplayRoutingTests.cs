/*
 * Turns named inputs into host frames and checks what they do to a playing recording.
 * InputRouter.RouteReplay maps one frame to a ReplayControls, which the table test checks alone.
 * The playback test passes the controls on to a ReplayPace, which advances a ReplayPlayer, and
 * counts the recorded frames played.
 */
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Replays;
using Snowguard.Host.Input;
using Snowguard.Host.Replays;

namespace Snowguard.Tests.Host.Input;

/// <summary>A playing recording's keys go through the router like every other key, and do what they did
/// when its windows read them themselves: pause and resume, one frame on while paused, the four speeds, back
/// to the game; fullscreen and the mute for the host.</summary>
[Collection("GameState")]
public sealed class ReplayRoutingTests
{
    /// <summary>
    /// A Speed of 0 asks for no change. The number keys stand for steps and not for factors: 3 asks
    /// for four times the speed and 4 for eight. The last two rows do nothing; Enter counts only
    /// with Alt held.
    /// </summary>
    public static TheoryData<string, ReplayControls> Table() => new()
    {
        { "Space", new(TogglePause: true, false, 0, false, HostCommands.None) },
        { "P", new(TogglePause: true, false, 0, false, HostCommands.None) },
        { "pad Start", new(TogglePause: true, false, 0, false, HostCommands.None) },
        { "pad South", new(TogglePause: true, false, 0, false, HostCommands.None) },
        { "Right", new(false, StepOne: true, 0, false, HostCommands.None) },
        { "N", new(false, StepOne: true, 0, false, HostCommands.None) },
        { "1", new(false, false, Speed: 1, false, HostCommands.None) },
        { "2", new(false, false, Speed: 2, false, HostCommands.None) },
        { "3", new(false, false, Speed: 4, false, HostCommands.None) },
        { "4", new(false, false, Speed: 8, false, HostCommands.None) },
        { "Escape", new(false, false, 0, Back: true, HostCommands.None) },
        { "press", new(false, false, 0, Back: true, HostCommands.None) },
        { "pad East", new(false, false, 0, Back: true, HostCommands.None) },
        { "F11", new(false, false, 0, false, HostCommands.ToggleFullscreen) },
        { "Alt+Enter", new(false, false, 0, false, HostCommands.ToggleFullscreen) },
        { "M", new(false, false, 0, false, HostCommands.ToggleMute) },
        { "Enter", new(false, false, 0, false, HostCommands.None) },
        { "R", new(false, false, 0, false, HostCommands.None) },
    };

    /// <summary>
    /// The whole result is compared, so a key that also sets a second control fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_key_means_one_thing_to_a_playing_recording(string input, ReplayControls expected) =>
        Assert.Equal(expected, InputRouter.RouteReplay(Frame(input)));

    [Fact]
    public void Routed_keys_pause_step_one_frame_and_change_the_speed_of_a_playback()
    {
        using var player = new ReplayPlayer(Replay.FromBytes(File.ReadAllBytes(GoldenFile("window"))));
        try
        {
            var pace = new ReplayPace(player);
            Action<Runtime> draw = _ => { };
            var step = 1.0 / 60;
            // Plays one window frame of a sixtieth of a second with the given input and returns
            // how many recorded frames went by. Take comes before Advance, so a pause holds in the
            // very frame of its key: Space plays 0.
            long Played(string input)
            {
                var before = player.Frame;
                var stepOne = pace.Take(InputRouter.RouteReplay(Frame(input)));
                pace.Advance(step, stepOne, draw);
                return player.Frame - before;
            }
            long PlayedFor(int windowFrames)
            {
                var played = 0L;
                for (var i = 0; i < windowFrames; i++) played += Played("");
                return played;
            }

            Assert.True(Played("") > 0, "the playback plays");
            Assert.Equal(0, Played("Space"));
            Assert.True(pace.Paused);
            // The empty input sets no control, so the pause has to last by itself.
            Assert.Equal(0, PlayedFor(5));
            Assert.Equal(1, Played("N"));
            Assert.Equal(1, Played("Right"));
            // A new speed is taken while paused but plays nothing until P lets the recording run.
            Assert.Equal(0, Played("3"));
            Assert.Equal(4, pace.Speed);
            Played("P");
            Assert.False(pace.Paused);
            // Four times the speed plays about four times the recording in the same real time.
            var fast = PlayedFor(60);
            Played("1");
            Assert.Equal(1, pace.Speed);
            var slow = PlayedFor(60);
            // The range is wide because whole frames are counted: if the slow second played 60,
            // the fast one may have played 180 to 300.
            Assert.InRange(fast, 3 * slow, 5 * slow);
        }
        finally
        {
            // In a finally block, so that a failed check does not leave the playback's static
            // state to the next test.
            GameState.Reset();
        }
    }

    /// <summary>
    /// The digits need cases of their own: Enum.Parse would read "1" as the numeric value of a key
    /// and not as its name. Other names go to Keys, and one that is no Key throws.
    /// </summary>
    private static HostInputFrame Frame(string input)
    {
        var frame = new HostInputFrame();
        switch (input)
        {
            case "": break;
            case "press": frame.Presses.Add(new System.Numerics.Vector2(100, 100)); break;
            case "pad Start": frame.PadPressed = PadButtons.Start; break;
            case "pad South": frame.PadPressed = PadButtons.South; break;
            case "pad East": frame.PadPressed = PadButtons.East; break;
            case "1": frame.Playback = PlaybackKeys.One; break;
            case "2": frame.Playback = PlaybackKeys.Two; break;
            case "3": frame.Playback = PlaybackKeys.Three; break;
            case "4": frame.Playback = PlaybackKeys.Four; break;
            case "N": frame.Playback = PlaybackKeys.N; break;
            case "Alt+Enter":
                frame.Held.Add(Key.LeftAlt);
                frame.Keys.Add(Key.Enter);
                break;
            default: frame.Keys.Add(Enum.Parse<Key>(input)); break;
        }
        return frame;
    }

    /// <summary>
    /// Callers leave out here, which the compiler fills with this source file's path. Two folders
    /// up from its own is the test project, so the recording is read from the source tree and not
    /// from the build output.
    /// </summary>
    private static string GoldenFile(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Game", "Replays", "Golden", name + ".sgreplay");
}
