/*
 * Chooses how Polygon.Distance turns edge crossings into inside or outside.
 */
namespace Snowguard.Game.Content.Art.Raster;

public enum FillRule
{
    /// <summary>
    /// Inside on odd crossings, so a doubly wound area is a hole.
    /// </summary>
    EvenOdd,
    NonZero,
}
