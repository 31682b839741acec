using System.Numerics;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>A shape described by its signed distance: negative inside, zero on the edge, in the shape's own
/// units. Everything the canvas draws is one of these, so anti-aliasing comes from the distance alone.</summary>
public interface IShape
{
    float Distance(Vector2 p);

    /// <summary>An axis-aligned box holding the whole shape in its own units.</summary>
    Bounds Bounds { get; }
}
