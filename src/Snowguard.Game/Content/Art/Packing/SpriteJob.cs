using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>One picture to paint: its name, the world rectangle around its pivot and its pixel density.
/// Pictures are cut down to their visible pixels unless <paramref name="Trim"/> is false (nine-slice frames
/// keep their exact size).</summary>
public sealed record SpriteJob(string Name, Frame Frame, float PixelsPerUnit, Action<PaintCanvas> Paint, bool Trim = true);
