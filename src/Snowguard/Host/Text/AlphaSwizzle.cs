using System.Runtime.InteropServices;
using Raylib_cs;

namespace Snowguard.Host.Text;

/// <summary>Lets a one-channel texture read as that channel in all four (red, green, blue and alpha), so a
/// premultiplied white picture, the glyph atlas, needs one byte a pixel. raylib reads a one-channel texture as
/// (r, r, r, 1) and has no call for the alpha's swizzle, so it is set through OpenGL's own glTexParameteri
/// (texture swizzles are core from OpenGL 3.3, which raylib's desktop build needs anyway).</summary>
public static unsafe class AlphaSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleA = 0x8E45;
    private const int Red = 0x1903;

    private static readonly Lazy<(nint TexParameteri, nint GetError)> Entries = new(Find);

    /// <summary>Whether the system's OpenGL library offers the call (any thread; before the window opens too).</summary>
    public static bool Found => Entries.Value.TexParameteri != 0 && Entries.Value.GetError != 0;

    /// <summary>Sets the alpha of texture <paramref name="id"/> to read its red, on the window's thread; false
    /// where the driver cannot (then the texture is as raylib made it).</summary>
    public static bool AlphaFromRed(uint id)
    {
        if (!Found || Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        var (parameteri, getError) = Entries.Value;
        var error = (delegate* unmanaged<int>)getError;
        while (error() != 0)
        {
            // Errors left by earlier calls are not this one's.
        }
        Rlgl.EnableTexture(id);
        ((delegate* unmanaged<int, int, int, void>)parameteri)(Texture2D, SwizzleA, Red);
        var ok = error() == 0;
        Rlgl.DisableTexture();
        return ok;
    }

    private static (nint, nint) Find()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var library)) return (0, 0);
        NativeLibrary.TryGetExport(library, "glTexParameteri", out var parameteri);
        NativeLibrary.TryGetExport(library, "glGetError", out var getError);
        return (parameteri, getError);
    }
}
