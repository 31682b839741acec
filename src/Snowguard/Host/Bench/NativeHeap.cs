using System.Runtime.InteropServices;

namespace Snowguard.Host.Bench;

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

    /// <summary>Big blocks get mappings of their own, whatever was freed before, so a freed pixel buffer goes
    /// back to the system at once instead of staying in the heap (glibc only).</summary>
    public static void MapBigBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // M_MMAP_THRESHOLD; setting it also stops glibc from raising it as mapped blocks are freed.
            mallopt(-3, 1 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
