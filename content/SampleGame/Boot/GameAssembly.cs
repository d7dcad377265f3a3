using System.Reflection;
using Net;

namespace SampleGame;

/// <summary>
/// Brings the game's own assembly into the network library's registries. The library scans only the
/// assemblies that ship with the client at start-up; this one is loaded later, so it registers itself
/// and the registries are built again from everything registered.
/// </summary>
internal static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>Registers the game assembly and re-runs the registries' initialisation, in start-up order.</summary>
    public static void Register()
    {
        EventSystem.Add([Assembly]);
        OpcodeManager.Init();
        SessionStreamDispatcherManager.Init();
        MessageDispatcher.Init();
        TimerManager.Init();
    }
}
