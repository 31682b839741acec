using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snowguard.Platform;

/// <summary>Scores on their way to the server, with their replays, kept in the data folder until the server
/// has answered them: a score is written here before it is sent and taken out once the server recorded or
/// refused it, so one whose report fails (no server, a dropped connection, the game killed mid-report) goes
/// again at the next sign-in that reaches the server. Files are the user's alone (0600, in a 0700 folder),
/// each written whole or not at all, and named in the order they came, which is the order they are sent.
/// At most <see cref="MaxItems"/> wait; past that a new score is kept on this computer's board only.</summary>
public sealed class ScoreOutbox(string directory)
{
    public const int MaxItems = 20;
    private const string Suffix = ".score";

    public sealed record Item(string Path, string Board, long Score, byte[] Replay);

    public string Directory { get; } = directory;

    /// <summary>The scores waiting, oldest first; a file that does not read is dropped (it cannot be sent).</summary>
    public IReadOnlyList<Item> Waiting()
    {
        if (!System.IO.Directory.Exists(Directory)) return [];
        var items = new List<Item>();
        foreach (var path in System.IO.Directory.GetFiles(Directory, "*" + Suffix).Order(StringComparer.Ordinal))
        {
            try
            {
                var kept = JsonSerializer.Deserialize(File.ReadAllBytes(path), OutboxJson.Default.OutboxFile)
                    ?? throw new JsonException("the file holds null");
                items.Add(new Item(path, kept.Board, kept.Score, kept.Replay));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                PrivateFiles.DeleteQuietly(path);
            }
        }
        return items;
    }

    public int Count => System.IO.Directory.Exists(Directory) ? System.IO.Directory.GetFiles(Directory, "*" + Suffix).Length : 0;

    /// <summary>Keeps a score to send; false when the outbox is full (or cannot be written).</summary>
    public bool Add(string board, long score, byte[] replay)
    {
        try
        {
            if (Count >= MaxItems) return false;
            PrivateFiles.EnsureDirectory(Directory);
            var name = DateTime.UtcNow.Ticks.ToString("D20", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + Suffix;
            PrivateFiles.ReplaceAtomically(Path.Combine(Directory, name), JsonSerializer.SerializeToUtf8Bytes(new OutboxFile(board, score, replay), OutboxJson.Default.OutboxFile));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void Remove(Item item) => PrivateFiles.DeleteQuietly(item.Path);
}

/// <summary>A score's file in the outbox: <c>{"board", "score", "replay"}</c> (the replay in Base64), as the game
/// has always written it. A file missing one of them, or with a null, does not read.</summary>
internal sealed record OutboxFile([property: JsonRequired] string Board, [property: JsonRequired] long Score, [property: JsonRequired] byte[] Replay);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(OutboxFile))]
internal sealed partial class OutboxJson : JsonSerializerContext;
