using Snowguard.Engine;

namespace Snowguard.Game.Content.Art;

/// <summary>The night behind the field. Sizes in world units at scale 1.</summary>
/// <param name="Sky">A 64 × 256 texel vertical gradient (#0E1A3A at the top to #2B4A7E at the bottom), 1 × 4
/// units, pivot centre: stretch it over the whole view.</param>
/// <param name="Stars">Three sizes (0.08, 0.14, 0.22 units) × two twinkle frames: [size][frame], pivot centre.</param>
/// <param name="Moon">The moon in its halo: a 1.2-unit disc in a 2.8-unit sprite, pivot centre.</param>
/// <param name="Ground">The snowfield, 40 × 6 units; its pivot is on the mean snow surface (y 0) at the centre,
/// so the surface rolls within ±0.2 units of the pivot's height.</param>
/// <param name="HillLeft">A snow hill 5 × 2.5 units, pivot bottom centre, highest on its left.</param>
/// <param name="HillRight">Its mirror, highest on its right.</param>
/// <param name="Trees">Three snowy pines, 2.0, 2.6 and 3.2 units tall, pivot at the trunk's foot.</param>
/// <param name="Snowflakes">Falling snow: 0 a 0.07-unit dot, 1 a 0.12-unit dot, 2 a 0.26-unit flake; pivot
/// centre.</param>
public sealed record BackgroundArt(
    Sprite Sky,
    Sprite[][] Stars,
    Sprite Moon,
    Sprite Ground,
    Sprite HillLeft,
    Sprite HillRight,
    Sprite[] Trees,
    Sprite[] Snowflakes);
