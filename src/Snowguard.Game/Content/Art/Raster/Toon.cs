using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>How a cartoon shape is painted: an outline in a darker shade of the fill, a fill, a shade crescent
/// on the side away from the light (upper left), and for round things a small highlight.</summary>
/// <param name="ShadeDepth">Width of the shade crescent as a fraction of the shape's smaller side; 0 for none.</param>
/// <param name="LineScale">Outline width relative to the canvas line width; 0 for no outline.</param>
public readonly record struct Toon(
    Color4 Fill,
    Color4 Shade,
    Color4 Line,
    float ShadeDepth = 0.14f,
    bool Highlight = false,
    float LineScale = 1f)
{
    public static Toon Of(Color4 fill) => new(fill, Tones.Shade(fill), Tones.Line(fill));

    public static Toon Of(string hex) => Of(Color4.Hex(hex));

    public Toon Shiny() => this with { Highlight = true };

    public Toon Flat() => this with { ShadeDepth = 0f };

    public Toon Thin(float scale = 0.6f) => this with { LineScale = scale };

    public Toon Depth(float depth) => this with { ShadeDepth = depth };
}
