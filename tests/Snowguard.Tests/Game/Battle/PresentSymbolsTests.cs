using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.Replays;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

[Collection("GameState")]
public sealed class PresentSymbolsTests
{
    private static PresentSymbols Switch(GameRun run) => run.Get<PresentSymbols>(ObjectNames.Presents);

    /// <summary>Every picture in the scene that has two looks, and whether it shows the emblem.</summary>
    private static List<(Sprite Sprite, bool Marked)> Looks(GameRun run)
    {
        var twins = GameRun.Content.SymbolTwins;
        var found = new List<(Sprite, bool)>();
        foreach (var o in run.Runtime.Objects.All)
        {
            foreach (var c in o.Components)
            {
                var s = c switch { SpriteRenderer r => r.Sprite, UiImage i => i.Sprite, _ => null };
                if (s is not null && (twins.IsMarked(s) || twins.Look(s, true) != s)) found.Add((s, twins.IsMarked(s)));
            }
        }

        return found;
    }

    [Fact]
    public void The_scene_shows_the_emblems_by_default_and_hides_them_everywhere_when_switched_off()
    {
        using var run = new GameRun().Start();
        run.Step(2);
        var looks = Looks(run);

        // The four field presents, the two extra ones, the menu's present, the letter's pictures and the twelve
        // pieces of the collection all have two looks.
        Assert.True(looks.Count >= 4 + 2 + 1 + 12, $"only {looks.Count} pictures with two looks");
        Assert.All(looks, l => Assert.True(l.Marked, $"{l.Sprite.Name} shows no emblem"));
        Assert.True(Switch(run).Shown);

        // The player switches them off in the settings: at once, everywhere.
        var settings = GameSettings.Of(run.Runtime);
        settings.PresentSymbols = false;
        Assert.All(Looks(run), l => Assert.False(l.Marked, $"{l.Sprite.Name} still shows its emblem"));
        Assert.False(Switch(run).Shown);

        // A new scene (a restart) comes up in the look chosen, and switching on again brings them back.
        run.Reload();
        run.Step(2);
        Assert.All(Looks(run), l => Assert.False(l.Marked));
        settings.PresentSymbols = true;
        Assert.All(Looks(run), l => Assert.True(l.Marked));
    }

    [Fact]
    public void The_look_changes_nothing_the_game_reads_and_what_is_made_later_follows_it()
    {
        using var run = new GameRun().Start();
        run.Step(2);
        var withSymbols = GameStateHash.Compute(run.Runtime);
        var colours = run.Presents.myPresents.Select(TrollBehaviour.ColourOf).ToList();

        GameSettings.Of(run.Runtime).PresentSymbols = false;
        Assert.Equal(withSymbols, GameStateHash.Compute(run.Runtime));
        Assert.Equal(colours, run.Presents.myPresents.Select(TrollBehaviour.ColourOf));

        // A present put back and a present carried off after the switch take the plain look too.
        run.Presents.CreatePresent(colours[0], new System.Numerics.Vector2(0, -3.2f));
        var troll = run.AddTroll(1, -5f);
        run.Step(2);
        var twins = GameRun.Content.SymbolTwins;
        Assert.False(twins.IsMarked(run.Presents.myPresents[^1].GetComponent<SpriteRenderer>()!.Sprite!));
        var carried = troll.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.StartsWith("carried", carried.Name);
        Assert.False(twins.IsMarked(carried));

        // The shared content is never changed: another runtime still shows the emblems.
        Assert.DoesNotContain(GameRun.Content.Presents, twins.IsMarked);
        Assert.DoesNotContain(GameRun.Content.CarriedPresents, twins.IsMarked);
    }
}
