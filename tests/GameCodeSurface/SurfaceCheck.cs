/*
 * Compiles small wrappers around launcher and library calls, so the compiler does the checking and
 * nothing here asserts a result. The wrappers share no state of their own; they reach the
 * singletons and static classes directly. Signatures count too: an incompatible parameter or
 * return type stops the build just as a missing member does.
 */
using System.Reflection;
using Engine.UI;
using Net;

namespace GameCodeSurface;

/// <summary>
/// Names each member the launcher and the network library give to game code, beyond what the
/// examples use, so the build breaks if one of them stops being public.
/// </summary>
internal static class SurfaceCheck
{
    public static IReadOnlyDictionary<string, Assembly> Code => HotUpdateMgr.Instance.HotUpdateAssemblies;

    public static UIRect?[] Overlays(UIRoot root) => [root.uiBarrageItemTran, root.uiFlyItemShadowTran, root.uiFlyItemTran];

    public static Stream OpenForAppend(string path) => new IOUtils.FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);

    public static void DeleteIfThere(string path) => IOUtils.DeleteFile(path);

    public static string[] Paths() =>
    [
        ResPathUtils.persistentDataPath, ResPathUtils.streamingAssetsPath, ResPathUtils.dataPath,
        ResPathUtils.GetPersisdentDataResPath(), ResPathUtils.GetStreamingAssetResUrl(), ResPathUtils.GetLogicDataRelativePath(),
    ];

    public static T? ReadContentJson<T>(string path)
        where T : new() => SerializerUtils.LoadFromJson<T>(path);

    public static bool ToJson<T>(T value, out string json) => SerializerMgr.Instance.Serialize(value, out json);

    public static void RebuildRegistries(Assembly gameAssembly)
    {
        // The assembly goes in first, because the tables built by the Init calls draw on the
        // registered types; an Init that ran before Add would miss this assembly's handlers and
        // timers.
        EventSystem.Add([gameAssembly]);
        OpcodeManager.Init();
        SessionStreamDispatcherManager.Init();
        MessageDispatcher.Init();
        TimerManager.Init();
    }

    public static void StopFileLog()
    {
        Log.CloseLogFile();
        Log.Reset();
    }

    public static void OnLauncherEvent(AOTEventListenerNoArg listener) =>
        AOTEventMgr.Instance.RegisterNew(AOTGameEventType.FsmResStautsChange, listener);

    public static int Protocol(AOTGameRoot root) => root.proto;
}
