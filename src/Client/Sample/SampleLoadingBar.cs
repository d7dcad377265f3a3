/*
 * Adds up frame time in each update and turns it into a fill fraction for the bar and status text,
 * skipping widgets left unset.
 */
using Engine;
using Engine.UI;

namespace Client.Sample;

/// <summary>The sample scene's bar: fills over a few seconds, then starts again; the button quits.</summary>
public sealed class SampleLoadingBar : Component
{
    public UIImage? bar;
    public UIText? status;
    public UIButton? quitButton;
    public float secondsToFill = 4f;

    private float elapsed;

    protected override void Awake()
    {
        if (quitButton is not null)
        {
            quitButton.OnClick += App.Quit;
        }
    }

    protected override void Update()
    {
        elapsed += EngineTime.DeltaTime;
        // The extra second keeps the full bar visible: at the default 4, fill stays 1 from 4 to 5
        // seconds, then restarts.
        if (elapsed > secondsToFill + 1f)
        {
            elapsed = 0;
        }

        var fill = Math.Min(elapsed / secondsToFill, 1f);
        if (bar is not null)
        {
            bar.FillAmount = fill;
        }

        if (status is not null)
        {
            status.Text = fill >= 1f ? "游戏加载成功" : "正在启动游戏";
        }
    }
}
