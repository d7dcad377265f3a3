using Client.Diagnostics;
using Client.LocalServers;
using Client.Settings;
using Engine;

namespace Client;

/// <summary>
/// The client executable: reads the settings, starts the engine in a window on the start scene and
/// runs the launcher until the game takes over.
/// Switches: see <see cref="ClientArguments.Usage"/>; settings as --Key=value.
/// </summary>
public static class Program
{
    public const string StartScenePath = "Scenes/Start";

    /// <summary>Where the downloaded game looks for its account server first.</summary>
    private const string GameServerAddressVariable = "GAME_SERVER_ADDRESS";

    /// <summary>How the downloaded game secures the connections to that server: "off", "on" or the certificate fingerprint it pins.</summary>
    private const string GameServerTlsVariable = "GAME_SERVER_TLS";

    public static int Main(string[] args)
    {
        EngineHost.Prepare();
        Startup.DeveloperConsole.Prepare(args);
        if (!ClientArguments.TryParse(args, out var arguments, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(ClientArguments.Usage);
            return 2;
        }

        ClientSettings settings;
        try
        {
            settings = ClientSettings.Load(args, requireContentRoot: !LocalStackProcess.IsBuiltIn);
            settings.Apply();
        }
        catch (Exception e) when (e is FormatException or MissingSettingException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Settings: " + e.Message);
            return 2;
        }

        if (arguments.AcceptPrivacyPolicy)
        {
            UIPrivacyCtrl.StoreConsent();
        }
        else if (arguments.Headless && !UIPrivacyCtrl.HasStoredConsent)
        {
            // Without a window nobody can press the agree button: the launcher would wait for ever.
            Console.Error.WriteLine("No consent to the privacy policy is stored and --headless has no window to ask for it: "
                + "start once with a window and agree, or add --accept-privacy-policy.");
            return 2;
        }

        // Game and network lines reach the file log too, so that a player can send one file.
        Log.TakeEngineLines();
        using var localServers = settings.ContentRoot is null ? StartLocalServers(settings) : null;
        if (settings.ContentRoot is null && localServers is null)
        {
            return 1;
        }

        if (arguments.TraceStatus)
        {
            StatusTrace.Install();
        }

        var backend = arguments.Headless ? (IRenderBackend)new HeadlessBackend() : new RaylibBackend { KeepUnchangedFrames = !arguments.RedrawEveryFrame };
        EngineRuntime runtime;
        try
        {
            runtime = EngineHost.Start(new EngineOptions { StartScene = StartScenePath, WindowTitle = settings.GameName, Backend = backend });
        }
        catch (Exception e) when (e is InvalidOperationException or SceneDocumentException or FileNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        if (arguments.TraceStatus)
        {
            StatusTrace.WatchFirstFrame();
        }

        if (arguments.FrameTimes)
        {
            FrameTimes.Install(backend as RaylibBackend);
        }

        using (runtime)
        {
            Run(runtime, arguments, backend as RaylibBackend);
        }

        return 0;
    }

    /// <summary>With no content root configured, the sample content and the game servers run on this machine.</summary>
    private static LocalStackProcess? StartLocalServers(ClientSettings settings)
    {
        Console.WriteLine("No content root configured: starting the local content and game servers.");
        try
        {
            var stack = LocalStackProcess.Start(Path.Combine(AppPaths.PersistentDataPath, "LocalServers"));
            ResMgr.FTPHost = ClientSettings.ContentRootUrl(stack.ContentRoot);
            if (!settings.PrivacyPolicyConfigured)
            {
                UIPrivacyCtrl.PrivacyPolicyUrl = stack.PrivacyPage;
            }

            if (Environment.GetEnvironmentVariable(GameServerAddressVariable) is null)
            {
                // The address and its security travel together: the local servers speak TLS with a
                // certificate of their own making, which the game pins.
                Environment.SetEnvironmentVariable(GameServerAddressVariable, stack.AccountAddress);
                Environment.SetEnvironmentVariable(GameServerTlsVariable, stack.TlsFingerprint);
            }

            Console.WriteLine($"Local servers ready: content root {stack.ContentRoot}, account server {stack.AccountAddress} over TLS (certificate SHA-256 {stack.TlsFingerprint})");
            return stack;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    private static void Run(EngineRuntime runtime, ClientArguments arguments, RaylibBackend? window)
    {
        var pendingShots = new Dictionary<string, string>(arguments.MomentShots);
        var fullBarPending = false;
        string? fullBarShot = null;
        if (window is not null && pendingShots.Remove(LauncherMoments.FullBar, out fullBarShot))
        {
            // The full bar is on screen for no whole frame: the game's objects replace it in the frame it fills.
            fullBarPending = true;
            UIPrivacyCtrl.BarFilled += _ =>
            {
                if (fullBarPending)
                {
                    fullBarPending = false;
                    window.Screenshot(fullBarShot!);
                    EngineLog.Info($"Screenshot of {LauncherMoments.FullBar} written to {Path.GetFullPath(fullBarShot)}");
                }
            };
        }

        int? framesAfterHandOver = null;
        for (var frame = 0; !runtime.ShouldStop && (arguments.Frames is not { } limit || frame < limit); frame++)
        {
            runtime.Frame();
            if (frame == 0)
            {
                // After the first frame, so that it does not compete with the way to it; the launcher's
                // opening sequence leaves it two seconds before the update run needs these paths.
                Startup.StartUpWarmUp.Start();
            }

            if (window is not null && pendingShots.Count > 0)
            {
                foreach (var (moment, file) in pendingShots)
                {
                    if (LauncherMoments.IsNow(moment))
                    {
                        window.Screenshot(file);
                        EngineLog.Info($"Screenshot of {moment} written to {Path.GetFullPath(file)}");
                        pendingShots.Remove(moment);
                        break;
                    }
                }
            }

            if (framesAfterHandOver is null && LauncherMoments.IsNow(LauncherMoments.HandOver))
            {
                framesAfterHandOver = arguments.ExitAfterHandOver ?? int.MaxValue;
                if (arguments.TraceStatus)
                {
                    StatusTrace.HandOver();
                }
            }

            if (framesAfterHandOver is not null && --framesAfterHandOver < 0)
            {
                break;
            }
        }

        if (arguments.Screenshot is { } last && window is not null)
        {
            window.Screenshot(last);
            EngineLog.Info($"Screenshot written to {Path.GetFullPath(last)}");
        }

        if (fullBarPending && fullBarShot is not null)
        {
            pendingShots[LauncherMoments.FullBar] = fullBarShot;
        }

        foreach (var (moment, file) in arguments.MomentShots)
        {
            if (window is null)
            {
                EngineLog.Warning($"No screenshot of {moment}: there is no window (--headless); {file} not written.");
            }
            else if (pendingShots.ContainsKey(moment))
            {
                EngineLog.Warning($"No screenshot of {moment}: that moment was never on screen at the end of a frame; {file} not written.");
            }
        }
    }
}
