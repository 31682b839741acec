using Snowguard.Engine;

namespace Snowguard.Game.Scenes;

/// <summary>The game's collision layers and which of them can meet, from its contact rules: a troll reacts
/// only to the snow hill zone and to presents, a snowball only to a troll's hit area and to the menu's
/// targets (the present in stock, the free-present offer), and nothing reacts to anything else. So trolls,
/// their hit areas and snowballs each get a layer, everything else stays on the field layer, and trolls
/// never meet trolls, hit areas or snowballs, nor snowballs one another: in a crowd those are nearly all the
/// pairs there are. The ground only carries what rests on it (the continuation's presents). Every contact a
/// behaviour acts on still begins, in the same order.</summary>
public static class ContactLayers
{
    /// <summary>Presents, the snow hill zones, the menu's targets: everything not named below.</summary>
    public const int Field = 0;
    public const int Trolls = 1;
    public const int TrollHitAreas = 2;
    public const int Snowballs = 3;
    public const int Ground = 4;

    /// <summary>Fills the engine's table with the pairs of layers that can meet.</summary>
    public static void Apply(CollisionLayers layers) =>
        layers.MeetOnly((Field, Field), (Ground, Field), (Trolls, Field), (Snowballs, Field), (Snowballs, TrollHitAreas));

    public static GameObject OnLayer(this GameObject o, int layer)
    {
        o.Layer = layer;
        return o;
    }
}
