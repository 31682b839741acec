using Snowguard.Engine;

namespace Snowguard.Game.Content.Art;

/// <summary>Presents, snowballs and effects. Sizes are in world units at scale 1.</summary>
/// <param name="Presents">One field present per <see cref="PresentColours"/> row, named exactly by its number ("0" red to "4" gold):
/// trolls read a present's colour from its sprite's name. 0.9 units tall, pivot bottom centre.</param>
/// <param name="CarriedPresents">The pictures a troll holds up, "carried" and the colour's number, 0.22 units, pivot
/// centre.</param>
/// <param name="MarkedPresents">The field presents with their colour's emblem on a label (see
/// <see cref="Painters.EmblemPainter"/>); each has its plain twin's name and size.</param>
/// <param name="MarkedCarriedPresents">The carried presents with their emblems, named as their plain twins.</param>
/// <param name="PresentShadow">A soft blue shadow, 1 × 0.3 units, pivot centre: a child under a present.</param>
/// <param name="PresentGlint">A four-point glint, 0.4 units, pivot centre: the put-back present's child.</param>
/// <param name="Snowball">0.3 units, pivot centre.</param>
/// <param name="Splash">Six frames of a snow puff, about 1.2 units, pivot centre; play at about 15 fps.</param>
/// <param name="Explosion">Eight frames of a sparkly burst with stars and confetti, about 2.4 units, pivot
/// centre; play at about 14 fps.</param>
/// <param name="FreePresentOffer">A glowing present on little wings, about 1.2 units, pivot centre.</param>
public sealed record ItemArt(
    Sprite[] Presents,
    Sprite[] CarriedPresents,
    Sprite[] MarkedPresents,
    Sprite[] MarkedCarriedPresents,
    Sprite PresentShadow,
    Sprite PresentGlint,
    Sprite Snowball,
    Sprite[] Splash,
    Sprite[] Explosion,
    Sprite FreePresentOffer);
