using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Menu;
using Snowguard.Game.Texts;
using Snowguard.Platform;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Menu;

/// <summary>The menu's daily-run button: what it says in each state and language, the time left until the next
/// UTC day, and that without the server's daily run it starts nothing.</summary>
[Collection("GameState")]
public sealed class DailyButtonTests
{
    public static TheoryData<string, DailyRunOffer, int, string> Labels => new()
    {
        { "en", DailyRunOffer.Counted, 5 * 60 + 7, "Daily run\n5 h 07 min left" },
        { "en", DailyRunOffer.Practice, 23 * 60 + 59, "Daily run: practice\n23 h 59 min left" },
        { "en", DailyRunOffer.Unavailable, 100, "Daily run\nonline only" },
        { "en", DailyRunOffer.Asking, 100, "Daily run\nasking the server…" },
        { "de", DailyRunOffer.Counted, 0, "Tageslauf\nnoch 0 Std. 00 Min." },
        { "de", DailyRunOffer.Practice, 61, "Tageslauf: Übung\nnoch 1 Std. 01 Min." },
        { "de", DailyRunOffer.Unavailable, 0, "Tageslauf\nnur online" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_label_says_whether_the_run_counts_and_the_time_left_in_each_language(string language, DailyRunOffer offer, int minutes, string expected)
    {
        var texts = Catalogues.Find(language)!;
        // Seconds past the minute round down: the label never claims more time than is left.
        Assert.Equal(expected, DailyButton.Label(texts, offer, TimeSpan.FromMinutes(minutes) + TimeSpan.FromSeconds(59)));
    }

    [Theory]
    [InlineData("2027-01-04T00:00:00Z", 24 * 60)]
    [InlineData("2027-01-04T23:59:00Z", 1)]
    [InlineData("2027-01-04T12:30:00+02:00", 13 * 60 + 30)]
    public void The_time_left_runs_to_the_next_midnight_UTC(string now, int minutes) =>
        Assert.Equal(TimeSpan.FromMinutes(minutes), RemoteGameServices.UntilNextDay(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void Pressed_it_builds_the_scene_again_on_the_days_ticket_and_the_note_says_the_run_counts_without_taking_presses()
    {
        using var run = new GameRun().Start();
        run.Services.DailyOffer = DailyRunOffer.Counted;
        run.Services.DailyTimeLeft = TimeSpan.FromMinutes(3 * 60 + 5);
        run.Step();
        var label = run.Find(ObjectNames.DailyButton).GetComponentInChildren<UiText>()!;
        Assert.Equal("Daily run\n3 h 05 min left", label.Text);
        Assert.DoesNotContain(run.All("DailyRunNote"), o => o.ActiveInHierarchy);
        var menu = run.Find(ObjectNames.MenuCanvas);

        run.PressUi(ObjectNames.DailyButton);
        run.Step(3);
        Assert.Equal(1, run.Services.DailyAsks);
        Assert.NotSame(menu, run.Find(ObjectNames.MenuCanvas)); // a new game scene
        var note = run.Find("DailyRunNote");
        Assert.Equal(Catalogues.English[TextKey.DailyRunCountedNotice], note.GetComponentInChildren<UiText>()!.Text);
        // The attempt is taken but this is the run it was taken for: the button does not call it practice yet.
        Assert.StartsWith("Daily run\n", label.Text);

        // A press on the note goes through to the field, as in a playback, which never shows the note.
        run.PressUi("DailyRunNote");
        run.StepUntil(() => run.All("Snowball").Count > 0, what: "a snowball thrown through the note");

        run.PressUi(ObjectNames.EndlessButton);
        run.Step(2);
        Assert.True(run.Spawner.startSpawning);
        Assert.DoesNotContain(run.All("DailyRunNote"), o => o.ActiveInHierarchy);
        Assert.DoesNotContain(run.All(ObjectNames.DailyButton), o => o.ActiveInHierarchy);
    }

    [Fact]
    public void Without_the_servers_daily_run_the_button_says_so_and_pressing_it_starts_nothing()
    {
        using var run = new GameRun().Start();
        run.Step();
        var label = run.Find(ObjectNames.DailyButton).GetComponentInChildren<UiText>()!;
        Assert.Equal(Catalogues.English[TextKey.DailyRunUnavailable], label.Text);
        var menu = run.Find(ObjectNames.MenuCanvas);
        run.PressUi(ObjectNames.DailyButton);
        run.Step(30);
        Assert.False(run.Spawner.startSpawning);
        Assert.Same(menu, run.Find(ObjectNames.MenuCanvas)); // no reload either
        Assert.Empty(run.All("Snowball")); // and the press threw nothing
        // Over the level it goes away; the button of a scene built again is the first one, kept.
        var kept = run.Find(ObjectNames.DailyRunCanvas);
        run.PressUi(ObjectNames.EndlessButton);
        run.Step(2);
        Assert.DoesNotContain(run.All(ObjectNames.DailyButton), o => o.ActiveInHierarchy);
        run.Santa.Restart();
        run.Step(2);
        Assert.Same(kept, Assert.Single(run.All(ObjectNames.DailyRunCanvas)));
        Assert.True(run.Find(ObjectNames.DailyButton).ActiveInHierarchy);
    }
}
