using System.Runtime.InteropServices;

namespace Snowguard.Host;

/// <summary>The C library's heap, where raylib and the driver keep pictures on their way to the screen. glibc
/// raises its threshold for mapping big blocks of their own after the first ones are freed, so the start-up's
/// pixel buffers, freed after upload, stay in the heap as resident memory until it is trimmed.</summary>
public static partial class NativeHeap
{
    /// <summary>Gives the heap's free memory back to the system (glibc only; elsewhere nothing to do).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, for one): its heap gives memory back by itself.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
