/*
 * Checks how a WindowPlacement is stored in preferences, read back and fitted onto a monitor. Save
 * and Load use an in-memory store, with a counting variant that shows how often Save writes, and
 * ClampTo is pure arithmetic on the monitor's position and size.
 */
using Snowguard.Engine;
using Snowguard.Host.Window;

namespace Snowguard.Tests.Host.Window;

public class WindowPlacementTests
{
    [Fact]
    public void A_placement_comes_back_as_it_was_stored_under_the_hosts_own_keys()
    {
        var prefs = new MemoryPreferences();
        new WindowPlacement(40, 50, 1000, 700, true).Save(prefs);
        Assert.Equal(new WindowPlacement(40, 50, 1000, 700, true), WindowPlacement.Load(prefs));
        // The prefix keeps the window's values apart from other preferences in the same store.
        Assert.All(prefs.Snapshot.Keys, k => Assert.StartsWith("host.window.", k));
    }

    [Fact]
    public void Nothing_stored_or_a_broken_size_loads_as_nothing()
    {
        var prefs = new MemoryPreferences();
        Assert.Null(WindowPlacement.Load(prefs));
        // A width of 0 is refused even though the height is valid, so Load gives null and not a
        // window without area.
        prefs.SetInt(WindowPlacement.WidthKey, 0);
        prefs.SetInt(WindowPlacement.HeightKey, 700);
        Assert.Null(WindowPlacement.Load(prefs));
    }

    [Fact]
    public void Saving_an_unchanged_placement_writes_nothing()
    {
        var prefs = new CountingPreferences();
        var p = new WindowPlacement(1, 2, 800, 600, false);
        p.Save(prefs);
        // Taken after the first Save, so that the writes of an empty store do not count.
        var writes = prefs.Writes;
        p.Save(prefs);
        Assert.Equal(writes, prefs.Writes);
        (p with { Width = 900 }).Save(prefs);
        // Only the changed width is written, not the whole placement.
        Assert.Equal(writes + 1, prefs.Writes);
    }

    /// <summary>
    /// In the second case the window moves back just far enough: 1920 - 800 = 1120 and 1080 - 600 =
    /// 480.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 800, 600, 100, 100, 800, 600)]   // fits: unchanged
    [InlineData(1800, 900, 800, 600, 1120, 480, 800, 600)] // off the right and bottom: pulled back on
    [InlineData(-50, -20, 800, 600, 0, 0, 800, 600)]       // off the top left
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]       // larger than the monitor
    [InlineData(0, 0, 100, 50, 0, 0, 320, 240)]            // below the least size
    public void A_stored_placement_is_fitted_onto_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, false).ClampTo(0, 0, 1920, 1080);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), fitted);
    }

    [Fact]
    public void A_placement_without_a_position_is_centred_on_the_monitor()
    {
        // int.MinValue marks a missing position. The monitor starts at x 1920, so centring gives
        // 1920 + (1920 - 1280) / 2 = 2240 and (1080 - 720) / 2 = 180.
        var p = new WindowPlacement(int.MinValue, int.MinValue, 1280, 720, false).ClampTo(1920, 0, 1920, 1080);
        Assert.Equal((2240, 180), (p.X, p.Y));
    }

    private sealed class CountingPreferences : MemoryPreferences
    {
        public int Writes { get; private set; }

        /// <summary>
        /// Counts calls, including one that stores the value already there, so Save itself must
        /// leave out what has not changed.
        /// </summary>
        public override void SetInt(string key, int value)
        {
            Writes++;
            base.SetInt(key, value);
        }
    }
}
