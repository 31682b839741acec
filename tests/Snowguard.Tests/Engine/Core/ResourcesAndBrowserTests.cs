/*
 * Covers three small engine services: the check that lets only absolute http and https addresses
 * through to the opener, the lookup of registered resources by path and type, and the clamping of
 * colour channels for display. None of them needs a running scene, so the tests call them
 * directly.
 */
using Snowguard.Engine;

namespace Snowguard.Tests.Engine.Core;

public class ResourcesAndBrowserTests
{
    [Theory]
    [InlineData("https://example.org/video", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/a?b=c", true)]
    [InlineData("ftp://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_are_opened(string? url, bool opened)
    {
        var browser = new RecordingUrlOpener();

        Assert.Equal(opened, WebAddress.IsHttp(url));
        Assert.Equal(opened, browser.Open(url!));
        Assert.Equal(opened ? 1 : 0, browser.Opened.Count);
    }

    [Fact]
    public void A_resource_loads_by_its_exact_path_and_only_as_its_own_kind()
    {
        var resources = new Resources();
        var skin = new AnimatorController("BlueSkin");
        resources.Register("Skins/BlueSkin", skin);

        Assert.Same(skin, resources.Load<AnimatorController>("Skins/BlueSkin"));
        Assert.Null(resources.Load<AnimatorController>("Skins/blueskin"));
        Assert.Null(resources.Load<AnimatorController>("Skins/GreenSkin"));
        // The path exists but holds another type, which gives null and not a cast error.
        Assert.Null(resources.Load<AudioClip>("Skins/BlueSkin"));
    }

    [Fact]
    public void Colours_above_full_scale_saturate_when_shown()
    {
        // Each channel is capped at 1 on its own, so 255 becomes 1 and 0 stays 0. Hex already
        // yields fractions (0x33 is 51, and 51 / 255 is 0.2), which pass unchanged.
        Assert.Equal(Color4.White, new Color4(255, 255, 255, 255).Saturated());
        Assert.Equal(new Color4(1, 0, 0, 0), new Color4(255, 0, 0, 0).Saturated());
        Assert.Equal(new Color4(0.2f, 0.4f, 0.6f, 1f), Color4.Hex("#336699").Saturated());
    }
}
