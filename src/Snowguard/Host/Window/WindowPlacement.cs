using Snowguard.Engine;

namespace Snowguard.Host.Window;

/// <summary>Where the window was and how big, and whether it was fullscreen: kept in the preferences store
/// under keys of the host's own, which no game key shares.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string WidthKey = "host.window.width";
    public const string HeightKey = "host.window.height";
    public const string XKey = "host.window.x";
    public const string YKey = "host.window.y";
    public const string FullscreenKey = "host.window.fullscreen";

    public const int MinWidth = 320;
    public const int MinHeight = 240;

    /// <summary>The stored placement, or null when none was stored (or it is unusable).</summary>
    public static WindowPlacement? Load(IPreferences prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        var w = prefs.GetInt(WidthKey);
        var h = prefs.GetInt(HeightKey);
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement(prefs.GetInt(XKey, int.MinValue), prefs.GetInt(YKey, int.MinValue), w, h, prefs.GetInt(FullscreenKey) == 1);
    }

    /// <summary>Stores the placement, writing only values that changed.</summary>
    public void Save(IPreferences prefs)
    {
        Put(prefs, WidthKey, Width);
        Put(prefs, HeightKey, Height);
        Put(prefs, XKey, X);
        Put(prefs, YKey, Y);
        Put(prefs, FullscreenKey, Fullscreen ? 1 : 0);
    }

    public bool HasPosition => X != int.MinValue && Y != int.MinValue;

    /// <summary>Fits the window on a monitor of the given area: no larger than it, at least the minimum
    /// size, and wholly on it; a placement without a position is centred.</summary>
    public WindowPlacement ClampTo(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return this;
        var w = Math.Clamp(Width, Math.Min(MinWidth, monitorWidth), monitorWidth);
        var h = Math.Clamp(Height, Math.Min(MinHeight, monitorHeight), monitorHeight);
        int x, y;
        if (HasPosition)
        {
            x = Math.Clamp(X, monitorX, monitorX + monitorWidth - w);
            y = Math.Clamp(Y, monitorY, monitorY + monitorHeight - h);
        }
        else
        {
            x = monitorX + (monitorWidth - w) / 2;
            y = monitorY + (monitorHeight - h) / 2;
        }
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    private static void Put(IPreferences prefs, string key, int value)
    {
        if (!prefs.HasKey(key) || prefs.GetInt(key, value + 1) != value) prefs.SetInt(key, value);
    }
}
