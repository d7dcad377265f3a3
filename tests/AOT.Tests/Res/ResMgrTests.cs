/*
 * Covers the launcher's resource handling: download addresses, decryption settings, the guard
 * against a second run, progress events and the lookup of built-in files. Much of this rests on
 * static state, so Dispose restores the host and version and clears the object pool, while other
 * tests undo their own changes in a finally block.
 */
using AOT.Tests.Support;
using Assets;

namespace AOT.Tests.Res;

public sealed class ResMgrTests : IDisposable
{
    private readonly string savedHost = ResMgr.FTPHost;
    private readonly string savedVersion = ResMgr.Version;

    public void Dispose()
    {
        ResMgr.FTPHost = savedHost;
        ResMgr.Version = savedVersion;
        AOTObjectPool.Clear();
    }

    [Fact]
    public void PackageHostUrlJoinsRootPlatformDirectoryAndVersionUnnormalised()
    {
        ResMgr.FTPHost = "https://cdn.example/client_api/v1/buckets/0b7e2a56-3c1d-4f8e-9a6b-1d2c3e4f5a6b/release_by_badge/CurRelease/content/";
        ResMgr.Version = "1.0.0.0";

        Assert.Equal(ResMgr.FTPHost + "/CDN/PC/1.0.0.0", ResMgr.GetHostServerURL());
        // The host ends in a slash and another is added, so the double slash is part of the
        // expected address.
        Assert.Contains("content//CDN/PC/", ResMgr.GetHostServerURL());
    }

    [Theory]
    [InlineData("a.bundle")]
    [InlineData("0354c26bff06")]
    public void RemoteAddressesOfAFileAreTheHostSlashAndTheName(string file)
    {
        var remote = new FsmResInitialize.RemoteServices("http://h/x", "http://h/x");

        Assert.Equal("http://h/x/" + file, remote.GetRemoteMainURL(file));
        // The two addresses agree because both hosts passed in are the same.
        Assert.Equal(remote.GetRemoteMainURL(file), remote.GetRemoteFallbackURL(file));
    }

    [Fact]
    public void DecryptionServiceReadsByOffsetOrStreamButNotFromMemory()
    {
        var services = new FsmResInitialize.GameDecryptionServices();
        var info = new DecryptFileInfo("f", "/nonexistent");

        // The path does not exist, so the offset has to come back without the file being opened.
        Assert.Equal(32ul, services.LoadFromFileOffset(info));
        Assert.Equal(1024u, services.GetManagedReadBufferSize());
        Assert.Throws<NotImplementedException>(() => services.LoadFromMemory(info));
    }

    [Fact]
    public void SecondRunIsRefused()
    {
        // Setting the flag by hand imitates an earlier run; a null machine then shows that Run
        // stopped before building one.
        var mgr = new ResMgr { isRun = true };

        mgr.Run();

        Assert.Null(mgr.machine);
    }

    [Fact]
    public void DownloadProgressCarriesTheCountsInOrderAndTheByteFraction()
    {
        var seen = new List<(ResMgr.ResFsmStatus, string, float)>();
        void Keep(AOTEventMsg m)
        {
            var c = (AOTEventMsg.AOTFsmResStatusChangeEventMsg)m;
            // Copies the values out at once, so the assertions do not depend on the message object
            // later.
            seen.Add((c.status, c.detailStr, c.param1));
        }

        AOTEventMgr.Instance.RegisterNew(AOTGameEventType.FsmResStautsChange, Keep);
        try
        {
            // The arguments are total files, finished files, total bytes, finished bytes: 3 of 10
            // files, and 300 / 1000 = 0.3.
            new FsmDownloadFiles().OnDownloadProgressCallback(10, 3, 1000, 300);
            new FsmDownloadFiles().OnDownloadProgressCallback(2, 0, 0, 0);
        }
        finally
        {
            // The event manager is a shared instance, so a handler left behind would also receive
            // events from later tests.
            AOTEventMgr.Instance.UnregisterNew(AOTGameEventType.FsmResStautsChange, Keep);
        }

        Assert.Equal((ResMgr.ResFsmStatus.DownloadFiles, "文件数量:3/10 总大小:0.3 / 1.0 kB", 0.3f), seen[0]);
        // With a total of zero bytes the fraction must be 0; a plain float division would give
        // NaN.
        Assert.Equal(0f, seen[1].Item3);
    }

    [Fact]
    public void BuiltinFileLookupUsesTheBuiltinManifestWhateverThePackage()
    {
        using var dir = new TempDir();
        var saved = Engine.BuiltinResources.Root;
        try
        {
            Engine.BuiltinResources.Root = dir.Path;
            StreamingAssetsHelper.ResetForTests();
            // A missing manifest means "not found", not an exception.
            Assert.False(StreamingAssetsHelper.FileExists("DefaultPackage", "abc"));

            File.WriteAllText(dir.File("BuildinFileManifest.json"), "{\"BuildinFiles\":[\"abc\"]}");
            // Reset after the manifest is written, so that the next lookup sees the new file.
            StreamingAssetsHelper.ResetForTests();

            // The manifest names no package, and the package argument does not affect the answer.
            Assert.True(StreamingAssetsHelper.FileExists("Other", "abc"));
            Assert.False(StreamingAssetsHelper.FileExists("DefaultPackage", "abd"));
        }
        finally
        {
            Engine.BuiltinResources.Root = saved;
            StreamingAssetsHelper.ResetForTests();
        }
    }
}
