using System.Diagnostics;

namespace Snowguard.Host;

/// <summary>Finds a TrueType face on the system through fontconfig, started directly (no shell).</summary>
public static class FontLocator
{
    public const string Pattern = "DejaVu Sans:bold";

    /// <summary>The font file fontconfig picks for <paramref name="pattern"/>, or null when fc-match is
    /// missing, fails, or names no TrueType/OpenType file that exists.</summary>
    public static string? Find(string pattern = Pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var stdout = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            var path = stdout.Result.Trim();
            return p.ExitCode == 0 && IsUsable(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public static bool IsUsable(string path) =>
        path.Length > 0 && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}
