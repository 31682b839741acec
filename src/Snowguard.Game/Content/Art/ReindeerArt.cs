using Snowguard.Engine;

namespace Snowguard.Game.Content.Art;

/// <summary>The reindeer that freezes the trolls.</summary>
/// <param name="Idle">Four frames (head bob, ear flick, blink), facing right, pivot at the hooves (bottom
/// centre), about 1 unit tall at scale 1; loop at about 5 fps.</param>
/// <param name="Glow">A soft round glow, white in the middle with a pale red rim and an alpha falloff, 2.4
/// units across, pivot centre; tint it red in play.</param>
public sealed record ReindeerArt(Sprite[] Idle, Sprite Glow)
{
    public const float IdleFps = 5f;
}
