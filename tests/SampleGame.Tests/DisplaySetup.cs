using System.Runtime.CompilerServices;
using TestSupport;

namespace SampleGame.Tests;

internal static class DisplaySetup
{
    // Before the engine opens its window: the login and rename tests type and tap through the X
    // server, so they get a server no other test project draws on or takes the keyboard of.
    [ModuleInitializer]
    internal static void UsePrivateDisplay() => PrivateDisplay.Start();
}
