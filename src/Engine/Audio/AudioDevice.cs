using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The audio output, opened on a thread of its own when the window opens: opening it can take long
/// or, with a sound server that does not answer, never end, and the frame loop waits for neither.
/// Until it is open, sounds are silent and music waits; a machine without a device stays silent and
/// says so in one line of the log. Everything but the opening runs on the main thread.
/// </summary>
internal static class AudioDevice
{
    private const int Closed = 0;
    private const int Opening = 1;
    private const int Open = 2;
    private const int Silent = 3;

    private static readonly List<IAudioResource> Resources = [];
    private static volatile int state;
    private static bool taken;

    /// <summary>The device is open and the main thread has taken that up: sounds can be made and played.</summary>
    public static bool IsReady => taken && state == Open;

    /// <summary>There is no device: nothing will be heard.</summary>
    public static bool IsSilent => state == Silent;

    /// <summary>Starts opening the device in the background (once; again only after <see cref="Close"/>).</summary>
    public static void Start()
    {
        if (state != Closed)
        {
            return;
        }

        state = Opening;
        new Thread(OpenDevice) { IsBackground = true, Name = "audio device" }.Start();
    }

    /// <summary>Takes up an opened device, plays the music that waits for it and feeds the music that plays (a frame step).</summary>
    public static void Update()
    {
        AudioSettings.SaveIfChanged();
        var now = state;
        if (!taken && now is Open or Silent)
        {
            taken = true;
            if (now == Silent)
            {
                EngineLog.Info("No audio device: sound effects and music are silent.");
            }
        }

        if (!IsReady)
        {
            return;
        }

        for (var i = 0; i < Resources.Count; i++)
        {
            Resources[i].Update();
        }
    }

    /// <summary>Frees every sound's device side and closes the device (main thread, as the window closes).</summary>
    public static void Close()
    {
        if (state != Open)
        {
            return;
        }

        for (var i = 0; i < Resources.Count; i++)
        {
            Resources[i].Unload();
        }

        Raylib.CloseAudioDevice();
        state = Closed;
        taken = false;
    }

    public static void Track(IAudioResource resource) => Resources.Add(resource);

    public static void Untrack(IAudioResource resource) => Resources.Remove(resource);

    private static void OpenDevice()
    {
        var opened = false;
        try
        {
            SystemAudio.QuietAlsa();
            // raylib's own warning of a missing device would be a second line beside the log's; the
            // window's other warnings were given while it opened, before this.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }

            opened = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No audio library at all: silent.
        }

        // Without a sound system library the audio library plays into nothing and calls that a device.
        state = opened && SystemAudio.HasOutput() ? Open : Silent;
    }
}

/// <summary>A sound or a music whose device side is made once the device is open and freed before it closes.</summary>
internal interface IAudioResource
{
    /// <summary>Runs once a frame while the device is open.</summary>
    void Update();

    /// <summary>Frees the device side; it is made again if the device opens again.</summary>
    void Unload();
}
