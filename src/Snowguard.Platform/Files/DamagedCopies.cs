using System.Globalization;

namespace Snowguard.Platform;

/// <summary>Damaged data is never deleted outright: each damaged copy is moved aside beside the original as
/// "&lt;name&gt;.damaged-&lt;UTC time&gt;" (with "-2", "-3" … when one second saw several), so every
/// generation keeps its own name. The copies of one file are bounded: the newest <see cref="MaxCopies"/> are
/// kept as long as together they take no more than <see cref="MaxBytes"/>; the newest copy is always kept,
/// whatever its size, and older ones beyond either bound are removed.</summary>
public static class DamagedCopies
{
    public const string Marker = ".damaged-";
    public const int MaxCopies = 8;
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Moves whatever is at <paramref name="path"/> (a file, a directory, a FIFO, a link) aside and
    /// returns its new name. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when it cannot be moved.</summary>
    public static string SetAside(string path, TimeProvider? time = null)
    {
        var stamp = (time ?? TimeProvider.System).GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Numbers within one second only grow, so the newest copy always sorts first even after pruning.
        var prefix = Path.GetFileName(path) + Marker;
        var last = Of(path).Select(p => OrderOf(Path.GetFileName(p)[prefix.Length..])).Where(o => o.Stamp == stamp).Select(o => o.Number).DefaultIfEmpty(0).Max();
        var aside = last == 0 ? path + Marker + stamp : path + Marker + stamp + "-" + (last + 1).ToString(CultureInfo.InvariantCulture);
        for (var n = last + 2; Exists(aside); n++) aside = path + Marker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        var info = new FileInfo(path);
        if (info.Attributes.HasFlag(FileAttributes.Directory) && info.LinkTarget is null) Directory.Move(path, aside);
        else File.Move(path, aside);
        Prune(path);
        return aside;
    }

    /// <summary>The damaged copies of <paramref name="path"/>, newest first.</summary>
    public static IReadOnlyList<string> Of(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return [];
        var prefix = Path.GetFileName(path) + Marker;
        return Directory.EnumerateFileSystemEntries(dir, prefix + "*")
            .Select(p => (Path: p, Order: OrderOf(Path.GetFileName(p)[prefix.Length..])))
            .OrderByDescending(c => c.Order.Stamp, StringComparer.Ordinal)
            .ThenByDescending(c => c.Order.Number)
            .Select(c => c.Path)
            .ToList();
    }

    private static void Prune(string path)
    {
        var copies = Of(path);
        long used = 0;
        for (var i = 0; i < copies.Count; i++)
        {
            used += SizeOf(copies[i]);
            if (i == 0) continue;
            if (i >= MaxCopies || used > MaxBytes) Remove(copies[i]);
        }
    }

    private static (string Stamp, int Number) OrderOf(string suffix)
    {
        var dash = suffix.IndexOf('-', 9);
        if (dash > 0 && int.TryParse(suffix.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return (suffix[..dash], n);
        return (suffix, 1);
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static long SizeOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return 0;
            if (!info.Attributes.HasFlag(FileAttributes.Directory)) return info.Length;
            long total = 0;
            foreach (var f in new DirectoryInfo(path).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                total += f.Length;
            return total;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void Remove(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Attributes.HasFlag(FileAttributes.Directory) && info.LinkTarget is null) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old copy that cannot be removed stays; it never blocks setting a new one aside.
        }
    }
}
