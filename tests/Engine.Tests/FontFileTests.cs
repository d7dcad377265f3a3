namespace Engine.Tests;

public sealed class FontFileTests
{
    private static readonly string ShippedFont = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "WenQuanYiMicroHei.ttf");

    [Theory]
    [InlineData("正在启动游戏 正在准备资源 正在初始化资源 正在检查网络 正在检查版本 正在检查更新列表")]
    [InlineData("正在创建下载 正在下载资源 下载成功 正在初始化热更 正在清理缓存 游戏加载成功")]
    [InlineData("文件数量:3/10 总大小:300/1000 bytes")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz 0123456789 .,:;!?%/()[]-+=")]
    public void TheShippedFontHasEveryGlyphTheLauncherShows(string text)
    {
        var coverage = FontFile.Coverage(FontFile.SingleFont(File.ReadAllBytes(ShippedFont)));

        var missing = text.EnumerateRunes().Where(r => !coverage.Contains(r.Value)).Select(r => r.ToString()).ToList();

        Assert.Empty(missing);
    }

    [Fact]
    public void NotAFontCoversNothing()
    {
        Assert.Empty(FontFile.Coverage(new byte[64]));
        Assert.Empty(FontFile.Coverage("not a font at all, just text"u8.ToArray()));
    }
}
