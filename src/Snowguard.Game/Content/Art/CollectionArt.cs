using Snowguard.Engine;

namespace Snowguard.Game.Content.Art;

/// <summary>Pictures of the collection screen and the achievement pop-up; all centred, fit for world sprites
/// (sizes in units at scale 1) and for UI images alike.</summary>
/// <param name="AchievementBadge">A gold rosette with ribbon tails, 1.2 × 1.4 units, open in the middle: put it
/// behind or around an achievement medal.</param>
/// <param name="AchievementIcons">Nine medals, 1 unit across, by achievement number 0 to 8: first hit,
/// sharpshooter, snowman, star, bell, candy cane, mitten, snowflake, crown.</param>
/// <param name="PieceIcons">Three clothing pieces per collected colour (<see cref="PresentColours.Collected"/>), 1 unit,
/// at index (colour − 1) × 3 + (piece − 1) for the pieces Hat, Torso, Legs.</param>
/// <param name="PieceSilhouettes">The same pieces in grey (#9AA5B1), the look of a piece not found yet.</param>
/// <param name="MarkedPieceIcons">The pieces with their colour's emblem on a label in the lower right
/// corner, named as their plain twins.</param>
/// <param name="Portraits">One costume bust on a medal per present colour, by skin number.</param>
/// <param name="LockCover">A dark medal with a padlock, the same size as a medal: covers a locked achievement.</param>
/// <param name="ReindeerCover">A dark medal with the reindeer's silhouette and a padlock.</param>
/// <param name="LetterSeal">The rosette around a red medal with a snowflake: the result letter's seal.</param>
/// <param name="ReindeerMedal">The reindeer's head on a medal of the same size: what the cover hides.</param>
public sealed record CollectionArt(
    Sprite AchievementBadge,
    Sprite[] AchievementIcons,
    Sprite[] PieceIcons,
    Sprite[] PieceSilhouettes,
    Sprite[] MarkedPieceIcons,
    Sprite[] Portraits,
    Sprite LockCover,
    Sprite ReindeerCover,
    Sprite ReindeerMedal,
    Sprite LetterSeal);
