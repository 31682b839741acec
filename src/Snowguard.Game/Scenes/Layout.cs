using System.Collections.Immutable;

namespace Snowguard.Game.Scenes;

/// <summary>The field's geometry in world units. The view is <see cref="ViewWidth"/> wide on every window;
/// the scene is laid out for a 16:9 view centred on the origin.</summary>
public static class Layout
{
    public const float ViewWidth = 20f;
    public const float ViewHeight = 11.25f;
    public const float GroundY = -3.2f;

    public const float HillX = 6.6f;
    public const float HillTargetX = 5.6f;

    /// <summary>Where the snow hills stand, and their highest point (the hill pictures are 2.5 units high).</summary>
    public const float HillFootY = GroundY - 0.1f;
    public const float HillTopY = HillFootY + 2.5f;
    /// <summary>A wide window's view is at least this high (the menu needs the room above the thrower) and
    /// grows wider for it, up to <see cref="MaxViewWidth"/>: the spawn points and the trolls' way out stay
    /// out of sight at that width.</summary>
    public const float MinViewHeight = 9f;
    public const float MaxViewWidth = 25.6f;

    public const float ReturnX = 16.6f;
    public const float SpawnNearX = 14.0f;
    public const float SpawnFarX = 15.2f;

    public static readonly ImmutableArray<float> PresentX = [-2.7f, -1.6f, 1.6f, 2.7f];

    /// <summary>Where the continuation's two extra presents land (<see cref="Battle.SecondChance"/> has why).</summary>
    public const float ExtraPresentX = Battle.SecondChance.ExtraPresentX;

    public const float ThrowerScale = 3f;

    /// <summary>Presents are drawn a little larger than painted, so they read at a glance beside the thrower.</summary>
    public const float PresentScale = 1.3f;
    /// <summary>The reindeer stands in the snow in front of the field, beside the thrower: low enough that
    /// its antlers stay below the trolls' feet, so no troll ever walks across it.</summary>
    public const float ReindeerX = -2.0f;
    public const float ReindeerY = -5.0f;
    public const float Gravity = 9.81f;

    public static readonly System.Numerics.Vector3 MenuPresentPosition = new(-6.8f, 1.0f, 0);
    public static readonly System.Numerics.Vector3 OfferPosition = new(6.3f, 1.6f, 0);

    /// <summary>Sorting orders, back to front.</summary>
    public static class Order
    {
        public const int Sky = -100;
        public const int Stars = -95;
        public const int Moon = -90;
        public const int FarSnow = -80;
        public const int Trees = -60;
        public const int Hills = -40;
        public const int Ground = -30;
        public const int NearSnow = -20;
        public const int Shadows = -5;
        public const int Presents = 0;
        public const int Glow = 4;
        public const int Reindeer = 5;
        public const int Thrower = 10;
        public const int Trolls = 20;
        public const int Carried = 21;
        public const int MenuTargets = 25;
        public const int Snowball = 30;
        public const int Effects = 40;
        public const int Popup = 50;
    }
}
