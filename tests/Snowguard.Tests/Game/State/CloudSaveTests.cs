/*
 * Runs saves against scripted cloud services and checks which bytes reach the main slot, and when.
 * Each test scripts the answers it needs, starts the harness until "GameScene" is up, changes the
 * static Gameinformation, triggers a save and steps frames so the pending answers arrive. The
 * order matters: an answer queued before the start is used up by the start-up load, one queued
 * after it by the saves. The later tests cover a slot that was not loaded, could not be read or
 * could not be parsed, where a save has to check or copy the slot before it may write.
 */
using System.Text;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.State;

namespace Snowguard.Tests.Game.State;

/// <summary>Save points writing the save string to the cloud slot, and the guard that keeps a slot the run
/// never loaded from being overwritten.</summary>
[Collection("GameState")]
public sealed class CloudSaveTests : IDisposable
{
    /// <summary>
    /// Constructing the harness resets the static game state and sets Ambient; disposing it clears
    /// both again. The shared collection keeps these tests from running in parallel with others in
    /// it that use the same statics.
    /// </summary>
    private readonly CloudGameHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Changes the live state as well as returning its text, so a call is also the way to move the
    /// state on between frames.
    /// </summary>
    private static string StateWith(int presents)
    {
        Gameinformation.Presents = presents;
        return SaveInformation.GetSaveString();
    }

    [Fact]
    public void Two_saves_in_flight_each_carry_the_save_string_of_their_own_open_completing()
    {
        game.StartAndReachGameScene();
        // The two opens answer after two and four frames. The values 1 and 2 set at the calls must
        // not appear in the commits, because the save string is taken when the open completes: 3
        // is current in frame 2 and 4 in frame 4. The 5 set afterwards comes too late for both.
        game.Services.Open.Then(SavedGameRequestStatus.Success, 2).Then(SavedGameRequestStatus.Success, 4);

        Gameinformation.Presents = 1;
        SaveInformation.SaveCloud();
        Gameinformation.Presents = 2;
        SaveInformation.SaveCloud();
        Assert.True(SaveInformation.isSaving);
        game.Step();
        var atFirst = StateWith(3);
        game.Step();
        var atSecond = StateWith(4);
        game.Step(2);
        StateWith(5);
        game.Step(5);

        Assert.Equal([atFirst, atSecond], game.MainCommits);
        Assert.All(game.Services.Commits, c => Assert.Equal(SavedGameMetadataUpdate.Unchanged, c.Update));
        Assert.Equal(atSecond, CloudGameHarness.Ascii(game.Services.Slots[SaveSlots.Main]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_point_and_its_completions_stay_with_the_runtime_that_reached_it(bool ambientOnAnother)
    {
        using var other = new CloudGameHarness();
        other.StartAndReachGameScene();
        game.StartAndReachGameScene();
        var commitsBefore = other.Services.Commits.Count;
        // Points Ambient away from the runtime under test, to another one or to none, so a save or
        // callback that looked it up there would show up in the wrong place or fail.
        Ambient.Set(ambientOnAnother ? other.Runtime : null);

        Gameinformation.Presents = 6;
        SavePoints.Reached(game.Runtime);
        game.Step(3);
        // Stepping the other runtime gives any wrongly routed request the chance to complete
        // before its commits are counted.
        other.Step(3);

        Assert.Equal([SaveInformation.GetSaveString()], game.MainCommits);
        Assert.Equal(commitsBefore, other.Services.Commits.Count);
        Assert.DoesNotContain(other.Runtime.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_failed_open_or_commit_at_a_save_point_changes_nothing()
    {
        // Progress resets the static state after building its text, so it has to run before the
        // start for the load to be what brings the values in.
        var stored = CloudGameHarness.Progress(8, 2);
        game.StoreInSlot(stored);
        game.StartAndReachGameScene();
        // The first save takes the failed open and ends there. The second gets a successful open
        // and then the failed commit, which is still recorded as an attempt, hence one main commit
        // with the slot unchanged.
        game.Services.Open.Then(SavedGameRequestStatus.TimeoutError);
        game.Services.Commit.Then(SavedGameRequestStatus.InternalError);
        var lines = game.Runtime.Log.Count;

        Gameinformation.Presents = 40;
        SaveInformation.SaveCloud();
        SaveInformation.SaveCloud();
        game.Step(5);

        Assert.Single(game.MainCommits);
        Assert.Equal(stored, CloudGameHarness.Ascii(game.Services.Slots[SaveSlots.Main]));
        Assert.Equal(40, Gameinformation.Presents);
        Assert.Equal(lines, game.Runtime.Log.Count);
    }

    [Fact]
    public void A_save_asked_for_while_the_start_up_load_is_pending_runs_after_it_with_the_loaded_progress()
    {
        var stored = CloudGameHarness.Progress(12, 3);
        game.StoreInSlot(stored);
        // Holds the start-up open for five frames, so the save below is requested while the state
        // is still blank. Writing at once would replace the stored progress with that blank state.
        game.Services.Open.Then(SavedGameRequestStatus.Success, 5);
        game.Start();
        game.Step(2); // signed in, the load's open still pending

        SaveInformation.SaveCloud();
        game.StepUntilGameScene();
        game.Step(5);

        Assert.Equal(stored, game.StateAtGameScene);
        Assert.Equal([stored], game.MainCommits);
    }

    public enum StartupMiss { OpenFailed, ReadFailed, SignedOutAtStart }

    /// <summary>
    /// The three misses leave the run equally unaware of the slot's content; the flag then decides
    /// whether a save would destroy something.
    /// </summary>
    [Theory]
    [InlineData(StartupMiss.OpenFailed, true)]
    [InlineData(StartupMiss.ReadFailed, true)]
    [InlineData(StartupMiss.SignedOutAtStart, true)]
    [InlineData(StartupMiss.OpenFailed, false)]
    [InlineData(StartupMiss.ReadFailed, false)]
    [InlineData(StartupMiss.SignedOutAtStart, false)]
    public void Progress_the_run_never_loaded_is_never_overwritten(StartupMiss miss, bool slotHoldsProgress)
    {
        var older = CloudGameHarness.Progress(record: 40, presents: 12);
        if (slotHoldsProgress) game.StoreInSlot(older);
        switch (miss)
        {
            case StartupMiss.OpenFailed:
                game.Services.Open.Then(SavedGameRequestStatus.TimeoutError);
                break;
            case StartupMiss.ReadFailed:
                game.Services.Read.Then(SavedGameRequestStatus.TimeoutError);
                break;
            default:
                game.Services.SignIn.Then(false);
                break;
        }
        game.StartAndReachGameScene();
        if (miss == StartupMiss.SignedOutAtStart)
        {
            // Signing in this way does not load the slot, so the later saves can reach the cloud
            // while its content is still unknown to the run.
            game.LeaderboardButton.Leaderboard(); // signs in later
            game.Step(3);
        }
        Assert.Equal(game.InitialSaveString, game.StateAtGameScene);

        Gameinformation.Presents = 1; // a fresh run's first present
        SaveInformation.SaveCloud();
        game.Step(5);
        Gameinformation.Presents = 2;
        SaveInformation.SaveCloud();
        game.Step(5);

        if (slotHoldsProgress)
        {
            // The second save is refused like the first: having seen progress in the slot does not
            // count as having loaded it.
            Assert.Empty(game.Services.Commits);
            Assert.Equal(older, CloudGameHarness.Ascii(game.Services.Slots[SaveSlots.Main]));
            Assert.True(game.Logged("Cloud save skipped: the slot holds progress this run never loaded"));
        }
        else
        {
            // An empty slot has nothing to lose: both saves go through.
            Assert.Equal([StateWith(1), StateWith(2)], game.MainCommits);
        }
    }

    [Fact]
    public void A_slot_that_still_cannot_be_read_skips_the_save_and_the_next_save_reads_again()
    {
        // One timeout is for the start-up read, the other for the check made by the first save.
        game.Services.Read.Then(SavedGameRequestStatus.TimeoutError).Then(SavedGameRequestStatus.TimeoutError);
        game.StartAndReachGameScene();

        Gameinformation.Presents = 1;
        SaveInformation.SaveCloud();
        game.Step(5);
        Assert.Empty(game.Services.Commits);
        Assert.True(game.Logged("Cloud save skipped: the slot could not be read, so its progress is unknown"));

        Gameinformation.Presents = 2;
        SaveInformation.SaveCloud();
        game.Step(5);
        // Three reads: start-up, the skipped save and the successful one. The skipped save is not
        // replayed, so only the state with two presents is committed.
        Assert.Equal(3, game.Services.ReadCount);
        Assert.Equal([StateWith(2)], game.MainCommits);
    }

    [Fact]
    public void An_unparsed_slot_is_copied_aside_before_anything_overwrites_it()
    {
        const string unreadable = "31%9|1%x%0%False|written by a later version";
        game.StoreInSlot(unreadable);
        game.StartAndReachGameScene();
        game.Step(5);

        // The copy is made after the load without any save being requested, so the text is kept
        // even if the run ends before a save point.
        var aside = Assert.Single(game.Services.Commits);
        Assert.Equal("VRKSaveFile2-unparsed", aside.SlotName);
        Assert.Equal(unreadable, CloudGameHarness.Ascii(aside.Data));

        SaveInformation.SaveCloud();
        game.Step(5);
        Assert.Equal([SaveInformation.GetSaveString()], game.MainCommits);
        Assert.Equal(unreadable, CloudGameHarness.Ascii(game.Services.Slots[SaveSlots.Unparsed]));
    }

    [Fact]
    public void While_the_unparsed_slot_cannot_be_copied_aside_saves_wait_and_retry_the_copy()
    {
        game.StoreInSlot("31%x");
        // Fails the copy made after the load. The save must then repeat the copy and wait for its
        // success before writing the main slot, which gives the order of attempts below: failed
        // copy, copy, main.
        game.Services.Commit.Then(SavedGameRequestStatus.InternalError);
        game.StartAndReachGameScene();
        game.Step(5);

        SaveInformation.SaveCloud();
        game.Step(10);

        Assert.Equal([SaveSlots.Unparsed, SaveSlots.Unparsed, SaveSlots.Main],
            game.Services.Commits.Select(c => c.SlotName));
        Assert.Equal("31%x", Encoding.ASCII.GetString(game.Services.Slots[SaveSlots.Unparsed]));
    }
}
