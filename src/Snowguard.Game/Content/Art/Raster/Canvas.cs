using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>A CPU drawing surface for the game's art. Shapes are given in world units (y up) relative to the
/// sprite's pivot; each pixel is sampled once at its centre and its coverage comes from the shape's signed
/// distance in pixels, clamp(0.5 - d, 0, 1), which gives clean anti-aliased edges without supersampling.
/// Pixels are kept premultiplied while drawing so that "over" is one multiply-add, and come out as straight
/// RGBA.</summary>
public sealed class PaintCanvas : IDisposable
{
    private readonly float[] pixels;
    private readonly ArrayPool<float> pool = CanvasMemory.Pool;
    private bool pooled = true;
    private readonly Stack<Matrix3x2> saved = new();
    private Matrix3x2 transform;

    /// <summary>A canvas covering the world rectangle <paramref name="frame"/> at <paramref name="pixelsPerUnit"/>.</summary>
    public PaintCanvas(Frame frame, float pixelsPerUnit)
    {
        Width = Math.Max(1, (int)MathF.Ceiling(frame.Width * pixelsPerUnit));
        Height = Math.Max(1, (int)MathF.Ceiling(frame.Height * pixelsPerUnit));
        PixelsPerUnit = pixelsPerUnit;
        pixels = Rent(Width * Height * 4);
        transform = new Matrix3x2(pixelsPerUnit, 0, 0, -pixelsPerUnit, -frame.Left * pixelsPerUnit, frame.Top * pixelsPerUnit);
        Pivot = new Vector2(-frame.Left * pixelsPerUnit, frame.Top * pixelsPerUnit);
        LineWidth = frame.Height / 30f;
    }

    /// <summary>A canvas in plain pixels: one unit is one pixel and y grows upward from the bottom edge.</summary>
    public PaintCanvas(int width, int height)
        : this(new Frame(0, 0, width, height), 1f)
    {
    }

    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The world origin in pixels from the top-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Outline width of cartoon shapes, in world units; kept the same whatever the transform.</summary>
    public float LineWidth { get; set; }

    /// <summary>Multiplies the alpha of everything drawn; used to fade effects frame by frame.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Applies <paramref name="local"/> before the current transform until the returned scope ends.</summary>
    public TransformScope Push(Matrix3x2 local)
    {
        saved.Push(transform);
        transform = local * transform;
        return new TransformScope(this);
    }

    /// <summary>Rotates (radians, counter-clockwise) and scales about <paramref name="origin"/>, then moves.</summary>
    public TransformScope Push(Vector2 origin, float rotation = 0f, Vector2? scale = null, Vector2 move = default) =>
        Push(Matrix3x2.CreateTranslation(-origin)
            * Matrix3x2.CreateScale(scale ?? Vector2.One)
            * Matrix3x2.CreateRotation(rotation)
            * Matrix3x2.CreateTranslation(origin + move));

    internal void Restore() => transform = saved.Pop();

    public void Fill<TShape>(in TShape shape, Color4 color)
        where TShape : struct, IShape
    {
        Run(shape, new Brush(BrushKind.Solid, color), 0f);
    }

    public void Fill<TShape, TPaint>(in TShape shape, in TPaint paint)
        where TShape : struct, IShape
        where TPaint : struct, IPaint
    {
        Run(shape, new Brush(BrushKind.Paint, Color4.White, paint), 0f);
    }

    /// <summary>Draws a cartoon shape: outline, fill, shade crescent and optional highlight in one pass.</summary>
    public void Draw<TShape>(in TShape shape, in Toon style)
        where TShape : struct, IShape
    {
        var k = Scale(out _);
        var linePx = LineWidth * PixelsPerUnit * style.LineScale;
        var b = shape.Bounds;
        var minSide = MathF.Min(b.Size.X, b.Size.Y) * k;
        var shadePx = style.ShadeDepth * minSide;
        Matrix3x2.Invert(transform, out var inv);
        var shadeLocal = Vector2.TransformNormal(new Vector2(0.6f, 0.8f) * shadePx, inv);
        var center = Vector2.Transform(b.Center, transform);
        var half = b.Size * 0.5f * k;
        var r = MathF.Min(half.X, half.Y);
        var brush = new Brush(BrushKind.Toon, style.Fill, null, 0f, style, k, linePx, shadeLocal, shadePx > 0.5f,
            center + new Vector2(-0.42f * half.X, -0.42f * half.Y), new Vector2(0.26f * r, 0.14f * r));
        Run(shape, brush, 0f);
    }

    /// <summary>Fills a shape whose edge fades out over <paramref name="falloff"/> world units: glows, halos, shadows.</summary>
    public void Glow<TShape>(in TShape shape, Color4 color, float falloff)
        where TShape : struct, IShape
    {
        var falloffPx = MathF.Max(falloff * PixelsPerUnit, 1f);
        Run(shape, new Brush(BrushKind.Soft, color, null, falloffPx), falloffPx);
    }

    /// <summary>Removes what lies under the shape, as if cut out with scissors.</summary>
    public void Erase<TShape>(in TShape shape)
        where TShape : struct, IShape
    {
        Run(shape, new Brush(BrushKind.Erase, new Color4(0, 0, 0, 1)), 0f);
    }

    /// <summary>Puts another canvas of the same size over this one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Composite(PaintCanvas top)
    {
        if (top.Width != Width || top.Height != Height) throw new ArgumentException("canvases differ in size", nameof(top));
        var src = top.pixels;
        for (var i = 0; i < Width * Height * 4; i += 4)
        {
            var rest = 1f - src[i + 3] * Opacity;
            pixels[i] = src[i] * Opacity + pixels[i] * rest;
            pixels[i + 1] = src[i + 1] * Opacity + pixels[i + 1] * rest;
            pixels[i + 2] = src[i + 2] * Opacity + pixels[i + 2] * rest;
            pixels[i + 3] = src[i + 3] * Opacity + pixels[i + 3] * rest;
        }
    }

    /// <summary>Repaints everything in one colour, keeping the light and dark of the picture: the look of a
    /// piece not found yet, or a silhouette on a cover.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Monochrome(Color4 tone, float contrast = 0.6f)
    {
        for (var i = 0; i < Width * Height * 4; i += 4)
        {
            var a = pixels[i + 3];
            if (a <= 0f) continue;
            var lum = (pixels[i] * 0.3f + pixels[i + 1] * 0.55f + pixels[i + 2] * 0.15f) / a;
            var f = Math.Clamp(1f - contrast * 0.5f + contrast * lum, 0f, 1.2f);
            pixels[i] = Math.Min(1f, tone.R * f) * a;
            pixels[i + 1] = Math.Min(1f, tone.G * f) * a;
            pixels[i + 2] = Math.Min(1f, tone.B * f) * a;
        }
    }

    /// <summary>Leans every pixel by <paramref name="amount"/> toward <paramref name="tone"/>, keeping its
    /// light and dark: the glaze over something frozen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Lean(Color4 tone, float amount)
    {
        for (var i = 0; i < Width * Height * 4; i += 4)
        {
            var a = pixels[i + 3];
            if (a <= 0f) continue;
            var lum = (pixels[i] * 0.3f + pixels[i + 1] * 0.55f + pixels[i + 2] * 0.15f) / a;
            var f = 0.45f + 0.75f * lum;
            pixels[i] += (Math.Min(1f, tone.R * f) * a - pixels[i]) * amount;
            pixels[i + 1] += (Math.Min(1f, tone.G * f) * a - pixels[i + 1]) * amount;
            pixels[i + 2] += (Math.Min(1f, tone.B * f) * a - pixels[i + 2]) * amount;
        }
    }

    /// <summary>The visible area (<see cref="VisibleArea"/>) in world units around the pivot.</summary>
    public (Vector2 Min, Vector2 Max) VisibleWorld()
    {
        var a = VisibleArea();
        return (new Vector2((a.X - Pivot.X) / PixelsPerUnit, (Pivot.Y - a.Y - a.Height) / PixelsPerUnit),
            new Vector2((a.X + a.Width - Pivot.X) / PixelsPerUnit, (Pivot.Y - a.Y) / PixelsPerUnit));
    }

    /// <summary>A new empty canvas with the same size and mapping, for painting a layer apart.</summary>
    public PaintCanvas Blank() => new(this);

    private PaintCanvas(PaintCanvas like)
    {
        Width = like.Width;
        Height = like.Height;
        PixelsPerUnit = like.PixelsPerUnit;
        Pivot = like.Pivot;
        LineWidth = like.LineWidth;
        pixels = Rent(like.Width * like.Height * 4);
        transform = new Matrix3x2(PixelsPerUnit, 0, 0, -PixelsPerUnit, Pivot.X, Pivot.Y);
    }

    /// <summary>The picture as straight RGBA bytes, row 0 at the top.</summary>
    public byte[] ToRgba() => ToRgba(new PixelRect(0, 0, Width, Height));

    /// <summary>Part of the picture as straight RGBA bytes, row 0 at the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba(PixelRect part)
    {
        var bytes = new byte[part.Width * part.Height * 4];
        for (var y = 0; y < part.Height; y++)
        {
            var src = ((part.Y + y) * Width + part.X) * 4;
            var dst = y * part.Width * 4;
            for (var x = 0; x < part.Width * 4; x += 4)
            {
                var a = pixels[src + x + 3];
                if (a < 0.5f / 255f) continue;
                var inv = 1f / a;
                bytes[dst + x] = ToByte(pixels[src + x] * inv);
                bytes[dst + x + 1] = ToByte(pixels[src + x + 1] * inv);
                bytes[dst + x + 2] = ToByte(pixels[src + x + 2] * inv);
                bytes[dst + x + 3] = ToByte(a);
            }
        }

        return bytes;
    }

    /// <summary>The smallest rectangle holding every pixel that shows (alpha of at least half a step).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PixelRect VisibleArea()
    {
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                if (pixels[row + x * 4 + 3] < 0.5f / 255f) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }

        return maxX < 0 ? new PixelRect(0, 0, 1, 1) : new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>Gives the pixel memory back to the shared pool; the canvas must not be used afterwards.</summary>
    public void Dispose()
    {
        if (pooled) pool.Return(pixels);
        pooled = false;
    }

    // Canvases are big and short-lived; renting their memory keeps the parallel build out of the garbage
    // collector's way. The pool is the painting's own (CanvasMemory), not the process's shared one, so its
    // memory can go once the art is made.
    private float[] Rent(int length)
    {
        var a = pool.Rent(length);
        Array.Clear(a, 0, length);
        return a;
    }

    /// <summary>The straight colour of one pixel (x from the left, y from the top).</summary>
    public Color4 PixelAt(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = pixels[i + 3];
        return a <= 0f ? Color4.Clear : new Color4(pixels[i] / a, pixels[i + 1] / a, pixels[i + 2] / a, a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Pixels per local unit: the mean scale (for distances) and the smallest (for safe skipping).</summary>
    private float Scale(out float smallest)
    {
        var (a, b, c, d) = (transform.M11, transform.M12, transform.M21, transform.M22);
        var sum = a * a + b * b + c * c + d * d;
        var det = MathF.Abs(a * d - b * c);
        var disc = MathF.Sqrt(MathF.Max(sum * sum * 0.25f - det * det, 0f));
        smallest = MathF.Sqrt(MathF.Max(sum * 0.5f - disc, 0f));
        return MathF.Sqrt(det);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <remarks>The loop takes the shape through its interface on purpose: one compiled loop for every shape
    /// keeps the start-up compile short, which costs far more than the virtual call per pixel.</remarks>
    private void Run(IShape shape, in Brush brush, float growPx)
    {
        var erase = brush.Kind == BrushKind.Erase;
        var b = shape.Bounds;
        if (b.IsEmpty) return;
        var k = Scale(out var smallest);
        var skipScale = smallest * 0.9f;
        Matrix3x2.Invert(transform, out var inv);

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in new[] { b.Min, b.Max, new Vector2(b.Min.X, b.Max.Y), new Vector2(b.Max.X, b.Min.Y) })
        {
            var p = Vector2.Transform(corner, transform);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var pad = growPx + 1.5f;
        var x0 = Math.Max(0, (int)MathF.Floor(min.X - pad));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y - pad));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + pad));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y + pad));
        var opacity = Opacity;
        var step = new Vector2(inv.M11, inv.M12);

        for (var y = y0; y <= y1; y++)
        {
            var local = Vector2.Transform(new Vector2(x0 + 0.5f, y + 0.5f), inv);
            var row = y * Width * 4;
            for (var x = x0; x <= x1; x++, local += step)
            {
                var dLocal = shape.Distance(local);
                var d = dLocal * k;
                var far = dLocal * skipScale - growPx;
                if (far > 1f)
                {
                    // Distances are a lower bound on how far the edge is, so the next pixels are empty too.
                    var skip = (int)far - 1;
                    if (skip > 0)
                    {
                        x += skip;
                        local += step * skip;
                    }

                    continue;
                }

                if (!Coverage.Shade(shape, brush, local, new Vector2(x + 0.5f, y + 0.5f), d, out var color, out var alpha)) continue;
                alpha *= opacity;
                if (alpha <= 0f) continue;
                var i = row + x * 4;
                if (erase)
                {
                    var keep = 1f - alpha;
                    pixels[i] *= keep;
                    pixels[i + 1] *= keep;
                    pixels[i + 2] *= keep;
                    pixels[i + 3] *= keep;
                    continue;
                }

                var rest = 1f - alpha;
                pixels[i] = color.R * alpha + pixels[i] * rest;
                pixels[i + 1] = color.G * alpha + pixels[i + 1] * rest;
                pixels[i + 2] = color.B * alpha + pixels[i + 2] * rest;
                pixels[i + 3] = alpha + pixels[i + 3] * rest;
            }
        }
    }

    public readonly struct TransformScope(PaintCanvas canvas) : IDisposable
    {
        public void Dispose() => canvas.Restore();
    }
}

/// <summary>Where canvases rent their pixels: a pool of the painting's own. The shared pool of the process
/// would keep tens of megabytes of canvases for a minute or more after start-up; this one is let go as soon as
/// a sheet is painted (<see cref="LetGo"/>), and its arrays with it. Arrays are made at the size asked for and
/// handed out again only to a canvas that needs most of one (a pool in powers of two would make a canvas of
/// just over 4 MB take 8 MB), so the pool holds about what the canvases painted at once need.</summary>
public static class CanvasMemory
{
    private static ArrayPool<float> pool = new ExactPool();

    public static ArrayPool<float> Pool => Volatile.Read(ref pool);

    /// <summary>Drops the pool's kept arrays; canvases still out go back to the pool they came from.</summary>
    public static void LetGo() => Volatile.Write(ref pool, new ExactPool());

    private sealed class ExactPool : ArrayPool<float>
    {
        private readonly List<float[]> free = new();

        public override float[] Rent(int minimumLength)
        {
            lock (free)
            {
                // The smallest kept array that fits, if it is no more than a third too big.
                var best = -1;
                for (var i = 0; i < free.Count; i++)
                {
                    var length = free[i].Length;
                    if (length >= minimumLength && length <= minimumLength + minimumLength / 3 && (best < 0 || length < free[best].Length)) best = i;
                }
                if (best >= 0)
                {
                    var found = free[best];
                    free.RemoveAt(best);
                    return found;
                }
            }
            return GC.AllocateUninitializedArray<float>(minimumLength);
        }

        public override void Return(float[] array, bool clearArray = false)
        {
            lock (free) free.Add(array);
        }
    }
}
