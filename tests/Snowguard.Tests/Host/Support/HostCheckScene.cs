/*
 * Builds a small game scene whose drawn pixels can be predicted from its numbers. Install
 * registers a factory under Name; when the factory's sequence is enumerated, Build yields the
 * camera, the sprites, a caption, a sound source and the canvas made by Ui. World positions map to
 * window pixels through WindowPixel, which depends on the camera size set in Build. Two things are
 * left for the caller to read: Textures, filled as the scene is built, and ButtonClicked, set by
 * the button's handler.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;

namespace Snowguard.Tests.Host.Support;

/// <summary>A scene laid out so that each drawing rule shows at a known window pixel of a 1280×720 window:
/// sprites flipped, rotated, pivoted, tinted, faded, sorted and hidden; a world text; UI fills, a rounded
/// corner, a nine-slice, a faded-out group and a button. The camera sees 72 pixels per world unit, centred.</summary>
public sealed class HostCheckScene
{
    public const string Name = "HostCheck";
    /// <summary>
    /// Whole byte values over 255, so the cleared window can be compared as exactly (32, 64, 96).
    /// </summary>
    public static readonly Color4 Background = new(32 / 255f, 64 / 255f, 96 / 255f);

    /// <summary>
    /// Nothing sets this back to false, so a second click on the same instance can't be told from
    /// the first.
    /// </summary>
    public bool ButtonClicked { get; private set; }

    /// <summary>Every texture the scene made.</summary>
    public List<SpriteTexture> Textures { get; } = new();

    /// <summary>
    /// An OrthographicSize of 5 shows 10 units over 720 pixels, hence 72 per unit; y is subtracted
    /// because window rows grow downwards. World (-4, 3) gives (352, 144).
    /// </summary>
    public static Vector2 WindowPixel(float worldX, float worldY) => new(640 + 72 * worldX, 360 - 72 * worldY);

    public string Install(Runtime runtime)
    {
        // Build is an iterator, so no texture exists until its result is enumerated, and
        // enumerating another result adds a further set to Textures.
        runtime.Scenes.Register(Name, _ => Build());
        return Name;
    }

    private IEnumerable<GameObject> Build()
    {
        var camera = new GameObject("Main Camera");
        camera.Add(new Camera { OrthographicSize = 5f, Background = Background });
        yield return camera;

        var halves = Texture(64, 32, (x, _) => x < 32 ? Red : Blue);
        var quarters = Texture(64, 64, (x, y) => y < 32 ? (x < 32 ? Red : Blue) : (x < 32 ? Green : Yellow));
        var white = Texture(8, 8, (_, _) => White);
        // 64 by 32 texels at 32 per unit make 2 by 1 units, or 144 by 72 window pixels.
        var halvesSprite = new Sprite("halves", halves, 32);
        var quartersSprite = new Sprite("quarters", quarters, 32);
        var whiteSprite = new Sprite("white", white, 8);

        yield return SpriteAt("Plain", halvesSprite, -4, 3);
        yield return SpriteAt("MirroredX", halvesSprite, 4, 3, scale: new Vector3(-1, 1, 1));
        yield return SpriteAt("Quarters", quartersSprite, -4, 0);
        yield return SpriteAt("MirroredY", quartersSprite, 0, 0, scale: new Vector3(1, -1, 1));
        yield return SpriteAt("Turned", quartersSprite, 4, 0, rotation: 90);
        // The same picture as Plain, but with a zero pivot, so a corner rather than the centre
        // lies on (-4, -3).
        yield return SpriteAt("FromCorner", new Sprite("corner", halves, new PixelRect(0, 0, 64, 32), Vector2.Zero, 32), -4, -3);
        yield return SpriteAt("Saturated", whiteSprite, 0, -3, color: new Color4(0, 255, 0));
        // With plain alpha blending, half white over the background comes to about (143, 159,
        // 175).
        yield return SpriteAt("Faded", whiteSprite, 2, -3, color: new Color4(1, 1, 1, 0.5f));
        // Yielded before Below at the same spot, so red shows there only if SortingOrder, not
        // creation order, decides.
        yield return SpriteAt("OnTop", whiteSprite, 6, -3, color: new Color4(1, 0, 0), order: 5);
        yield return SpriteAt("Below", whiteSprite, 6, -3, color: new Color4(0, 0, 1), order: 1);
        var hidden = SpriteAt("Hidden", whiteSprite, -7, -1.5f, color: new Color4(1, 0, 1));
        // Hidden turns off just the renderer while Inactive turns off the whole object. Both are
        // magenta, a colour used only for things that must not show.
        hidden.GetComponent<SpriteRenderer>()!.Enabled = false;
        yield return hidden;
        var inactive = SpriteAt("Inactive", whiteSprite, -6, 3, color: new Color4(1, 0, 1));
        inactive.SetActive(false);
        yield return inactive;

        var caption = new GameObject("Caption");
        caption.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
        caption.Add(new TextMesh { Text = "HELLO", CharacterSize = 0.8f, Color = Color4.White });
        yield return caption;

        var chime = new GameObject("Chime");
        // 4410 samples at 22050 per second last 0.2 seconds, which holds 176 whole waves of 880
        // Hz.
        var samples = new short[4410];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(8000 * MathF.Sin(i * 2 * MathF.PI * 880 / 22050));
        chime.Add(new AudioSource { Clip = new AudioClip("chime", 22050, samples), PlayOnAwake = true });
        yield return chime;

        // Only the canvas is yielded; its elements hang below it through AddChild.
        yield return Ui();
    }

    private GameObject Ui()
    {
        var canvas = new GameObject("Canvas");
        canvas.Add(new Canvas());

        var panel = Element(canvas, "Panel", UiRect.At(Vector2.Zero, new Vector2(20, 20), new Vector2(300, 160)));
        panel.Add(new UiImage { Color = Color4.Hex("#F6E7C1"), CornerRadius = 24 });
        var label = Element(panel, "Label", UiRect.Fill());
        label.Add(new UiText { Text = "Ink", FontSize = 90, Color = Color4.Hex("#3B2F2F") });

        var button = Element(canvas, "Button", UiRect.At(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 80)));
        button.Add(new UiImage { Color = Color4.Hex("#C0392B"), RaycastTarget = true });
        button.Add(new UiButton()).OnClick += () => ButtonClicked = true;

        var faded = Element(canvas, "Faded", UiRect.At(Vector2.Zero, new Vector2(100, 300), new Vector2(100, 40)));
        faded.Add(new UiGroup { Alpha = 0f });
        faded.Add(new UiImage { Color = new Color4(1, 0, 1) });

        // A red border 8 texels wide around a 16 by 16 white middle, matching SliceBorder, so a
        // plain stretch to 200 by 100 would visibly thicken the border.
        var frame = Texture(32, 32, (x, y) => x < 8 || y < 8 || x >= 24 || y >= 24 ? Red : White);
        var slice = Element(canvas, "Slice", UiRect.At(new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 100)));
        // One texel per canvas unit: the 8-texel border shows 8 pixels wide.
        slice.Add(new UiImage { Sprite = new Sprite("frame", frame, 1), SliceBorder = 8 });
        return canvas;
    }

    private static GameObject Element(GameObject parent, string name, UiRect rect)
    {
        var o = new GameObject(name);
        o.Add(rect);
        parent.AddChild(o);
        return o;
    }

    /// <summary>
    /// Scale and colour default to null because Vector3.One and Color4.White are not compile-time
    /// constants.
    /// </summary>
    private static GameObject SpriteAt(string name, Sprite sprite, float x, float y, Vector3? scale = null, float rotation = 0,
        Color4? color = null, int order = 0)
    {
        var o = new GameObject(name);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.Transform.LocalRotation = rotation;
        o.Add(new SpriteRenderer { Sprite = sprite, Color = color ?? Color4.White, SortingOrder = order });
        return o;
    }

    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Blue = (0, 0, 255);
    private static readonly (byte, byte, byte) Green = (0, 255, 0);
    private static readonly (byte, byte, byte) Yellow = (255, 255, 0);
    private static readonly (byte, byte, byte) White = (255, 255, 255);

    /// <summary>An opaque texture; row 0 is the top.</summary>
    private SpriteTexture Texture(int w, int h, Func<int, int, (byte R, byte G, byte B)> color)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = color(x, y);
                // Four bytes per texel, row by row: in a 64-wide texture, x 2 and y 1 start at
                // byte 264.
                var i = (y * w + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        var texture = new SpriteTexture(w, h, rgba);
        Textures.Add(texture);
        return texture;
    }
}
