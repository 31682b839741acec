using System.Runtime.InteropServices;

namespace Snowguard.Host.Audio;

/// <summary>Keeps the ALSA library's own messages ("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM
/// ...", one for each device the audio back end tries) out of the player's terminal: on a computer without a
/// sound device they are a screenful of noise before the one line that matters, the game's own "audio: no
/// playback device; the game runs silent". ALSA lets a program name its error handler
/// (snd_lib_error_set_handler); the game names one that says nothing. The library is the one raylib's audio
/// back end opens at run time, so the handler is set on the copy it uses. Elsewhere than Linux, or where
/// libasound is not installed, nothing is done.</summary>
public static unsafe class AlsaMessages
{
    private static int silenced;

    /// <summary>True once ALSA's messages go to the silent handler.</summary>
    public static bool Silenced => Volatile.Read(ref silenced) == 1;

    /// <summary>Sets the silent handler, once per process; false when there is no ALSA library to tell.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Silenced) return true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return false;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return false;
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
        // The library stays loaded: raylib's back end opens the same copy, and the handler lives in it.
        if (setHandler(&Quiet) != 0) return false;
        Volatile.Write(ref silenced, 1);
        return true;
    }

    /// <summary>ALSA's handler is variadic (file, line, function, error, format, ...); this one reads none of
    /// its arguments, so the variable part never matters.</summary>
    [UnmanagedCallersOnly]
    private static void Quiet(nint file, int line, nint function, int error, nint format)
    {
    }
}
