using Microsoft.Net.Http.Headers;

namespace Snowguard.Server.Web;

/// <summary>Which language a public page is written in: the page's own switch ("?lang=de" or "?lang=en") when
/// the reader chose one, else the first of the two the browser's Accept-Language names (by its weights), else
/// English.</summary>
public static class PageLanguage
{
    public const string Query = "lang";

    public static PageTexts Choose(HttpRequest request)
    {
        if (request.Query[Query].ToString() is { Length: > 0 } asked && PageTexts.Find(asked) is { } chosen) return chosen;
        var ranked = StringWithQualityHeaderValue.TryParseList(request.Headers.AcceptLanguage.Select(v => v ?? "").ToList(), out var list) ? list : [];
        foreach (var tag in ranked.Where(t => (t.Quality ?? 1) > 0).OrderByDescending(t => t.Quality ?? 1))
        {
            var primary = tag.Value.ToString().Split('-')[0];
            if (PageTexts.Find(primary) is { } found) return found;
        }
        return PageTexts.English;
    }
}
