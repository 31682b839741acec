using Raylib_cs;

namespace Snowguard.Host.Window;

/// <summary>How a window opens: its first size, title and raylib's flags (resizable, smooth edges, vsync).</summary>
public sealed record WindowOpening(int Width, int Height, string Title, ConfigFlags Flags = 0);
