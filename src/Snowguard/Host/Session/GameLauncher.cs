using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Host.Replays;
using Snowguard.Host.Window;

namespace Snowguard.Host.Session;

/// <summary>From the command line to a finished run: reads the options, then plays in a window or runs
/// headless. Returns the process's exit code.</summary>
public static class GameLauncher
{
    /// <summary>An error nobody caught ends the run with <see cref="CrashReporter.ExitCode"/> after
    /// <paramref name="crash"/> (a fresh one unless the caller also hooks other threads to it) has written
    /// its report.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<Runtime, string>? install = null,
        CrashReporter? crash = null)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } options)
        {
            error.WriteLine($"snowguard: {parsed.Error}");
            error.WriteLine("Run with --help to see the options.");
            return CommandLine.UsageExitCode;
        }
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            output.WriteLine($"{AppInfo.Command} {AppInfo.Version}");
            return 0;
        }
        if (options.ExportIconsTo is { } iconFolder)
        {
            foreach (var file in AppIcons.Export(iconFolder, AppInfo.Id)) output.WriteLine(file);
            return 0;
        }
        crash ??= new CrashReporter();
        var reporting = new RunReporting(error, crash);
        try
        {
            if (options.Headless && options.Bench && install is null && !options.Autoplay && options.Frames is null)
            {
                // The quick benchmark: battle frames and whole levels, each beside its baseline.
                var report = Snowguard.Game.Diagnostics.QuickBench.Run();
                output.WriteLine(report.ToString());
                return 0;
            }
            if (options.ReplayPath is { } replay) return options.Headless ? ReplayRun.Run(replay, output, error) : ReplayWindow.Run(options, output, error);
            if (options.Headless) return HeadlessRun.Run(options, output, install, reporting);
            var host = new WindowHost(options, output, error) { Reporting = reporting, OwnsProcess = true };
            WireGame(host);
            return host.Run(install);
        }
        catch (Snowguard.Platform.ProfileInUseException refused)
        {
            // A window run has shown it in its window already and returned; this is the headless one.
            error.WriteLine($"snowguard: {refused.Message}");
            return Snowguard.Platform.ProfileLock.InUseExitCode;
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("no home directory", StringComparison.Ordinal))
        {
            error.WriteLine($"snowguard: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            crash.Report(e, error);
            return CrashReporter.ExitCode;
        }
    }

    /// <summary>The game fits its camera once per scene; the host refits it whenever the window changes.</summary>
    private static void WireGame(WindowHost host) => host.ScreenResized += CameraRefit.RefitActiveScene;
}
