using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;

namespace Snowguard.Tests.Platform.Support;

/// <summary>A small program that writes the preferences through the game's own store, version after version,
/// until it is killed; built once per test run in a scratch folder against the engine and platform beside the tests.
/// Version n is one text under <see cref="Key"/>: "n=&lt;n&gt;;", filler whose length and content depend on
/// n, ";", and the SHA-256 of what comes before, so a reader tells a whole version from a torn one.</summary>
public static class PreferencesWriter
{
    public const string Key = "progress";

    private static readonly Lazy<string> Built = new(Build);

    /// <summary>The version a text holds, or null when it is not one whole version.</summary>
    public static long? VersionOf(string text)
    {
        var cut = text.LastIndexOf(';');
        var first = text.IndexOf(';');
        if (!text.StartsWith("n=", StringComparison.Ordinal) || first < 0 || cut <= first) return null;
        var body = text[..cut];
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        if (!hash.Equals(text[(cut + 1)..], StringComparison.Ordinal)) return null;
        return long.Parse(body[2..first], CultureInfo.InvariantCulture);
    }

    /// <summary>Starts the writer on a preferences file; it prints each version number once it is written.</summary>
    public static Process Start(string preferencesFile)
    {
        var psi = new ProcessStartInfo(GameProcess.DotnetHost, [Built.Value, preferencesFile])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return Process.Start(psi) ?? throw new InvalidOperationException("the preferences writer did not start");
    }

    private const string Program = """
        using System.Security.Cryptography;
        using System.Text;
        using Snowguard.Engine;
        using Snowguard.Platform;

        var prefs = new FilePreferences(args[0], new GameLog());
        var last = prefs.GetString("progress", "n=0;");
        var n = long.Parse(last[2..last.IndexOf(';')]) + 1;
        while (true)
        {
            var body = new StringBuilder($"n={n};");
            var random = new Random((int)(n % int.MaxValue));
            var length = 4096 + (int)(n * 7919 % 120_000);
            for (var i = 0; i < length; i++) body.Append((char)('a' + random.Next(26)));
            var text = body + ";" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body.ToString())));
            prefs.SetString("progress", text);
            Console.Out.WriteLine(n);
            Console.Out.Flush();
            n++;
        }
        """;

    private static string Build()
    {
        var dir = Directory.CreateTempSubdirectory("snowguard-prefs-writer-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        var engine = Path.Combine(AppContext.BaseDirectory, "Snowguard.Engine.dll");
        var platform = Path.Combine(AppContext.BaseDirectory, "Snowguard.Platform.dll");
        File.WriteAllText(Path.Combine(dir, "Program.cs"), Program);
        File.WriteAllText(Path.Combine(dir, "PreferencesWriter.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
                <Nullable>enable</Nullable>
                <UseAppHost>false</UseAppHost>
              </PropertyGroup>
              <ItemGroup>
                <Reference Include="Snowguard.Engine" HintPath="{engine}" />
                <Reference Include="Snowguard.Platform" HintPath="{platform}" />
              </ItemGroup>
            </Project>
            """);
        var psi = new ProcessStartInfo(GameProcess.DotnetHost, ["build", dir, "-c", "Release", "-nologo", "-v", "q", "--disable-build-servers", "-o", Path.Combine(dir, "out")])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var build = Process.Start(psi)!;
        var stdout = build.StandardOutput.ReadToEndAsync();
        var stderr = build.StandardError.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, $"building the preferences writer failed:\n{stdout.Result}\n{stderr}");
        return Path.Combine(dir, "out", "PreferencesWriter.dll");
    }
}
