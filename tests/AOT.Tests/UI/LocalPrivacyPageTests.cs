/*
 * Starts the local content server and fetches its privacy page over HTTP, checking status, media
 * type, text and path.
 */
using AOT.Tests.Support;
using DevServer;

namespace AOT.Tests.UI;

/// <summary>The local stack's privacy-policy page, which the privacy button opens when no page is configured.</summary>
public sealed class LocalPrivacyPageTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task TheLocalContentServerServesThePrivacyPageAtTheLaunchersPath()
    {
        // The published folder stays empty, so the page cannot come from published content.
        Directory.CreateDirectory(dir.File("publish"));
        using var server = ContentServer.Start(dir.File("publish"));
        using var http = new HttpClient();

        using var response = await http.GetAsync(server.PrivacyPageUrl);

        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // The text is Chinese for "privacy policy"; finding it also shows that the encoding
        // survives.
        Assert.Contains("隐私政策", await response.Content.ReadAsStringAsync());
        Assert.EndsWith("/games/privacy.html", server.PrivacyPageUrl);
    }
}
