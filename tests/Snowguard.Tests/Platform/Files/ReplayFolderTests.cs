using Snowguard.Platform;

namespace Snowguard.Tests.Platform.Files;

/// <summary>The kept recordings: the newest few, and the best endless run however old, so a burst of short
/// levels never pushes the best out.</summary>
public sealed class ReplayFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("snowguard-replay-folder-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static readonly DateTime Start = new(2026, 12, 1, 20, 0, 0, DateTimeKind.Utc);

    public static TheoryData<string[], string[]> Cases => new()
    {
        // labels saved one a second, oldest first; what is kept with a keep of three
        { ["normal", "normal", "normal", "normal", "normal"], ["normal@2", "normal@3", "normal@4"] },
        { ["endless-w18", "normal", "normal", "normal", "normal", "normal"], ["endless-w18@0", "normal@3", "normal@4", "normal@5"] },
        { ["endless-w12", "endless-w20", "endless-w20", "normal", "normal", "normal", "normal"], ["endless-w20@1", "normal@4", "normal@5", "normal@6"] },
        { ["endless-w9", "normal", "endless-w25", "normal"], ["endless-w25@2", "normal@1", "normal@3"] },
        { ["endless-w5", "normal", "normal", "endless-w7"], ["endless-w7@3", "normal@1", "normal@2"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_newest_are_kept_and_the_best_endless_run_beside_them(string[] labels, string[] kept)
    {
        var folder = new ReplayFolder(root, keep: 3);
        var names = new Dictionary<string, string>();
        for (var i = 0; i < labels.Length; i++)
            names[Path.GetFileName(folder.Save([(byte)i], labels[i], Start.AddSeconds(i)))] = labels[i] + "@" + i;

        var left = folder.List().Select(f => names[Path.GetFileName(f)]).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(kept.Order(StringComparer.Ordinal), left);
    }
}
