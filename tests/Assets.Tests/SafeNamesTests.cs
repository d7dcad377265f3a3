/*
 * Tables of accepted and refused inputs for three rules: a file name must stay in its folder, a
 * location must be relative and never climb, and a content address must use HTTPS or loopback
 * HTTP.
 */
using Assets.Security;

namespace Assets.Tests;

public sealed class SafeNamesTests
{
    /// <summary>
    /// Two dots are refused anywhere, even in a..b, which has no separator. Null and empty give
    /// false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("3f9a.bin", true)]
    [InlineData("DefaultPackage_1a2b.manifest", true)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("C:x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void FileNamesStayInTheirFolder(string? name, bool safe) => Assert.Equal(safe, SafeNames.IsFileName(name));

    [Theory]
    [InlineData("Assets/Dlls/HotUpdate/Game.dll", true)]
    [InlineData("Assets/../../etc/passwd", false)]
    [InlineData("/Assets/a", false)]
    [InlineData("Assets//a", false)]
    [InlineData("Assets\\a", false)]
    [InlineData("C:/a", false)]
    public void LocationsAreRelativeAndNeverClimb(string location, bool safe) => Assert.Equal(safe, SafeNames.IsLocation(location));

    [Theory]
    [InlineData("https://cdn.example.com/content/", true)]
    [InlineData("http://127.0.0.1:8080/content/", true)]
    [InlineData("http://localhost/content/", true)]
    [InlineData("http://[::1]/content/", true)]
    [InlineData("http://10.0.0.5/content/", false)]
    [InlineData("http://cdn.example.com/content/", false)]
    [InlineData("content/", false)]
    public void OnlyHttpsOrLoopbackHttpIsUsed(string url, bool allowed) => Assert.Equal(allowed, ContentAddressRule.Check(url) is null);
}
