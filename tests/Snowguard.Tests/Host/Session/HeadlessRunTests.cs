/*
 * Runs the headless host inside the test process with a scene of its own and judges it by the text
 * it writes. Run parses the arguments as the command line would, hands Install to the host to
 * register the probe scene, and requires exit code 0. The Recorder in that scene logs its draw and
 * the fingers it sees, and those log lines come back in the output that the tests search.
 */
using System.Globalization;
using Snowguard.Engine;
using Snowguard.Host.Session;

namespace Snowguard.Tests.Host.Session;

public class HeadlessRunTests
{
    /// <summary>Logs a random draw when it starts and every finger-down it sees.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Subscribing here and unsubscribing in OnDisable keeps the touch source from calling a
        /// recorder that is no longer enabled.
        /// </summary>
        protected override void OnEnable() => Runtime.Input.Touch.FingerDown += Seen;
        protected override void OnDisable() => Runtime.Input.Touch.FingerDown -= Seen;
        protected override void Start() => Runtime.Log.Info($"draw {Runtime.Random.Range(0, 1_000_000)}");

        /// <summary>
        /// The invariant culture keeps the coordinates in the same form on every machine, since a
        /// test compares them as text.
        /// </summary>
        private void Seen(Finger f) => Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"finger at {f.ScreenPosition.X},{f.ScreenPosition.Y} on frame {Runtime.Time.FrameCount}"));
    }

    /// <summary>
    /// Registers a scene with one root object and returns its name, which the host then reports as
    /// the running scene.
    /// </summary>
    private static string Install(Runtime runtime)
    {
        runtime.Scenes.Register("Probe", _ =>
        {
            var o = new GameObject("Recorder");
            o.Add(new Recorder());
            return new[] { o };
        });
        return "Probe";
    }

    private static string Run(params string[] args)
    {
        var output = new StringWriter();
        var code = HeadlessRun.Run(CommandLine.Parse(args).Options!, output, Install);
        Assert.Equal(0, code);
        return output.ToString();
    }

    [Fact]
    public void The_summary_tells_the_scene_the_objects_and_the_log()
    {
        // At 60 steps a second a frame lasts 1000 / 60 = 16.7 ms, rounded.
        var text = Run("--headless", "--frames", "30", "--seed", "4");
        Assert.Contains("30 frames of 16.7 ms", text);
        Assert.Contains("seed 4", text);
        Assert.Contains("Scene: Probe", text);
        Assert.Contains("Roots: Recorder;", text);
        Assert.Contains("[info] draw ", text);
    }

    [Fact]
    public void A_scripted_click_is_a_finger_at_its_frame_with_y_counted_from_the_bottom()
    {
        // The click is given from the top of the window: 20 down in a height of 600 is 600 - 20 =
        // 580 from the bottom, while x stays 100.
        var text = Run("--headless", "--frames", "10", "--width", "800", "--height", "600", "--click", "100,20@5");
        Assert.Contains("finger at 100,580 on frame 5", text);
    }

    [Fact]
    public void The_same_seed_repeats_the_draws_and_another_seed_does_not()
    {
        // Single throws unless exactly one line holds a draw, and Trim drops a carriage return
        // left by the split.
        static string Draw(string text) => text.Split('\n').Single(l => l.Contains("draw ", StringComparison.Ordinal)).Trim();
        Assert.Equal(Draw(Run("--headless", "--frames", "2", "--seed", "9")), Draw(Run("--headless", "--frames", "2", "--seed", "9")));
        Assert.NotEqual(Draw(Run("--headless", "--frames", "2", "--seed", "9")), Draw(Run("--headless", "--frames", "2", "--seed", "10")));
    }

    [Fact]
    public void A_scratch_run_leaves_no_files_behind_and_a_named_data_folder_keeps_them()
    {
        var dir = Directory.CreateTempSubdirectory("snowguard-test-").FullName;
        try
        {
            var kept = Run("--headless", "--frames", "2", "--data-dir", dir);
            Assert.Contains($"preferences in {Path.Combine(dir, "config", "preferences.txt")}", kept);
            Assert.True(Directory.Exists(dir));
            var scratch = Run("--headless", "--frames", "2");
            var path = scratch.Split('\n').Single(l => l.Contains("preferences in", StringComparison.Ordinal));
            // Cuts the preferences path out of the log line: from behind "preferences in " up to
            // the first semicolon. Despite its name, root is the file; going up twice, past the
            // config folder, gives the scratch folder checked below.
            var root = path[(path.IndexOf("preferences in ", StringComparison.Ordinal) + "preferences in ".Length)..].Split(';')[0];
            Assert.False(File.Exists(root));
            Assert.False(Directory.Exists(Path.GetDirectoryName(Path.GetDirectoryName(root))));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_bench_prints_step_times()
    {
        var text = Run("--headless", "--frames", "20", "--bench");
        Assert.Contains("Step time: 20 frames, mean ", text);
    }
}
