using Snowguard.Engine;
using Snowguard.Game.Content.Art.Packing;

namespace Snowguard.Game.Content.Art;

/// <summary>The sheets of the game's art before painting, and the step that turns baked pages into
/// <see cref="GameArt"/>.</summary>
public sealed record ArtPlan(
    IReadOnlyList<SpriteSheet> Sheets,
    Func<IReadOnlyDictionary<string, SpriteTexture[]>, TimeSpan, GameArt> Finish);
