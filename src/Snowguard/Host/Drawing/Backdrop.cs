using System.Numerics;
using Raylib_cs;

namespace Snowguard.Host.Drawing;

/// <summary>The scenery that stands still (<see cref="Snowguard.Engine.SpriteRenderer.Still"/>), drawn once
/// into a window-sized picture and shown with one opaque quad, without blending, instead of being drawn again
/// every frame. The still sprites come in two runs of the drawing order: the back (those drawn first: the sky)
/// and the front (the last unbroken run: the trees, the hills, the ground); what moves between them (the
/// stars, the far snow) is drawn over the kept picture through a shader that lets it show only where the front
/// is clear, so it still passes behind the trees. <see cref="Whole"/> holds the back and the front together
/// (opaque); <see cref="front"/> the front alone, for its coverage. Both are drawn again when anything they
/// show changed (a sprite, its place, tint or picture, the window's size), found by a signature of the quads.</summary>
public sealed class Backdrop : IDisposable
{
    private const string MaskShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D front;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = c * (1.0 - texelFetch(front, ivec2(gl_FragCoord.xy), 0).a);
        }
        """;

    private RenderTexture2D whole;
    private RenderTexture2D front;
    private Shader mask;
    private int frontLocation = -1;
    private bool shaderTried;
    private ulong signature;
    private bool hasFront;

    /// <summary>How often the kept picture was drawn (tests and the bench read it).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The kept back and front together, opaque.</summary>
    public RenderTexture2D Whole => whole;

    /// <summary>Whether the moving sprites between the back and the front can be kept behind the front: the
    /// mask shader compiled. Without it only the back run is kept.</summary>
    public bool CanMask
    {
        get
        {
            if (!shaderTried)
            {
                shaderTried = true;
                mask = Raylib.LoadShaderFromMemory(null, MaskShader);
                if (Raylib.IsShaderValid(mask)) frontLocation = Raylib.GetShaderLocation(mask, "front");
            }
            return frontLocation >= 0;
        }
    }

    /// <summary>Makes sure the kept picture shows <paramref name="back"/> then <paramref name="fronts"/> over
    /// <paramref name="clear"/> at this window size; draws it again when <paramref name="shows"/> (the
    /// signature of all of it) differs from what it holds.</summary>
    public void Keep(ulong shows, int width, int height, Color clear, ReadOnlySpan<SpriteQuad> back, ReadOnlySpan<SpriteQuad> fronts)
    {
        var resized = whole.Id == 0 || whole.Texture.Width != width || whole.Texture.Height != height;
        if (!resized && shows == signature && hasFront == fronts.Length > 0) return;
        if (resized)
        {
            Release();
            whole = ColourOnly(width, height);
        }
        if (fronts.Length > 0 && front.Id == 0) front = ColourOnly(width, height);
        Raylib.BeginTextureMode(whole);
        Raylib.ClearBackground(clear);
        SpriteQuad.DrawAll(back);
        SpriteQuad.DrawAll(fronts);
        Raylib.EndTextureMode();
        if (fronts.Length > 0)
        {
            Raylib.BeginTextureMode(front);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            SpriteQuad.DrawAll(fronts);
            Raylib.EndTextureMode();
        }
        hasFront = fronts.Length > 0;
        signature = shows;
        Rebuilds++;
    }

    /// <summary>Shows the kept picture over the whole window: one quad, written without blending.</summary>
    public void Show(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures come out upside down: a negative source height turns them up.
        Raylib.DrawTextureRec(whole.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws <paramref name="between"/> over the shown picture, each pixel weighed by how clear the
    /// front is there, so they pass behind it.</summary>
    public void DrawBehindFront(ReadOnlySpan<SpriteQuad> between)
    {
        if (between.Length == 0) return;
        Raylib.BeginShaderMode(mask);
        Raylib.SetShaderValueTexture(mask, frontLocation, front.Texture);
        SpriteQuad.DrawAll(between);
        Raylib.EndShaderMode();
    }

    /// <summary>A render texture with a colour buffer only: the scenery is drawn without depth testing, and
    /// raylib's own render textures bring a depth buffer as big as the picture (3.5 MB at 1280×720, kept in
    /// the process by a software driver). Falls back to raylib's where the driver refuses it.</summary>
    private static unsafe RenderTexture2D ColourOnly(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(framebuffer);
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(framebuffer);
            return Raylib.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void Release()
    {
        if (whole.Id != 0) Raylib.UnloadRenderTexture(whole);
        if (front.Id != 0) Raylib.UnloadRenderTexture(front);
        whole = default;
        front = default;
    }

    public void Dispose()
    {
        Release();
        if (Raylib.IsShaderValid(mask)) Raylib.UnloadShader(mask);
        mask = default;
    }
}

/// <summary>One sprite as it is drawn: its texture, the part of it, where on the window, turned about which
/// point, tinted how, and whether it stands still.</summary>
public readonly record struct SpriteQuad(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Tint, bool Still)
{
    public void Draw() => Raylib.DrawTexturePro(Texture, Source, Dest, Origin, Rotation, Tint);

    public static void DrawAll(ReadOnlySpan<SpriteQuad> quads)
    {
        foreach (ref readonly var q in quads) q.Draw();
    }

    /// <summary>The quad on the window before rotation (what the tally counts).</summary>
    public Rectangle Covered => new(Dest.X - Origin.X, Dest.Y - Origin.Y, Dest.Width, Dest.Height);
}
