/*
 * Checks which language a page is written in, on both storage backends through the two sealed
 * subclasses. Each row of Choices becomes one request to a fresh server, and the answer is
 * compared with the heading that Headings holds for that path and language.
 */
using System.Net;

namespace Snowguard.Server.Tests.Web;

public sealed class SqlitePageLanguageTests : PageLanguageTests<SqliteBackend>;

public sealed class PostgresPageLanguageTests : PageLanguageTests<PostgresBackend>;

/// <summary>Every public page in English or German: the page's own switch first, then the browser's languages
/// by their weights, else English; the lang attribute and the switch link follow the language written.</summary>
public abstract class PageLanguageTests<TBackend> where TBackend : Backend, new()
{
    /// <summary>
    /// Each row is the path, the lang value in the query (null for none), the Accept-Language
    /// header (empty for none) and the language expected. With "fr-FR, en;q=0.5, de;q=0.7" French
    /// is not offered and 0.7 beats 0.5, so German is written.
    /// </summary>
    public static TheoryData<string, string?, string, string> Choices => new()
    {
        { "/", null, "", "en" },
        { "/", null, "de-DE,de;q=0.9,en;q=0.8", "de" },
        { "/", null, "fr-FR, en;q=0.5, de;q=0.7", "de" },
        { "/", null, "fr, es", "en" },
        { "/", "en", "de", "en" },
        { "/daily", "de", "", "de" },
        { "/daily", null, "de-AT", "de" },
        { "/players/0123456789abcdef0123456789abcdef", "de", "", "de" },
        { "/players/0123456789abcdef0123456789abcdef", null, "en-GB", "en" },
    };

    /// <summary>
    /// Keyed by path, then language; a new path in Choices needs an entry here or the lookup
    /// throws. The fresh server has no such player, hence the not-found heading.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> Headings = new()
    {
        ["/"] = new() { ["en"] = "<h1>Snowguard: the best runs</h1>", ["de"] = "<h1>Snowguard: die besten Läufe</h1>" },
        ["/daily"] = new() { ["en"] = "<h1>The daily run</h1>", ["de"] = "<h1>Der Tageslauf</h1>" },
        ["/players/0123456789abcdef0123456789abcdef"] = new() { ["en"] = "<h1>Not on the board</h1>", ["de"] = "<h1>Nicht in der Bestenliste</h1>" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public async Task A_page_is_written_in_the_language_asked_for_with_a_link_to_the_other(string path, string? query, string accept, string expected)
    {
        await using var server = await TestServer.StartAsync(new TBackend());
        using var browser = server.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, query is null ? path : $"{path}?lang={query}");
        // Added without validation so that the header goes out as the row spells it.
        if (accept.Length > 0) request.Headers.TryAddWithoutValidation("Accept-Language", accept);
        using var response = await browser.SendAsync(request);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains($"<html lang=\"{expected}\">", html);
        Assert.Contains(Headings[path][expected], html);
        var other = expected == "en" ? "de" : "en";
        Assert.Contains($"<a href=\"?lang={other}\" hreflang=\"{other}\" lang=\"{other}\">{(other == "de" ? "Deutsch" : "English")}</a>", html);
        // Expected even when the query decided, so that a shared cache keeps the languages apart.
        Assert.Contains("Accept-Language", response.Headers.Vary);
        Assert.Equal(path.StartsWith("/players/", StringComparison.Ordinal) ? HttpStatusCode.NotFound : HttpStatusCode.OK, response.StatusCode);
    }
}
