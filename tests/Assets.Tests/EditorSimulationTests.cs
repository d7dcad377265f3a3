/*
 * Builds a simulated manifest over a source folder and starts a package from it, once with the
 * development host flag set and once without. With the flag, the package reads the text straight
 * from the source folder; without it, initialisation fails before any version or manifest step.
 */
namespace Assets.Tests;

public sealed class EditorSimulationTests : IDisposable
{
    private readonly ContentWorkspace w = new();

    public void Dispose()
    {
        // The flag is static, so leaving it true would let later tests pass or fail by run order.
        Engine.BuildFlags.IsDevelopmentHost = false;
        w.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReadsTheSourceFolderOnDevelopmentHostsOnly(bool developmentHost)
    {
        Engine.BuildFlags.IsDevelopmentHost = developmentHost;
        w.WriteSource("Assets/Text/hello.txt", "from source");
        var path = SimulatedManifestBuilder.Build(ContentWorkspace.Package, w.Source, w.Root);
        var package = w.NewRun();

        var init = w.Run(package.InitializeAsync(new EditorSimulationParameters { SimulatedManifestPath = path }));

        if (!developmentHost)
        {
            Assert.Equal(OperationStatus.Failed, init.Status);
            Assert.Contains("development hosts", init.Error);
            return;
        }

        ContentWorkspace.Succeeded(init);
        var version = ContentWorkspace.Succeeded(w.Run(package.RequestPackageVersionAsync()));
        ContentWorkspace.Succeeded(w.Run(package.UpdatePackageManifestAsync(version.PackageVersion)));
        // Zero because the files already lie in the source folder.
        Assert.Equal(0, package.CreateResourceDownloader(50, 3, 60).TotalDownloadCount);
        Assert.Equal("from source", package.LoadRawFileSync("Assets/Text/hello").Text);
    }
}
