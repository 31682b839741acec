using System.Collections.Immutable;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Battle;

/// <summary>What the player reads about the nine achievements: a name each and one line on how it is won.
/// Every one is won the same way, by luck when a snowball hits a troll, and the lines say so.</summary>
public static class AchievementInfo
{
    public static readonly ImmutableArray<TextKey> Names =
    [
        TextKey.AchievementName0, TextKey.AchievementName1, TextKey.AchievementName2,
        TextKey.AchievementName3, TextKey.AchievementName4, TextKey.AchievementName5,
        TextKey.AchievementName6, TextKey.AchievementName7, TextKey.AchievementName8,
    ];

    public static readonly ImmutableArray<TextKey> Lines =
    [
        TextKey.AchievementLine0, TextKey.AchievementLine1, TextKey.AchievementLine2,
        TextKey.AchievementLine3, TextKey.AchievementLine4, TextKey.AchievementLine5,
        TextKey.AchievementLine6, TextKey.AchievementLine7, TextKey.AchievementLine8,
    ];

    public static string NameOf(Catalogue texts, int k) => k >= 0 && k < Names.Length ? texts[Names[k]] : "";

    public static string LineOf(Catalogue texts, int k) => k >= 0 && k < Lines.Length ? texts[Lines[k]] : "";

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
