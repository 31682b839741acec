/*
 * Checks how SaveInformation keeps the save string in the preferences store and reads it back. The
 * constructor makes a runtime around an in-memory store and registers the start-up object that
 * LoadLocal looks up to arm the countdown. Tests then plant or save a string, call LoadLocal and
 * look at the static members and at the probe's counter. The later tests cover PreserveUnparsed,
 * which puts unreadable strings aside in numbered slots.
 */
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.State;

namespace Snowguard.Tests.Game.State;

[Collection("GameState")]
public sealed class LocalStoreTests : IDisposable
{
    private readonly MemoryPreferences prefs = new();
    private readonly Runtime runtime;
    private readonly CountdownProbe countdown;

    /// <summary>
    /// The static state is cleared first, then the runtime is made ambient, since SaveInformation
    /// takes no store argument. The object must bear this exact name for LoadLocal to find it.
    /// </summary>
    public LocalStoreTests()
    {
        GameState.Reset();
        runtime = new Runtime(new RuntimeOptions { Preferences = prefs });
        Ambient.Set(runtime);
        var startup = new GameObject("LoadPlayerPrefs");
        countdown = startup.AddComponent<CountdownProbe>();
        runtime.Objects.Register(startup);
    }

    /// <summary>
    /// Clears both static things the constructor touched, the ambient runtime and the game state,
    /// so that neither reaches the next test.
    /// </summary>
    public void Dispose()
    {
        Ambient.Set(null);
        GameState.Reset();
    }

    [Fact]
    public void A_local_save_reads_back_into_a_fresh_run()
    {
        Gameinformation.WaveRecord = 31;
        Gameinformation.Presents = -2;
        Gameinformation.YellowLegs = 1;
        Gameinformation.GreenSet = true;
        SaveInformation.SaveLocal();
        Assert.Equal(SaveInformation.GetSaveString(), prefs.GetString("santaarxeio"));
        var saved = DurableMembers.Read();

        GameState.Reset();
        SaveInformation.LoadLocal();
        Assert.Equal(saved, DurableMembers.Read());
        Assert.Equal(1, countdown.Armed);
    }

    /// <summary>
    /// A missing key and the exact text "empty" both mean that there is no save. The members keep
    /// their sentinel values, so the load writes nothing, not even zeros.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("empty")]
    public void No_save_loads_nothing_and_still_arms_the_countdown(string? stored)
    {
        if (stored is not null) prefs.SetString("santaarxeio", stored);
        DurableMembers.Write(DurableMembers.Sentinel());
        SaveInformation.LoadLocal();
        Assert.Equal(DurableMembers.Sentinel(), DurableMembers.Read());
        Assert.Equal(1, countdown.Armed);
    }

    [Fact]
    public void Empty_is_only_no_save_when_spelt_exactly()
    {
        // With a capital letter the text is parsed as a save string, and its first field, the
        // record, is not a number.
        prefs.SetString("santaarxeio", "Empty");
        Assert.Equal("WaveRecord", Assert.Throws<SaveStringFormatException>(SaveInformation.LoadLocal).Field);
    }

    [Fact]
    public void An_unreadable_save_is_passed_on_before_the_countdown_is_armed()
    {
        // The record, the presents and the whole blue group are good. The third group holds the
        // single field "junk", so reading stops at GreenHat with the earlier values already
        // stored.
        prefs.SetString("santaarxeio", "7%4|1%1%1%True|junk");
        var e = Assert.Throws<SaveStringFormatException>(SaveInformation.LoadLocal);
        Assert.Equal("GreenHat", e.Field);
        Assert.Equal(7, Gameinformation.WaveRecord);
        Assert.True(Gameinformation.BlueSet);
        Assert.Equal(0, countdown.Armed);
    }

    [Fact]
    public void Loading_without_the_start_up_object_is_a_clear_error()
    {
        // An inactive object is not found by the lookup, which stands for a missing one here.
        runtime.Find("LoadPlayerPrefs")!.SetActive(false);
        var e = Assert.Throws<InvalidOperationException>(SaveInformation.LoadLocal);
        Assert.Contains("LoadPlayerPrefs", e.Message);
    }

    [Fact]
    public void An_unreadable_save_is_kept_aside_once_per_distinct_text()
    {
        Assert.True(SaveInformation.PreserveUnparsed("first|bad"));
        // The same text again counts as kept and returns true, but takes no new slot and writes no
        // second log line. The first slot has no number and the next one ends in ".2".
        Assert.True(SaveInformation.PreserveUnparsed("first|bad"));
        Assert.True(SaveInformation.PreserveUnparsed("second|bad"));
        Assert.Equal("first|bad", prefs.GetString("santaarxeio.unparsed"));
        Assert.Equal("second|bad", prefs.GetString("santaarxeio.unparsed.2"));
        Assert.False(prefs.HasKey("santaarxeio.unparsed.3"));
        Assert.Equal(2, runtime.Log.Lines.Count(l => l.Text.StartsWith("Kept an unreadable save string", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("empty")]
    public void Nothing_worth_keeping_is_not_kept(string raw)
    {
        Assert.False(SaveInformation.PreserveUnparsed(raw));
        Assert.False(prefs.HasKey("santaarxeio.unparsed"));
    }

    [Fact]
    public void When_every_slot_is_used_a_new_text_is_dropped_with_a_log_line()
    {
        // Each text must be distinct, as a repeated one would not use up a slot.
        for (var i = 0; i < SaveInformation.UnparsedSlots; i++) Assert.True(SaveInformation.PreserveUnparsed($"bad {i}"));
        Assert.False(SaveInformation.PreserveUnparsed("one too many"));
        // The earliest text survives: a full set of slots turns the new text away instead of
        // overwriting an old one.
        Assert.Equal("bad 0", prefs.GetString("santaarxeio.unparsed"));
        Assert.True(runtime.Log.Contains("Could not keep an unreadable save string"));
    }

    [Fact]
    public void A_store_that_refuses_the_copy_is_reported()
    {
        prefs.RefuseWrites = true;
        Assert.False(SaveInformation.PreserveUnparsed("bad"));
        Assert.True(runtime.Log.Contains("Could not keep an unreadable save string"));
    }

    /// <summary>
    /// Counts the calls to SetTimer, so a test can tell a countdown that was armed once from one
    /// never armed.
    /// </summary>
    private sealed class CountdownProbe : Behaviour, IStartupCountdown
    {
        public int Armed { get; private set; }

        public void SetTimer() => Armed++;
    }
}
