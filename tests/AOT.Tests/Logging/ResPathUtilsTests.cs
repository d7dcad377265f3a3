/*
 * Checks the directory strings that ResPathUtils builds from its static base paths.
 */
namespace AOT.Tests.Logging;

public class ResPathUtilsTests
{
    [Fact]
    public void AndroidArchivePathLosesItsSchemeAndTheSlashBeforeAssets()
    {
        // The path is static, so it is put back even when the assertion fails.
        var saved = ResPathUtils.streamingAssetsPath;
        try
        {
            ResPathUtils.streamingAssetsPath = "jar:file:///data/app/base.apk!/assets";

            Assert.Equal("/data/app/base.apk!assets/Res/", ResPathUtils.GetAndroidSteamingAssetResPath());
        }
        finally
        {
            ResPathUtils.streamingAssetsPath = saved;
        }
    }

    [Fact]
    public void PersistentPathsHangOffThePersistentDirectory()
    {
        var root = ResPathUtils.persistentDataPath;

        Assert.Equal(root + "/", ResPathUtils.GetPersisdentDataPath());
        Assert.Equal(root + "/Res/", ResPathUtils.GetPersisdentDataResUrl());
        Assert.Equal(root + "/ResNew/", ResPathUtils.GetPersisdentDataResNewPath());
    }
}
