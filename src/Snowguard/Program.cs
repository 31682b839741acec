using Snowguard.Host.Session;

namespace Snowguard;

public static class Program
{
    public static int Main(string[] args)
    {
        // A crash on another thread ends the process too: report it the same way first.
        var crash = new CrashReporter();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception) crash.Report(exception, Console.Error);
        };
        return GameLauncher.Run(args, Console.Out, Console.Error, crash: crash);
    }
}
