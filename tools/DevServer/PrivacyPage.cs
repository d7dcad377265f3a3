namespace DevServer;

/// <summary>The privacy-policy page of the local stack: a stand-in for the published game's page.</summary>
internal static class PrivacyPage
{
    public const string Html = """
        <!DOCTYPE html>
        <html lang="zh-CN">
        <head><meta charset="utf-8"><title>隐私政策</title></head>
        <body>
        <h1>隐私政策</h1>
        <p>这是本地开发环境的隐私政策页面。正式发布的游戏在此处显示其隐私政策。</p>
        <p>This is the privacy policy page of the local development servers; a published game shows its own policy here.</p>
        </body>
        </html>
        """;
}
