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

    /// <summary>The words over a pop-up: the medal's name; for the ninth, that the reindeer is coming; for one
    /// held already, that it is won again.</summary>
    public static string Caption(Catalogue texts, int k, AchievementMoment moment) => moment switch
    {
        AchievementMoment.AllNine => texts.Format(TextKey.AchievementAllNine, NameOf(texts, k)),
        AchievementMoment.Repeat => texts.Format(TextKey.AchievementAgain, NameOf(texts, k)),
        _ => NameOf(texts, k),
    };

    /// <summary>The pop-up's glowing badge, left out for a medal won again.</summary>
    public const string BadgeName = "Badge";

    /// <summary>A repeat pop-up's words are smaller (in the same light colour, which must read against the sky
    /// and the snowy trees alike).</summary>
    public const float RepeatLabelScale = 0.75f;

    /// <summary>The spacing of a caption's lines in character sizes, as the window draws a text mesh.</summary>
    public const float LineSpacing = 1.18f;

    public static int LongestLine(string text)
    {
        var longest = 0;
        foreach (var line in text.Split('\n')) longest = Math.Max(longest, line.Length);
        return longest;
    }

    /// <summary>Where a pop-up goes so it never covers another still showing: its own place if that is clear,
    /// else the nearest clear place beside it (alternately right and left, then above), kept on screen.</summary>
    public static Vector3 ClearOfOthers(Camera? camera, Vector3 at, Vector2 halfSize, float labelHalfWidth, float labelHeight, IReadOnlyList<(Vector3 At, float HalfWidth)> others)
    {
        const float gap = 0.2f;
        var halfX = MathF.Max(halfSize.X, labelHalfWidth);
        var height = halfSize.Y * 2 + labelHeight + gap;
        var step = halfX * 2 + gap;
        bool Clear(Vector3 p)
        {
            foreach (var o in others)
                if (MathF.Abs(o.At.X - p.X) < halfX + o.HalfWidth + gap && MathF.Abs(o.At.Y - p.Y) < height) return false;
            return true;
        }
        if (Clear(at)) return at;
        for (var n = 1; n <= 4; n++)
        {
            foreach (var sign in (ReadOnlySpan<float>)[1f, -1f])
            {
                var p = OnScreen(camera, new Vector3(at.X + sign * n * step, at.Y, at.Z), halfSize, labelHalfWidth, labelHeight);
                if (Clear(p)) return p;
            }
            var up = OnScreen(camera, new Vector3(at.X, at.Y + n * height, at.Z), halfSize, labelHalfWidth, labelHeight);
            if (Clear(up)) return up;
        }
        return at;
    }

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
