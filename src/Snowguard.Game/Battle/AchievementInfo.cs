using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>What the player reads about the nine achievements: a name each and one line on how it is won.
/// Every one is won the same way, by luck when a snowball hits a troll, and the lines say so.</summary>
public static class AchievementInfo
{
    public static readonly string[] Names =
        ["First Strike", "Sharpshooter", "Snowman", "Lucky Star", "Silver Bell", "Candy Cane", "Warm Mitten", "Snowflake", "Troll King"];

    public static readonly string[] Lines =
    [
        "A lucky hit on a troll",
        "Luck on any troll you hit",
        "A hit may bring it",
        "Keep hitting trolls",
        "Rings for a lucky hit",
        "Sweet luck on a hit",
        "A lucky hit warms it",
        "Falls on a lucky hit",
        "A lucky hit may crown you",
    ];

    /// <summary>The panel's line over all nine.</summary>
    public const string HowToWin = "Every troll you hit has a small chance (3 in 100) to win one of these.";

    public static string NameOf(int k) => k >= 0 && k < Names.Length ? Names[k] : "";

    /// <summary>Where a pop-up of <paramref name="halfSize"/> with its name above it (reaching
    /// <paramref name="labelHeight"/> over the pop-up's top) stays wholly on screen, as near the hit as it can.</summary>
    public static Vector3 OnScreen(Camera? camera, Vector3 at, Vector2 halfSize, float labelHalfWidth, float labelHeight)
    {
        if (camera is null) return at;
        var (min, max) = camera.ViewRect;
        const float margin = 0.2f;
        var halfX = MathF.Max(halfSize.X, labelHalfWidth) + margin;
        var low = min.Y + halfSize.Y + margin;
        var high = max.Y - halfSize.Y - labelHeight - margin;
        var x = min.X + halfX > max.X - halfX ? (min.X + max.X) / 2 : Math.Clamp(at.X, min.X + halfX, max.X - halfX);
        var y = low > high ? (min.Y + max.Y) / 2 : Math.Clamp(at.Y, low, high);
        return new Vector3(x, y, at.Z);
    }
}
