using System.Runtime.CompilerServices;
using TestSupport;

namespace Engine.Tests;

internal static class DisplaySetup
{
    // Before any test opens the shared window or fakes input: the window tests here type and click
    // through the X server, so they get a server no other test project draws on.
    [ModuleInitializer]
    internal static void UsePrivateDisplay() => PrivateDisplay.Start();
}
