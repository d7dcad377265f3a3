namespace Engine;

/// <summary>What kind of build and host this is.</summary>
public static class BuildFlags
{
    /// <summary>True in a debug build of the engine.</summary>
    public static bool IsDebug { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>
    /// True on a development host (the stand-in for an editor): set by the environment variable
    /// GAME_DEV_HOST=1, or by the host at start-up.
    /// </summary>
    public static bool IsDevelopmentHost { get; set; } = Environment.GetEnvironmentVariable("GAME_DEV_HOST") == "1";
}
