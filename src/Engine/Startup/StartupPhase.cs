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

    /// <summary>
    /// Before <see cref="AfterAssembliesLoaded"/>, off the main thread when the app called
    /// <see cref="EngineHost.Prepare"/> (then while it reads its settings), else on it: for work that
    /// touches nothing of the main thread, such as filling type registries. The main thread sees
    /// what these hooks did from the first hook of the other phases on.
    /// </summary>
    Background = 3,
}
