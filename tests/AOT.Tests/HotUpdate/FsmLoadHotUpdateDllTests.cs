/*
 * Encrypts bytes with AES-CBC under the key and IV held by FsmLoadHotUpdateDll, then checks that
 * DecryptDLL returns the plain bytes, or null and a logged error for unusable input.
 */
using System.Security.Cryptography;
using AOT.Tests.Support;
using Engine;

namespace AOT.Tests.HotUpdate;

public class FsmLoadHotUpdateDllTests
{
    [Fact]
    public void DecryptsWhatWasEncryptedWithTheConfiguredKeyAndIv()
    {
        var plain = new byte[777];
        new Random(1).NextBytes(plain);
        using var aes = Aes.Create();
        aes.Key = FsmLoadHotUpdateDll.key;
        var encrypted = aes.EncryptCbc(plain, FsmLoadHotUpdateDll.iv, PaddingMode.PKCS7);

        Assert.Equal(plain, FsmLoadHotUpdateDll.DecryptDLL(encrypted));
    }

    [Fact]
    public void TruncatedOrMissingInputGivesNoneAndLogsTheError()
    {
        using var log = new LogCapture();
        using var aes = Aes.Create();
        aes.Key = FsmLoadHotUpdateDll.key;
        var encrypted = aes.EncryptCbc(new byte[100], FsmLoadHotUpdateDll.iv, PaddingMode.PKCS7);

        // The 100 bytes pad to 112; dropping five leaves 107, which is not a whole number of
        // 16-byte blocks.
        Assert.Null(FsmLoadHotUpdateDll.DecryptDLL(encrypted[..^5]));
        Assert.Null(FsmLoadHotUpdateDll.DecryptDLL(null));
        Assert.Equal(2, log.Texts(LogLevel.Error).Count());
    }
}
