using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Snowguard.Server.Daily;

/// <summary>The daily run's day and seed. A day is a UTC calendar day, 00:00 to 24:00 UTC. Its seed is the
/// first four bytes of the SHA-256 of the ASCII text "snowguard daily run " followed by the date as yyyy-MM-dd
/// (for 4 January 2027: "snowguard daily run 2027-01-04"), read little-endian with the top bit cleared, so
/// that it is a non-negative <see cref="int"/> like every ticket's seed. It depends on nothing but the date:
/// every server, database and restart gives a day the same seed.</summary>
public static class DailySeeds
{
    public const string SeedText = "snowguard daily run ";

    public static DateOnly DayOf(DateTimeOffset time) => DateOnly.FromDateTime(time.UtcDateTime);

    public static int For(DateOnly day)
    {
        var hash = SHA256.HashData(Encoding.ASCII.GetBytes(SeedText + Text(day)));
        return (int)(BinaryPrimitives.ReadUInt32LittleEndian(hash) & 0x7FFF_FFFF);
    }

    /// <summary>The day as the API and the pages write it: yyyy-MM-dd.</summary>
    public static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public static DateTimeOffset Start(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    /// <summary>When the day's run closes for new counted attempts: the next day's start.</summary>
    public static DateTimeOffset End(DateOnly day) => Start(day.AddDays(1));

    /// <summary>True for a replay that starts from today's seed: no board hands it out before the day is over,
    /// or whoever watched it would know today's run before playing their counted attempt.</summary>
    public static bool IsTodays(byte[] replay, DateTimeOffset now)
    {
        try
        {
            return Snowguard.Game.Replays.Replay.FromBytes(replay).Start.Seed == For(DayOf(now));
        }
        catch (Snowguard.Game.Replays.ReplayFileException)
        {
            return false;
        }
    }

    /// <summary>The key a day is stored under: days since 1 January of the year 1 (<see cref="DateOnly.DayNumber"/>).</summary>
    public static long Key(DateOnly day) => day.DayNumber;
}
