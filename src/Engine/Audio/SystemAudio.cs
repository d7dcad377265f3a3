using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>What the system offers below raylib's audio: whether a real output can exist, and ALSA's console noise.</summary>
internal static unsafe partial class SystemAudio
{
    private static readonly string[] LinuxOutputs = ["libpulse.so.0", "libasound.so.2", "libjack.so.0"];

    /// <summary>
    /// Whether raylib's audio had a real output to open: on Linux it needs PulseAudio, ALSA or JACK,
    /// and without them it opens a null device that plays into nothing.
    /// </summary>
    public static bool HasOutput()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        foreach (var name in LinuxOutputs)
        {
            if (NativeLibrary.TryLoad(name, out var handle))
            {
                NativeLibrary.Free(handle);
                return true;
            }
        }

        return false;
    }

    /// <summary>ALSA writes some thirty lines to the console while it looks for a card that is not there; the log says it once instead.</summary>
    public static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&Ignore);
        }

        // Kept loaded: the handler stays set for as long as the library is.
    }

    // ALSA's handler takes more arguments after the format; on the C calling conventions a callee may leave them unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
