using System.Net;
using System.Text.RegularExpressions;

namespace Snowguard.Server.Tests.Web;

/// <summary>Reads the board pages' HTML as a reader gets it: a section by its heading, the cells of its rows, the
/// replay links.</summary>
public static partial class BoardHtml
{
    /// <summary>The section under the heading of this id.</summary>
    public static string Section(string html, string id)
    {
        var start = html.IndexOf($"<h2 id=\"{id}\">", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no section {id}");
        var end = html.IndexOf("</section>", start, StringComparison.Ordinal);
        return html[start..end];
    }

    /// <summary>The first three cells of each body row, as the reader gets them (tags gone, entities read).</summary>
    public static List<(string, string, string)> Rows(string html) =>
        BodyRow().Matches(html).Select(m =>
        {
            var cells = Cell().Matches(m.Groups[1].Value).Select(c => WebUtility.HtmlDecode(Tag().Replace(Hidden().Replace(c.Groups[1].Value, ""), ""))).ToList();
            return (cells[0], cells[1], cells[2]);
        }).ToList();

    public static List<string> ReplayLinks(string html) =>
        ReplayLink().Matches(html).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();

    public static List<string> DailyReplayLinks(string html) =>
        DailyReplayLink().Matches(html).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();

    [GeneratedRegex("href=\"(/daily/[^\"]+)\"")]
    private static partial Regex DailyReplayLink();

    [GeneratedRegex("<tr[^>]*>((?:(?!</tr>).)*<td(?:(?!</tr>).)*)</tr>", RegexOptions.Singleline)]
    private static partial Regex BodyRow();

    [GeneratedRegex("<t[hd][^>]*>(.*?)</t[hd]>", RegexOptions.Singleline)]
    private static partial Regex Cell();

    [GeneratedRegex("<span class=\"(?:hidden|short)\"[^>]*>.*?</span>", RegexOptions.Singleline)]
    private static partial Regex Hidden();

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tag();

    [GeneratedRegex("href=\"(/runs/[^\"]+)\"")]
    private static partial Regex ReplayLink();
}
