using System.Security.Cryptography;
using System.Text;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Platform;

namespace Snowguard.FaultCampaign;

/// <summary>The child processes the campaign kills: each writes version after version through the game's
/// own stores and prints each version number once it is written. Versions are large, so every write takes
/// a while (the slowed writes a kill has to land in).</summary>
public static class Writers
{
    public const string Slot = "VRKSaveFile2";
    public const string PreferenceKey = "progress";

    /// <summary>Version n's payload: "n=&lt;n&gt;;", filler depending on n, and the SHA-256 of what precedes it.</summary>
    public static byte[] Payload(long n, int size)
    {
        var body = new byte[Math.Max(64, size - 32)];
        var head = Encoding.ASCII.GetBytes($"n={n};");
        head.CopyTo(body, 0);
        new Random((int)(n % int.MaxValue)).NextBytes(body.AsSpan(head.Length));
        return [.. body, .. SHA256.HashData(body)];
    }

    /// <summary>The version a payload holds, or null when it is torn or not one.</summary>
    public static long? VersionOf(byte[] data)
    {
        if (data.Length < 40) return null;
        var body = data.AsSpan(0, data.Length - 32);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data.AsSpan(data.Length - 32))) return null;
        var text = Encoding.ASCII.GetString(body[..Math.Min(24, body.Length)]);
        var end = text.IndexOf(';');
        return text.StartsWith("n=", StringComparison.Ordinal) && end > 2 && long.TryParse(text[2..end], out var n) ? n : null;
    }

    public static int WriteSlots(string saves, int size)
    {
        var store = new SavedGameSlotStore(saves);
        var last = store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime).Version;
        var n = last is null ? 1 : (long)last.PlayedTime.TotalSeconds + 1;
        while (true)
        {
            store.Commit(new SlotVersion(Slot, TimeSpan.FromSeconds(n), DateTimeOffset.UtcNow, $"version {n}", Payload(n, size)));
            Console.Out.WriteLine(n);
            Console.Out.Flush();
            n++;
        }
    }

    public static int WritePreferences(string file, int size)
    {
        var prefs = new FilePreferences(file, new GameLog());
        var n = VersionOfText(prefs.GetString(PreferenceKey, "")) is { } had ? had + 1 : 1;
        while (true)
        {
            prefs.SetString(PreferenceKey, Convert.ToBase64String(Payload(n, size)));
            Console.Out.WriteLine(n);
            Console.Out.Flush();
            n++;
        }
    }

    public static long? VersionOfText(string text)
    {
        try
        {
            return text.Length == 0 ? null : VersionOf(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Reports the score 99 to the leaderboard "board" in <paramref name="directory"/> through the
    /// game's own store and prints the best score then kept (run as another user by the campaign).</summary>
    public static int ReportScore(string directory)
    {
        var store = new LeaderboardStore(directory, line => Console.Error.WriteLine(line));
        store.Report("board", new LeaderboardEntry("ada", 99, DateTimeOffset.UtcNow));
        var top = store.Table("board", "ada").Top;
        Console.Out.WriteLine(top.Count > 0 ? top[0].Score : -1);
        return 0;
    }
}
