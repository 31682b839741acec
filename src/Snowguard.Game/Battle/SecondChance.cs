namespace Snowguard.Game.Battle;

/// <summary>The numbers of a continued level, in one place. A second chance is worth taking only if it can be
/// won: the level stands still while the offer is open, the two extra presents land beside the thrower, where
/// a troll has the whole way from its hill to walk under fire before it reaches one, and the trolls are held
/// back for a breath after the player says yes, so the player can take up the throw again.</summary>
public static class SecondChance
{
    /// <summary>The life a continued level starts again with: two more presents lost end it.</summary>
    public const int FreshLife = 20;

    /// <summary>What a present carried out of view costs the level's life (the letter's line says so).</summary>
    public const int LifePerPresent = 10;

    /// <summary>Where the two extra presents land: at the thrower's feet, either side, drawn in front of him. Nearer
    /// the middle than any present placed at the start, so a troll walks the longest way to them; a lost level
    /// has almost always lost the presents that stood there.</summary>
    public const float ExtraPresentX = 1.05f;

    /// <summary>How long the trolls are held back after the continuation is taken; a caption counts it down.</summary>
    public const float BreathSeconds = 3f;
}
