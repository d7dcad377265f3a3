using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using Assets;
using CodeLoader;

/// <summary>
/// Hands the supplementary metadata of the ahead-of-time assemblies to the code loader, then
/// decrypts and loads the downloaded code assemblies in list order. A code assembly that cannot be
/// read, decrypted or loaded stops the run with <see cref="FailureTexts.LoadCode"/> and a retry
/// that loads the code again; otherwise the run goes on to <see cref="FsmClearCache"/>.
/// </summary>
public class FsmLoadHotUpdateDll : FsmNode
{
    /// <summary>Location of the list of supplementary-metadata files.</summary>
    internal const string AotListLocation = "Assets/Dlls/AOT/AOTDLLList";

    /// <summary>Location pattern of one supplementary-metadata file.</summary>
    internal const string AotFileLocation = "Assets/Dlls/AOT/{0}";

    /// <summary>Location of the list of code assemblies.</summary>
    internal const string HotListLocation = "Assets/Dlls/HotUpdate/HotUpdateDLLList";

    /// <summary>Location pattern of one encrypted code assembly.</summary>
    internal const string HotFileLocation = "Assets/Dlls/HotUpdate/{0}";

    /// <summary>AES-128 key of the code assemblies (a setting shared with the content builder).</summary>
    public static byte[] key = LauncherDefaults.AssemblyKey;

    /// <summary>AES-128-CBC initialisation vector of the code assemblies (a setting shared with the content builder).</summary>
    public static byte[] iv = LauncherDefaults.AssemblyIv;

    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.LoadHotUpdateDll);
        CoroutineRoot.Instance?.StartRoutine(LoadDll());
    }

    /// <summary>Decrypts one code assembly file; null (with the error logged) when it cannot.</summary>
    internal static byte[]? DecryptDLL(byte[]? encryptedBytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(encryptedBytes);
            using var aes = Aes.Create();
            aes.Key = key;
            return aes.DecryptCbc(encryptedBytes, iv, PaddingMode.PKCS7);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Why the code of this entry could not be loaded, or null while it all could.</summary>
    internal string? codeFailure { get; private set; }

    internal IEnumerator LoadDll()
    {
        codeFailure = null;
        yield return null;
        yield return LoadAOT();
        yield return LoadHotDll();
        if (codeFailure is not null)
        {
            Log.Error("The game code could not be loaded: " + codeFailure);
            ResMgr.Instance.StepFailed(FailureTexts.LoadCode, () => _machine.ChangeState<FsmLoadHotUpdateDll>());
            yield break;
        }

        _machine.ChangeState<FsmClearCache>();
    }

    internal IEnumerator LoadAOT()
    {
        yield return null;
        const MetadataMode mode = MetadataMode.SuperSet;
        var package = AssetSystem.GetPackage(ResMgr.PackageName);
        if (package is null)
        {
            Log.Error("包获取失败");
            yield break;
        }

        var listHandle = package.LoadRawFileAsync(AotListLocation);
        yield return listHandle;
        var names = ReadList(listHandle, AotListLocation);
        if (names is null)
        {
            yield break;
        }

        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }

            var handle = package.LoadRawFileAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, AotFileLocation, name));
            yield return handle;
            var bytes = handle.Bytes;
            if (bytes is null || bytes.Length == 0)
            {
                continue;
            }

            var ret = AotMetadata.Load(bytes, mode);
            Log.NormalFormat("LoadAOTMetadata:{0}. mode:{1} ret:{2}", name, mode, ret);
        }
    }

    internal IEnumerator LoadHotDll()
    {
        yield return null;
        var package = AssetSystem.GetPackage(ResMgr.PackageName);
        if (package is null)
        {
            Log.Error("包获取失败");
            yield break;
        }

        var listHandle = package.LoadRawFileAsync(HotListLocation);
        yield return listHandle;
        var names = ReadList(listHandle, HotListLocation);
        if (names is null)
        {
            yield break;
        }

        var assemblies = HotUpdateMgr.Instance.LoadedAssemblies;
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name))
            {
                Log.Error(HotListLocation + ": an entry has no name");
                continue;
            }

            if (!listed.Add(name))
            {
                Log.Error("热更新Dll重复:" + name);
                continue;
            }

            if (assemblies.ContainsKey(name))
            {
                // Loaded by an earlier try: an assembly stays in the process once loaded.
                continue;
            }

            var handle = package.LoadRawFileAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, HotFileLocation, name));
            yield return handle;
            if (handle.Status != OperationStatus.Succeeded)
            {
                Log.Error("资源加载失败" + name);
                codeFailure ??= $"{name} could not be read: {handle.Error}";
                continue;
            }

            var plain = DecryptDLL(handle.Bytes);
            if (plain is null)
            {
                Log.Error("获取Dll数据失败");
                codeFailure ??= $"{name} could not be decrypted with the configured AssemblyKey and AssemblyIv";
                continue;
            }

            if (CodeAssemblies.Load(plain, name) is not { } assembly)
            {
                codeFailure ??= $"{name} was refused by the code loader";
                continue;
            }

            assemblies.Add(name, assembly);
            Log.Normal("加载热更新Dll:" + name);
        }
    }

    /// <summary>The names of a list file; null (with an error logged) when the list is missing or not a JSON array of strings.</summary>
    private static List<string>? ReadList(RawFileHandle handle, string location)
    {
        if (handle.Status != OperationStatus.Succeeded)
        {
            Log.Error($"资源加载失败{location}: {handle.Error}");
            return null;
        }

        List<string>? names = [];
        try
        {
            return SerializerMgr.Instance.Deserialize(handle.Text, ref names) ? names : null;
        }
        catch (JsonException e)
        {
            Log.Error($"{location}: {e.Message}");
            return null;
        }
    }
}
