using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Snowguard.Server.Web;

/// <summary>Writes the public pages' HTML. Every value that comes from outside the page's own text (names are
/// what players typed) goes through <see cref="Text"/>; nothing else is written raw.</summary>
public sealed class Html
{
    // Every script stays readable as itself; only what HTML gives a meaning to (and what is not text) is encoded.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);
    private readonly StringBuilder page = new();

    /// <summary>Page text written as it is: only ever the page's own literal markup.</summary>
    public Html Raw(string markup)
    {
        page.Append(markup);
        return this;
    }

    /// <summary>A value, encoded.</summary>
    public Html Text(string value)
    {
        page.Append(Encoder.Encode(value));
        return this;
    }

    public Html Number(long value) => Raw(value.ToString(CultureInfo.InvariantCulture));

    public override string ToString() => page.ToString();

    public static string Attribute(string value) => Encoder.Encode(value);
}
