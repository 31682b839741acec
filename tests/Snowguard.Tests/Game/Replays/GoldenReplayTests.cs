/*
 * Plays recorded games back through ReplayPlayer and compares the outcome with a text manifest.
 * Read turns golden.txt into a version and, for each name, a hash and a frame count; Load reads
 * the .sgreplay file of the same name, and the playback theory joins the two by that name. Corpus
 * supplies the theory's cases, and another test holds it equal to the manifest's names, so a
 * recording listed in just one place is noticed. The last test examines what the recordings
 * contain, so that recording them again cannot quietly lose a covered situation.
 */
using System.Runtime.CompilerServices;
using Snowguard.Engine;
using Snowguard.Game.Replays;

namespace Snowguard.Tests.Game.Replays;

/// <summary>The golden replays (Golden/): recordings of the game as it plays now, with their final state
/// hashes and the simulation version they were made with (Golden/golden.txt). Each must play back to its
/// hash; when one does not, the change at hand alters how the game plays, and the simulation version must
/// be raised and the corpus recorded anew. packaging/cross-verify.sh plays them on the other builds and
/// systems.</summary>
[Collection("GameState")]
public sealed class GoldenReplayTests
{
    private const string Rerecord = "tests/Snowguard.Tests/Game/Replays/Golden/record-golden.sh";

    private static readonly string[] Corpus = ["normal", "endless", "window", "keyboard"];

    public static TheoryData<string> Names() => new(Corpus);

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// recordings are read from the source tree and not from the build output.
    /// </summary>
    private static string Folder([CallerFilePath] string path = "") => Path.Combine(Path.GetDirectoryName(path)!, "Golden");

    private sealed record Manifest(int Version, Dictionary<string, (ulong Hash, long Frames)> Files);

    private static Manifest Read()
    {
        // Stays -1 when the file has no simulation-version line.
        var version = -1;
        var files = new Dictionary<string, (ulong, long)>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(Path.Combine(Folder(), "golden.txt")))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            var parts = line.Split(' ');
            // A line "normal.sgreplay 00ff 1200" becomes the key "normal" with hash 255 (read as
            // hexadecimal) and 1200 frames. A name listed twice keeps its last line.
            if (parts[0] == "simulation-version") version = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            else files[Path.GetFileNameWithoutExtension(parts[0])] = (Convert.ToUInt64(parts[1], 16), long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        return new Manifest(version, files);
    }

    private static Replay Load(string name) => Replay.FromBytes(File.ReadAllBytes(Path.Combine(Folder(), name + ".sgreplay")));

    [Fact]
    public void The_corpus_was_recorded_with_this_builds_simulation_version()
    {
        var manifest = Read();
        Assert.True(manifest.Version == SimulationVersion.Current,
            $"The golden replays were recorded with simulation version {manifest.Version}, this build plays version {SimulationVersion.Current}: record them again with {Rerecord}.");
        // Both sides are sorted, so the order of lines in the manifest does not matter, only the
        // set of names.
        Assert.Equal(Corpus.Order(), manifest.Files.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_golden_replay_plays_back_to_its_recorded_hash(string name)
    {
        var manifest = Read();
        var replay = Load(name);
        // The file is held against the manifest before it is played, so a recording and a manifest
        // that do not belong together fail here and are not reported as a change in play.
        Assert.Equal(manifest.Version, replay.Start.SimulationVersion);
        Assert.Equal(manifest.Files[name], (replay.Recorded.FinalHash, replay.FrameCount));

        var played = ReplayPlayer.Play(replay);

        // The message is built even when the check passes, and Summary may be null after a failed
        // playback, hence the null-conditional access there.
        Assert.True(played.IsExact && played.Summary!.FinalHash == manifest.Files[name].Hash,
            $"The golden replay '{name}' plays differently on this build (first at frame {played.FirstMismatchFrame}, final hash {played.Summary?.FinalHash:x16}, recorded {manifest.Files[name].Hash:x16}): "
            + $"the change alters how the game plays. Raise SimulationVersion.Current (src/Snowguard.Game/Replays/SimulationVersion.cs, now {SimulationVersion.Current}) "
            + $"and record the corpus again with {Rerecord}.");
    }

    [Fact]
    public void The_corpus_holds_what_it_is_there_for()
    {
        // Reads the whole recording into one reused ReplayFrame and gathers what occurs in any
        // frame: the flags stay true once set, and Keys becomes the union of the frames' key
        // masks.
        static (bool Resized, bool Scaled, bool Pressed, ulong Keys) Look(Replay r)
        {
            var frames = r.Frames();
            var f = new ReplayFrame();
            var look = (Resized: false, Scaled: false, Pressed: false, Keys: 0UL);
            while (frames.Next(f))
            {
                look.Resized |= f.Resized;
                // Counts as a pause only when the frame itself sets the time scale, and sets it to
                // zero.
                look.Scaled |= f.TimeScaleSet && f.TimeScale == 0;
                look.Pressed |= f.Presses.Count > 0;
                look.Keys |= f.Keys;
            }
            return look;
        }

        var normal = Load("normal");
        Assert.False(normal.Start.Scenery || normal.Recorded.Endless);
        Assert.True(normal.Recorded.Hits > 0, normal.Recorded.Describe());

        var endless = Load("endless");
        Assert.True(endless.Recorded.Endless && endless.FrameCount >= 50_000 && endless.Recorded.WavesCompleted >= 10, endless.Recorded.Describe());

        var window = Load("window");
        var w = Look(window);
        Assert.True(window.Start.Scenery && w.Resized && w.Scaled, $"window: scenery {window.Start.Scenery}, resized {w.Resized}, paused {w.Scaled}");

        var keyboard = Load("keyboard");
        var k = Look(keyboard);
        // Keys has one bit per key, at the position of the key's number: a key numbered 3 would be
        // tested with the mask 8.
        Assert.True(keyboard.Start.Scenery && k.Pressed && (k.Keys & (1UL << (int)Key.M)) != 0 && keyboard.Recorded.Throws > 10,
            $"keyboard: scenery {keyboard.Start.Scenery}, presses {k.Pressed}, keys {k.Keys:x}, {keyboard.Recorded.Describe()}");
    }
}
