using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Painters;

namespace Snowguard.Game.Content;

/// <summary>One kind of troll: how big and quick it is in play, how it is built for its pictures, where it holds
/// a stolen present, and whether it wears its "changed" look (winter hat, scarf, frosty skin). The row's place in
/// <see cref="TrollKinds.All"/> is the kind's number everywhere (a wave's list of kinds, a troll's id, the
/// pictures' names).</summary>
/// <param name="Size">The play's size factor (the troll is drawn at 3 × this).</param>
/// <param name="Speed">Walking speed in units a second.</param>
/// <param name="CarryAnchor">Where a carried present's centre goes, relative to the feet in local units at scale
/// 1, facing right. A constant, since the painter works it out with the platform's own maths, which may round
/// differently elsewhere; a test holds the pictures to it.</param>
/// <param name="ChangedLook">The kind has a second look and always wears it in play.</param>
public sealed record TrollKind(int Number, float Size, float Speed, TrollBuild Build, Vector2 CarryAnchor, bool ChangedLook);

/// <summary>The troll kinds, one row each in their numbers' order. The templates, the pictures, the animation
/// controllers and the frozen looks are all made by going over these rows.</summary>
public static class TrollKinds
{
    // The three kinds differ in outline first: a skinny sprinter with bat ears, a pot-bellied middle one and a
    // hulking brute with long arms.
    public static readonly ImmutableArray<TrollKind> All = Checked(
    [
        new(0, 0.8f, 2.1f,
            new(0.5f, new(0f, 0.215f), new(0.085f, 0.1f), new(0.045f, 0.37f), 0.125f,
                0.16f, 0.035f, 0.032f, new(0.058f, 0.027f), new(0.02f, 0.27f), 0.14f, 0.029f, 0.034f, 0.075f, 0.02f, -0.12f),
            new(-0.010005329f, 0.6250999f), false),
        new(1, 1.0f, 1.6f,
            new(0.6f, new(0f, 0.225f), new(0.145f, 0.13f), new(0.035f, 0.445f), 0.14f,
                0.13f, 0.06f, 0.036f, new(0.065f, 0.03f), new(0.03f, 0.29f), 0.15f, 0.03f, 0.036f, 0.055f, 0.014f, -0.04f),
            new(-0.08027105f, 0.70747834f), false),
        new(2, 1.25f, 1.15f,
            new(0.7f, new(-0.01f, 0.28f), new(0.2f, 0.18f), new(0.1f, 0.51f), 0.14f,
                0.12f, 0.085f, 0.055f, new(0.085f, 0.038f), new(0.1f, 0.38f), 0.26f, 0.05f, 0.065f, 0.04f, 0.012f, 0.02f),
            new(-0.07005788f, 0.7759947f), true),
    ]);

    public static int Count => All.Length;

    /// <summary>Refuses rows out of number order, a size or speed that is not a positive number, and two kinds
    /// of the same size or speed (the player tells them apart by both).</summary>
    public static ImmutableArray<TrollKind> Checked(ImmutableArray<TrollKind> rows)
    {
        if (rows.IsDefaultOrEmpty) throw new ContentTableException(nameof(TrollKinds), "has no kind");
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.Number != i) throw new ContentTableException(nameof(TrollKinds), $"row {i} has number {row.Number}");
            if (!(row.Size > 0) || !(row.Speed > 0) || !float.IsFinite(row.Size) || !float.IsFinite(row.Speed))
                throw new ContentTableException(nameof(TrollKinds), string.Create(CultureInfo.InvariantCulture, $"kind {i} has size {row.Size} and speed {row.Speed}"));
        }
        if (rows.Select(r => r.Size).Distinct().Count() != rows.Length || rows.Select(r => r.Speed).Distinct().Count() != rows.Length)
            throw new ContentTableException(nameof(TrollKinds), "two kinds share a size or a speed");
        return rows;
    }
}

/// <summary>A troll kind's built content: its walk's animation controller and its frozen looks (walking, carrying).</summary>
public sealed record TrollLook(AnimatorController Controller, Sprite[] Frozen);
