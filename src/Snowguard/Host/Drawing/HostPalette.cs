using Snowguard.Engine;

namespace Snowguard.Host.Drawing;

/// <summary>The UI colours of the game's look, for what the host draws itself (pause and leaderboard).</summary>
public static class HostPalette
{
    public static readonly Color4 Paper = Color4.Hex("#F6E7C1");
    public static readonly Color4 Ink = Color4.Hex("#3B2F2F");
    public static readonly Color4 Primary = Color4.Hex("#C0392B");
    public static readonly Color4 Secondary = Color4.Hex("#2B4A7E");
    public static readonly Color4 Highlight = Color4.Hex("#F2C14E");
    public static readonly Color4 Night = Color4.Hex("#0E1A3A");
}
