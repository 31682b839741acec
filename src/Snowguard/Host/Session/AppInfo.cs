using System.Reflection;
using System.Runtime.InteropServices;

namespace Snowguard.Host.Session;

/// <summary>What the program is called and which release it is. The version comes from the build (one
/// number in Directory.Build.props); the application id names the desktop entry, the icons, the AppStream
/// metainfo and the macOS bundle alike.</summary>
public static class AppInfo
{
    public const string Name = "Snowguard";

    /// <summary>The command a player types: the Linux binary's name.</summary>
    public const string Command = "snowguard";

    public const string Id = "io.github.snowguard.Snowguard";

    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>True in a build compiled ahead of time (no JIT at run time).</summary>
    public static bool IsNative => !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>"Snowguard 1.0.0 on Linux 6.1 (linux-x64), .NET 10.0.1, native": the first line of every log.</summary>
    public static string Describe() =>
        $"{Name} {Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), "
        + $"{RuntimeInformation.FrameworkDescription}{(IsNative ? ", compiled ahead of time" : "")}";
}
