/*
 * Tests the content tables from both sides: the shipped tables must pass their own checks, and
 * tables broken in one place must raise ContentTableException with a reason that names the fault.
 * The broken tables are made from the shipped rows with small changes. A further test writes
 * through each colour's piece references and reads the static fields back by reflection. That test
 * changes global game state, so it resets the state before and after.
 */
using System.Collections.Immutable;
using System.Reflection;
using Snowguard.Game;
using Snowguard.Game.Content;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Tests.Game.Content;

/// <summary>The present colours and troll kinds tables: the shipped ones fit the game, each colour's members
/// are the game state's members of its name, and a table that leaves a colour out, adds one the game state
/// does not have or breaks a rule is refused with the reason.</summary>
[Collection("GameState")]
public sealed class ContentTablesTests
{
    /// <summary>
    /// The source of the broken colour tables below; its rows are copied with changes and never
    /// altered themselves.
    /// </summary>
    private static readonly ImmutableArray<PresentColour> Shipped = PresentColours.All;

    /// <summary>A colour the game state has no members for, with texts no other colour uses.</summary>
    private static PresentColour Plum(int number) => new(number, "plum", Shipped[^1].Paper, Shipped[^1].Coat, Shipped[^1].Emblem, "PlumSkin",
        new("Plum", TextKey.Close, TextKey.CollectionTitle, TextKey.CollectionHint, TextKey.AchievementsTitle, TextKey.NoPresents,
            () => ref Gameinformation.YellowHat, () => ref Gameinformation.YellowTorso, () => ref Gameinformation.YellowLegs, () => ref Gameinformation.YellowSet));

    /// <summary>
    /// Each row has a label, a function that makes the table and a part of the expected message.
    /// Every table breaks one rule and keeps the others, so the intended check is the one that
    /// fires: the table without purple is renumbered, and Plum takes the number of the place it
    /// fills. Plum borrows the yellow members only to be complete; it is refused because its own
    /// name leads to PlumHat and the rest, which do not exist. With rows 1 and 2 swapped, place 1
    /// holds number 2.
    /// </summary>
    public static TheoryData<string, Func<ImmutableArray<PresentColour>>, string> BrokenColourTables() => new()
    {
        { "a colour left out", () => [.. Shipped.Where(c => c.Name != "purple").Select((c, i) => c with { Number = i })], "no row for the game state's Purple costume" },
        { "a colour the game state lacks", () => [.. Shipped[..^1], Plum(Shipped.Length - 1)], "the game state has no PlumHat, PlumTorso, PlumLegs, PlumSet" },
        { "an extra colour", () => [.. Shipped, Plum(Shipped.Length)], "the game state has no PlumHat, PlumTorso, PlumLegs, PlumSet" },
        { "an emblem twice", () => [.. Shipped[..^1], Shipped[^1] with { Emblem = "heart" }], "emblem heart is used twice" },
        { "rows out of order", () => [Shipped[0], Shipped[2], Shipped[1], .. Shipped[3..]], "row 1 (green) has number 2" },
        { "a default colour with pieces", () => [Shipped[1] with { Number = 0 }, .. Shipped[1..]], "the default colour blue has pieces" },
        { "a colour without pieces", () => [.. Shipped[..^1], Shipped[^1] with { Pieces = null }], $"colour {Shipped[^1].Name} has no pieces" },
        { "an emblem no painter draws", () => [.. Shipped[..^1], Shipped[^1] with { Emblem = "bell" }], "no emblem painter draws bell" },
        { "a text twice", () => [.. Shipped[..^1], Shipped[^1] with { Pieces = Shipped[^1].Pieces! with { CostumeName = TextKey.BlueCostume } }], "text BlueCostume is used twice" },
        { "a costume twice", () => [.. Shipped[..^1], Shipped[^1] with { Skin = "BlueSkin" }], "costume BlueSkin is used twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenColourTables))]
    public void A_colour_table_that_does_not_fit_the_game_is_refused(string fault, Func<ImmutableArray<PresentColour>> table, string reason)
    {
        // The table is built inside the lambda, so an exception thrown while making it would be
        // caught by the same assertion.
        var e = Assert.Throws<ContentTableException>(() => PresentColours.Checked(table()));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{fault}: {e.Message}");
    }

    [Fact]
    public void The_shipped_tables_pass_their_own_checks()
    {
        // Checked hands back the table it was given when no rule is broken.
        Assert.Equal(Shipped, PresentColours.Checked(Shipped));
        Assert.Equal(TrollKinds.All, TrollKinds.Checked(TrollKinds.All));
        // One fewer than the table, because the default colour has no pieces to collect.
        Assert.Equal(Shipped.Length - 1, PresentColours.Collected.Length);
        Assert.Equal(Shipped.Select(c => ResourcePaths.SkinFolder + c.Skin), ResourcePaths.Skins);
    }

    /// <summary>Each row's members are written by hand; a slip (the green row reaching a blue member) would
    /// pass every count, so each member is written through its row and read back by its own name.</summary>
    [Fact]
    public void Each_colour_reaches_the_game_state_members_of_its_own_name()
    {
        // The members are static and outlive the test, so it starts from a known state.
        GameState.Reset();
        try
        {
            var value = 100;
            foreach (var colour in PresentColours.Collected)
            {
                var pieces = colour.Pieces!;
                // Piece returns a reference, so this assignment writes into the game state itself.
                // Pieces count from 1, and every piece gets its own number: the first colour
                // starts at 101 and the next colour carries on from there.
                for (var piece = 1; piece <= CostumeColour.PieceCount; piece++) pieces.Piece(piece) = ++value;
                pieces.Set() = true;
            }
            // Counting starts over so that the second loop expects the same numbers in the same
            // order. All writes come before the first read, so a row that reached another colour's
            // member would have overwritten its number.
            value = 100;
            foreach (var colour in PresentColours.Collected)
            {
                var pieces = colour.Pieces!;
                for (var piece = 1; piece <= CostumeColour.PieceCount; piece++) Assert.Equal(++value, Member(pieces.PieceMember(piece)));
                Assert.Equal(true, Member(pieces.SetMemberName));
            }
            GameState.Reset();
            // After a reset no colour may hold a piece or count as complete, which shows that the
            // flags follow the members just cleared.
            Assert.All(PresentColours.Collected, c => Assert.False(c.Pieces!.HoldsAll || c.Pieces.Complete || c.Pieces.Holds(1)));
        }
        finally
        {
            // Runs even when an assertion fails, so the made-up numbers do not leak into the next
            // test of the collection.
            GameState.Reset();
        }
    }

    /// <summary>
    /// Reads a public static field by name, past the table's own references. A name without such a
    /// field gives null from GetField, and the test fails with an exception.
    /// </summary>
    private static object? Member(string name) =>
        typeof(Gameinformation).GetField(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    /// <summary>
    /// Built like the colour tables, one fault to a row. NaN has a row of its own because it
    /// compares false with everything, so a plain "size &lt;= 0" test would let it through. The
    /// copied kind takes the next free number, which keeps the order right and leaves the shared
    /// size and speed as the fault.
    /// </summary>
    public static TheoryData<string, Func<ImmutableArray<TrollKind>>, string> BrokenTrollTables() => new()
    {
        { "no kinds", () => [], "has no kind" },
        { "rows out of order", () => [TrollKinds.All[1], TrollKinds.All[0], .. TrollKinds.All[2..]], "row 0 has number 1" },
        { "a kind that stands still", () => [TrollKinds.All[0] with { Speed = 0 }, .. TrollKinds.All[1..]], "kind 0 has size 0.8 and speed 0" },
        { "a kind of no size", () => [TrollKinds.All[0] with { Size = float.NaN }, .. TrollKinds.All[1..]], "kind 0 has size NaN" },
        { "two kinds alike", () => [.. TrollKinds.All, TrollKinds.All[0] with { Number = TrollKinds.Count }], "two kinds share a size or a speed" },
    };

    [Theory]
    [MemberData(nameof(BrokenTrollTables))]
    public void A_troll_table_that_does_not_fit_the_game_is_refused(string fault, Func<ImmutableArray<TrollKind>> table, string reason)
    {
        var e = Assert.Throws<ContentTableException>(() => TrollKinds.Checked(table()));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{fault}: {e.Message}");
    }
}
