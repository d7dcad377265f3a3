namespace Engine;

/// <summary>The moments of application start-up at which <see cref="StartupHookAttribute"/> methods run.</summary>
public enum StartupPhase
{
    /// <summary>As soon as every code assembly of the app is loaded.</summary>
    AfterAssembliesLoaded = 0,

    /// <summary>Before the splash screen is shown.</summary>
    BeforeSplashScreen = 1,

    /// <summary>Before the start scene loads.</summary>
    BeforeSceneLoad = 2,
}
