/*
 * Checks that a requested window size is limited to the monitor and that an opening size stays
 * within the defaults.
 */
using Snowguard.Host.Window;

namespace Snowguard.Tests.Host.Window;

public sealed class MonitorFitTests
{
    /// <summary>
    /// Width and height are limited separately: 2560x600 becomes 1920x600. A monitor of 0x0 limits
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080, true)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, false)]
    [InlineData(2560, 600, 1920, 1080, 1920, 600, true)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080, false)]
    [InlineData(4000, 3000, 0, 0, 4000, 3000, false)]
    public void A_window_larger_than_its_monitor_is_clamped_to_it(int w, int h, int mw, int mh, int ew, int eh, bool clamped)
    {
        Assert.Equal((ew, eh, clamped), MonitorFit.Fit(w, h, mw, mh));
        var (ow, oh) = MonitorFit.Opening(w, h);
        Assert.True(ow <= HostOptions.DefaultWidth && oh <= HostOptions.DefaultHeight);
    }
}
