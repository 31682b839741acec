using System.Diagnostics;

namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>The built game as a separate process ("dotnet Snowguard.dll ..."), with the lines it prints on
/// either stream collected as they come. Disposing it kills the process if it still runs.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Lock gate = new();

    private GameProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The game's entry assembly, copied beside the tests by the project reference.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Snowguard.dll");

    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Starts the game with <paramref name="args"/>. <paramref name="environment"/> adds or replaces
    /// variables; <paramref name="asUser"/> runs it as that user id (through setpriv, for a root test run that
    /// needs file permissions to count) in <paramref name="workingDirectory"/>; the variables named in
    /// <paramref name="unset"/> are not passed on from the test's own (<paramref name="environment"/> may
    /// still give them).</summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, int? asUser = null,
        string? workingDirectory = null, IEnumerable<string>? unset = null)
    {
        var psi = asUser is { } uid ? new ProcessStartInfo("setpriv") : new ProcessStartInfo(DotnetHost);
        if (asUser is { } id)
            foreach (var a in new[] { $"--reuid={id}", $"--regid={id}", "--clear-groups", "--", DotnetHost }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        foreach (var name in unset ?? []) psi.Environment.Remove(name);
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return new GameProcess(Process.Start(psi) ?? throw new InvalidOperationException("the game did not start"));
    }

    /// <summary>Runs the game to its end and returns its exit code and everything it printed.</summary>
    public static async Task<(int Code, string Output)> RunAsync(IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null, int? asUser = null, string? workingDirectory = null, IEnumerable<string>? unset = null)
    {
        using var game = Start(args, environment, asUser, workingDirectory, unset);
        var code = await game.WaitForExitAsync(timeout);
        return (code, game.Output);
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Every line so far, in the order they came.</summary>
    public string Output
    {
        get
        {
            lock (gate) return string.Join('\n', lines);
        }
    }

    /// <summary>How many lines have come so far: a mark for <see cref="WaitForLineAfterAsync"/>.</summary>
    public int LineCount
    {
        get
        {
            lock (gate) return lines.Count;
        }
    }

    /// <summary>Waits for a line that matches among those that came after the first <paramref name="mark"/>
    /// lines; fails the test with the game's output when none comes in time or the game exits first (with
    /// <paramref name="untilExit"/>, an exit ends the wait with null instead).</summary>
    public async Task<string?> WaitForLineAfterAsync(int mark, Func<string, bool> match, TimeSpan timeout, string what, bool untilExit = false)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            lock (gate)
            {
                for (var i = mark; i < lines.Count; i++)
                    if (match(lines[i])) return lines[i];
            }
            if (process.HasExited && untilExit) return null;
            if (process.HasExited) Assert.Fail($"the game exited (code {process.ExitCode}) before {what}:\n{Output}");
            if (deadline.Elapsed > timeout) Assert.Fail($"{what} did not happen within {timeout.TotalSeconds:0} s:\n{Output}");
            await Task.Delay(20);
        }
    }

    /// <summary>The last line so far that matches, if any.</summary>
    public string? LastLine(Func<string, bool> match)
    {
        lock (gate) return lines.LastOrDefault(match);
    }

    public int CountLines(Func<string, bool> match)
    {
        lock (gate) return lines.Count(match);
    }

    /// <summary>Waits until at least <paramref name="count"/> lines match; fails the test with the game's
    /// output when they do not come in time or the game exits first.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout, string what, int count = 1)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            lock (gate)
            {
                var found = lines.Where(match).ToList();
                if (found.Count >= count) return found[count - 1];
            }
            if (process.HasExited) Assert.Fail($"the game exited (code {process.ExitCode}) before {what}:\n{Output}");
            if (deadline.Elapsed > timeout) Assert.Fail($"{what} did not happen within {timeout.TotalSeconds:0} s:\n{Output}");
            await Task.Delay(100);
        }
    }

    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds:0} s:\n{Output}");
        }
        // The line readers may still be draining the pipes.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (gate) lines.Add(line);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
