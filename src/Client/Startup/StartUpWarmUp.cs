using System.Security.Cryptography;
using Assets;
using Engine;

namespace Client.Startup;

/// <summary>
/// Started after the first frame: while the launcher's opening sequence plays, the code
/// paths of the update run's first requests, manifest checks and decryption are loaded and compiled
/// in the background, so the run itself does not wait for them. Only throwaway data is used.
/// </summary>
internal static class StartUpWarmUp
{
    public static void Start()
    {
        _ = HttpRequest.WarmUpAsync();
        _ = AssetWarmUp.RunAsync(ResMgr.ManifestPublicKey);
        _ = Task.Run(Decryption);
    }

    private static void Decryption()
    {
        using var aes = Aes.Create();
        aes.GenerateKey();
        var iv = new byte[16];
        _ = aes.DecryptCbc(aes.EncryptCbc(iv, iv, PaddingMode.PKCS7), iv, PaddingMode.PKCS7);
    }
}
