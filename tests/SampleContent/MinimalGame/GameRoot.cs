using Engine;
using Engine.UI;

namespace MinimalGame;

/// <summary>The minimal game's root: shows that downloaded code runs by drawing a text and logging its frames.</summary>
public sealed class GameRoot : Component
{
    public const string RunningLine = "[sample-game] running";

    /// <summary>The text this component writes.</summary>
    public UIText? label;

    private int frames;

    protected override void Start()
    {
        EngineLog.Info("[sample-game] started under " + (GameObject.Parent?.Name ?? "the scene"));
    }

    protected override void Update()
    {
        frames++;
        if (label is not null)
        {
            label.Text = "示例游戏运行中 Sample game running\n帧 " + frames;
        }

        if (frames == 3)
        {
            EngineLog.Info(RunningLine);
        }
    }
}
