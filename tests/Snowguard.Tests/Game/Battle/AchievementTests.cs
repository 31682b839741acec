/*
 * Tests what happens when a snowball hit on a troll draws an achievement. Each test starts a fresh
 * GameRun, and HitTroll passes to HitTrollAt, which queues the random draws (first the roll, then
 * the achievement's index) and steps the game once so that the hit consumes them. The tests then
 * read the result in three places: the pop-up objects, the static
 * Gameinformation.unlockedAchievements and the preference store. Since Gameinformation is static,
 * the class belongs to the "GameState" collection, whose tests xUnit runs one after another.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

[Collection("GameState")]
public sealed class AchievementTests
{
    private const string Key = "AchievementsUnlocked";

    /// <summary>A snowball strikes a fresh troll's hit area with the roll scripted.</summary>
    private static TrollBehaviour HitTroll(GameRun run, params int[] draws) => HitTrollAt(run, 8f, draws);

    /// <summary>
    /// The draws are queued only after the first step, so that nothing in that step can use them
    /// up. An empty queue at the end proves that the hit took exactly as many as the test scripted:
    /// one for a roll above 3, two when an achievement is drawn.
    /// </summary>
    private static TrollBehaviour HitTrollAt(GameRun run, float x, params int[] draws)
    {
        var troll = run.AddTroll(1, x);
        run.Step();
        run.AddSnowball(new Vector3(troll.Transform.GetChild(1).GameObject.GetComponent<Collider2D>()!.WorldCenter, 0));
        run.Random.Next(draws);
        run.Step();
        Assert.True(troll.IsDestroyed);
        Assert.Equal(0, run.Random.Pending);
        return troll;
    }

    private static bool[] Stored(GameRun run) => BoolArrayPrefs.Decode(Key, run.Prefs.GetString(Key), out _);

    [Theory]
    [InlineData(3, 0)]
    [InlineData(1, 8)]
    [InlineData(2, 5)]
    public void A_roll_of_3_or_less_unlocks_the_drawn_achievement_with_its_pop_up_and_stores_all_nine(int roll, int k)
    {
        using var run = new GameRun().Start();
        HitTroll(run, roll, k);

        var popup = Assert.Single(run.All("Achievement"));
        Assert.Same(GameRun.Content.AchievementIcons[k], popup.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(Gameinformation.unlockedAchievements[k]);
        var stored = Stored(run);
        Assert.Equal(9, stored.Length);
        // For k = 5 this expects nine entries, all false but the one at index 5.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i == k), stored);
    }

    // At 1280 x 720 the view reaches about 8.9 units either side; at 4:3 about 6.7.
    [Theory]
    [InlineData(1280, 720, 8.7f, 4)]
    [InlineData(1280, 720, -8.7f, 1)]
    [InlineData(1024, 768, 6.5f, 7)]
    [InlineData(1280, 720, 0.5f, 0)]
    public void The_pop_up_stays_wholly_on_screen_and_carries_the_achievement_s_name(int width, int height, float x, int k)
    {
        using var run = new GameRun(width: width, height: height).Start();
        HitTrollAt(run, x, 1, k);

        var popup = Assert.Single(run.All("Achievement"));
        var label = popup.Transform.Find("Name")!.GameObject.GetComponent<TextMesh>()!;
        Assert.Equal(Snowguard.Game.Texts.Catalogues.English[AchievementInfo.Names[k]], label.Text);
        var (min, max) = run.Camera.ViewRect;
        // 0.65 is half of 1.3, the factor applied to the label's offset below, so this is half the
        // picture's drawn size.
        var half = popup.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize * 0.65f;
        var p = popup.Transform.Position;
        // The label's width is estimated from its character count: 10 characters of size 0.2 give
        // a half-width of 0.72. The wider of label and picture must fit the view.
        var labelHalf = label.Text.Length * label.CharacterSize * 0.36f;
        Assert.InRange(p.X - MathF.Max(half.X, labelHalf), min.X, max.X);
        Assert.InRange(p.X + MathF.Max(half.X, labelHalf), min.X, max.X);
        Assert.InRange(p.Y - half.Y, min.Y, max.Y);
        Assert.InRange(p.Y + (label.Transform.LocalPosition.Y + label.CharacterSize) * 1.3f, min.Y, max.Y);
        // Of the cases above just x = 0.5 comes here; the others are near an edge, where the
        // pop-up may be pushed inwards.
        if (MathF.Abs(x) < 2) Assert.True(MathF.Abs(p.X - x) < 0.5f, "a hit away from the edges shows the pop-up over it");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(100)]
    public void A_roll_above_3_unlocks_nothing(int roll)
    {
        using var run = new GameRun().Start();
        HitTroll(run, roll);
        Assert.Empty(run.All("Achievement"));
        Assert.False(run.Prefs.HasKey(Key));
        Assert.DoesNotContain(true, Gameinformation.unlockedAchievements);
    }

    [Fact]
    public void An_achievement_already_held_is_shown_set_and_stored_again()
    {
        using var run = new GameRun().Start();
        HitTroll(run, 3, 4);
        // With the key gone, the value read at the end can only come from the second hit.
        run.Prefs.DeleteKey(Key);
        HitTroll(run, 3, 4);
        Assert.Equal(2, run.All("Achievement").Count);
        Assert.True(Stored(run)[4]);
    }

    private static TextMesh Label(GameObject popup) => popup.Transform.Find("Name")!.GameObject.GetComponent<TextMesh>()!;

    [Fact]
    public void A_medal_won_again_pops_up_quieter_than_a_new_one_and_the_ninth_says_the_reindeer_waits()
    {
        using var run = new GameRun().Start();
        Gameinformation.effectsEnabled = true;
        HitTroll(run, 3, 4);
        var first = Assert.Single(run.All("Achievement"));
        Assert.Equal("Silver Bell", Label(first).Text);
        // Three seconds let the first pop-up disappear, so that Assert.Single finds the new one
        // alone.
        run.StepSeconds(3f);
        HitTroll(run, 3, 4);
        var again = Assert.Single(run.All("Achievement"));
        Assert.Equal(Label(first).Text + " again", Label(again).Text);
        Assert.Equal(1, first.GetComponent<AudioSource>()!.PlayCount);
        Assert.False(again.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(Label(again).CharacterSize < Label(first).CharacterSize);
        Assert.True(first.Transform.Find("Badge")!.GameObject.ActiveSelf);
        Assert.False(again.Transform.Find("Badge")!.GameObject.ActiveSelf);

        run.StepSeconds(3f);
        // Eight medals held and the last one missing make the next hit complete the set, which
        // changes the label's text.
        for (var k = 0; k < 8; k++) Gameinformation.unlockedAchievements[k] = true;
        Gameinformation.unlockedAchievements[8] = false;
        HitTroll(run, 3, 8);
        var ninth = Assert.Single(run.All("Achievement"));
        Assert.Equal("Troll King!\nAll nine medals: the reindeer\nwaits for you in Medals!", Label(ninth).Text);
    }

    [Fact]
    public void Medals_won_close_together_never_overlap()
    {
        using var run = new GameRun().Start();
        // Hits at 6, 6.3 and 6.6 are much closer than a pop-up is wide, so the pop-ups have to be
        // moved apart.
        for (var i = 0; i < 3; i++) HitTrollAt(run, 6f + i * 0.3f, 3, i);
        var popups = run.All("Achievement");
        Assert.Equal(3, popups.Count);
        var half = popups[0].GetComponent<SpriteRenderer>()!.Sprite!.WorldSize * 0.65f;
        for (var i = 0; i < popups.Count; i++)
            for (var j = i + 1; j < popups.Count; j++)
            {
                var a = popups[i].Transform.Position;
                var b = popups[j].Transform.Position;
                float Reach(GameObject o) => MathF.Max(half.X, Label(o).Text.Length * Label(o).CharacterSize * 0.36f);
                var wide = Reach(popups[i]) + Reach(popups[j]);
                // Being apart along one axis is enough: sideways by both reaches together, or up
                // and down by a full picture height.
                Assert.True(MathF.Abs(a.X - b.X) >= wide || MathF.Abs(a.Y - b.Y) >= half.Y * 2, $"pop-ups {i} and {j} overlap at {a} and {b} ({Label(popups[i]).Text}, {Label(popups[j]).Text}, {wide})");
            }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_short_array_from_a_damaged_store_does_not_stop_a_hit_and_the_full_nine_are_stored(int length)
    {
        using var run = new GameRun().Start();
        var shortArray = Enumerable.Range(0, length).Select(i => i % 2 == 0).ToArray();
        // Lengths 0, 3 and 8 all leave index 8, the one drawn below, beyond the end of the array.
        Gameinformation.unlockedAchievements = shortArray;
        HitTroll(run, 3, 8);

        var stored = Stored(run);
        Assert.Equal(9, stored.Length);
        // Entries of the short array survive and the missing ones become false: length 3 gives
        // true, false, true, then false up to index 7.
        for (var i = 0; i < 8; i++) Assert.Equal(i < length && i % 2 == 0, stored[i]);
        Assert.True(stored[8]);
    }
}
