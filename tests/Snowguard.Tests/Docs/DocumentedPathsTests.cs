using System.Text.RegularExpressions;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Docs;

/// <summary>Every source file or folder the README and the docs name in backticks is there, so a newcomer who
/// follows a path lands on the code it speaks of. A path may be written from the checkout's root, or from a
/// project's folder (`Game/State/Gameinformation.cs` is the game project's, `Host/Window/…` the executable's),
/// or as a file name alone where it is unique enough to find.</summary>
public sealed partial class DocumentedPathsTests
{
    /// <summary>Where a path written in the docs may start from, besides the checkout's root.</summary>
    private static readonly string[] Bases =
    [
        "", "src", "tests", "bench", "src/Snowguard", "src/Snowguard/Host", "tests/Snowguard.Tests",
        "src/Snowguard.Game", "src/Snowguard.Engine", "src/Snowguard.Platform", "src/Snowguard.Server",
    ];

    /// <summary>A project's short name at the start of a path, and its folder.</summary>
    private static readonly (string Prefix, string Folder)[] Projects =
    [
        ("Game/", "src/Snowguard.Game/"), ("Engine/", "src/Snowguard.Engine/"), ("Platform/", "src/Snowguard.Platform/"),
        ("Server/", "src/Snowguard.Server/"), ("Host/", "src/Snowguard/Host/"),
    ];

    [GeneratedRegex(@"`([A-Za-z0-9_.\-]+(?:/[A-Za-z0-9_.\-]+)*/?)`")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"\.(cs|sh|py|md|csproj|props|slnx)$")]
    private static partial Regex SourceEnding();

    [GeneratedRegex(@"```text\n.*?```", RegexOptions.Singleline)]
    private static partial Regex Fenced();

    [GeneratedRegex(@"\b[A-Z][A-Za-z]+(?:/[A-Za-z0-9_.]+)+\.cs\b")]
    private static partial Regex DrawnFile();

    public static TheoryData<string> Documents()
    {
        var data = new TheoryData<string> { "README.md" };
        foreach (var page in Directory.GetFiles(RepoFiles.PathOf("docs"), "*.md").Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(RepoFiles.Root, page).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_source_path_the_page_names_is_there(string document)
    {
        var text = File.ReadAllText(RepoFiles.PathOf(document));
        var quoted = Quoted().Matches(text).Select(m => m.Groups[1].Value)
            .Where(p => SourceEnding().IsMatch(p) || (p.Contains('/') && p.EndsWith('/') && char.IsUpper(p[0])));
        // Drawings in fenced blocks name source files without backticks.
        var drawn = Fenced().Matches(text).SelectMany(b => DrawnFile().Matches(b.Value)).Select(m => m.Value);
        var named = quoted.Concat(drawn).Distinct(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(named);
        var missing = named.Where(p => !Exists(p)).ToList();
        Assert.True(missing.Count == 0, $"{document} names paths that are not there: {string.Join(", ", missing)}");
    }

    [Theory]
    [InlineData("Game/State/Gameinformation.cs", true)]
    [InlineData("src/Snowguard/Host/Window/WindowHost.cs", true)]
    [InlineData("Host/Window/", true)]
    [InlineData("Gameinformation.cs", true)]
    [InlineData("Host/WindowHost.cs", false)]
    [InlineData("Game/State/NoSuchFile.cs", false)]
    public void A_path_is_found_from_the_root_a_project_or_by_its_file_name(string path, bool found) =>
        Assert.Equal(found, Exists(path));

    private static bool Exists(string path)
    {
        var candidates = Bases.Select(b => Path.Combine(RepoFiles.Root, b, path))
            .Concat(Projects.Where(p => path.StartsWith(p.Prefix, StringComparison.Ordinal))
                .Select(p => Path.Combine(RepoFiles.Root, p.Folder, path[p.Prefix.Length..])));
        if (candidates.Any(c => File.Exists(c) || Directory.Exists(c))) return true;
        // A file name alone: somewhere in the sources.
        return !path.Contains('/') && new[] { "src", "tests", "bench", "packaging", "docs" }
            .Any(d => Directory.EnumerateFiles(RepoFiles.PathOf(d), path, SearchOption.AllDirectories).Any());
    }
}
