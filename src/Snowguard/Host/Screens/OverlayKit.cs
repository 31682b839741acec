using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Game.Content;
using Snowguard.Game.Content.Art;
using Snowguard.Host.Drawing;

namespace Snowguard.Host.Screens;

/// <summary>The pieces the host's own screens are made of: a dimmed backdrop and a paper panel, sized in units
/// of a 1280×720 window so they keep their proportions in any window. A window draws its panels with the game's
/// own paper (<see cref="UsePaper"/>), nine-sliced with the same border as the game's panels, so the pause,
/// settings and leaderboard screens look like the letters and the collection.</summary>
public static class OverlayKit
{
    private static readonly Color4 PaperEdge = Color4.Hex("#E3C98F");
    private static readonly Color4 PaperLine = Color4.Hex("#A8875A");

    // One window per thread: the window that draws on this thread says where its textures are.
    [ThreadStatic] private static TextureCache? paperTextures;

    /// <summary>One layout unit in pixels: the window measured against 1280×720 (the smaller ratio).</summary>
    public static float Unit(int width, int height) => MathF.Max(0.2f, MathF.Min(width / 1280f, height / 720f));

    public static void Dim(int width, int height, float alpha) =>
        Raylib.DrawRectangle(0, 0, width, height, DrawColor.Premultiplied(HostPalette.Night, 0.55f * alpha));

    /// <summary>Until the returned scope ends, panels drawn on this thread use the game's paper picture,
    /// uploaded through <paramref name="textures"/>. The picture is looked up at the first panel, so a window
    /// that opens before the art is painted does not wait for it.</summary>
    public static PaperScope UsePaper(TextureCache textures)
    {
        paperTextures = textures;
        return default;
    }

    public readonly struct PaperScope : IDisposable
    {
        public void Dispose() => paperTextures = null;
    }

    /// <summary>A panel of paper: the game's own picture where the window gave its textures (the same look as
    /// the game's panels), otherwise drawn flat in the paper's colours.</summary>
    public static void Panel(Rectangle box, float unit, float alpha)
    {
        if (paperTextures is { } textures && GameContent.Shared.Paper is { } paper)
        {
            var src = new Rectangle(paper.Rect.X, paper.Rect.Y, paper.Rect.Width, paper.Rect.Height);
            NineSlice.Draw(textures.Get(paper.Texture), src, GameContent.Shared.PaperSlice, box, UiArt.PanelBorder * unit,
                DrawColor.Premultiplied(Color4.White, alpha));
            return;
        }

        FlatPanel(box, unit, alpha);
    }

    private static void FlatPanel(Rectangle box, float unit, float alpha)
    {
        var radius = 26f * unit;
        var roundness = Math.Clamp(2f * radius / MathF.Min(box.Width, box.Height), 0f, 1f);
        Raylib.DrawRectangleRounded(box, roundness, 16, DrawColor.Premultiplied(PaperEdge, alpha));
        var inset = 11f * unit;
        var inner = new Rectangle(box.X + inset, box.Y + inset, box.Width - 2 * inset, box.Height - 2 * inset);
        Raylib.DrawRectangleRounded(inner, roundness, 16, DrawColor.Premultiplied(HostPalette.Paper, alpha));
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 16, MathF.Max(1f, 3f * unit), DrawColor.Premultiplied(PaperLine, alpha));
    }

    public static Rectangle Centered(int width, int height, float w, float h) =>
        new((width - w) / 2f, (height - h) / 2f, w, h);
}
