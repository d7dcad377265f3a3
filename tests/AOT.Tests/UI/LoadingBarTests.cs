/*
 * Checks the loading bar's arithmetic by feeding it time steps directly, with no engine or scene.
 * The bar fills over ten seconds of curLoadingTime, follows the download fraction while following
 * is set, and speeds up once the load has finished.
 */
namespace AOT.Tests.UI;

public class LoadingBarTests
{
    [Fact]
    public void FrozenBarDoesNotMove()
    {
        var bar = new LoadingBar();

        // Frozen wins over loadFinish: neither the fill nor the time behind it moves.
        bar.Step(1f, frozen: true, following: false, 0.5f, loadFinish: true);

        Assert.Equal(0f, bar.Fill);
        Assert.Equal(0f, bar.curLoadingTime);
    }

    [Fact]
    public void TimedBarFillsOverTenSecondsThenStaysFull()
    {
        var bar = new LoadingBar();

        bar.Step(2.5f, false, false, 0, false);
        Assert.Equal(0.25f, bar.Fill, 5);
        // The marker runs linearly from -334 to 334: -334 + 668 * 0.25 = -167.
        Assert.Equal(-167f, bar.MarkerX, 3);
        bar.Step(7.5f, false, false, 0, false);
        Assert.Equal(1f, bar.Fill, 5);
        // Ten seconds give a fill of 1, but IsFull turns true on the next step.
        Assert.False(bar.IsFull);
        bar.Step(0.1f, false, false, 0, false);
        Assert.True(bar.IsFull);
        Assert.Equal(1f, bar.Fill);
        Assert.Equal(334f, bar.MarkerX);
        bar.Step(5f, false, false, 0, false);
        Assert.True(bar.IsFull);
        Assert.Equal(1f, bar.Fill);
    }

    [Fact]
    public void FinishedLoadFillsTheRestTwentyTimesFaster()
    {
        var bar = new LoadingBar();
        bar.Step(4f, false, false, 0, false);

        bar.Step(0.2f, false, false, 0, loadFinish: true);

        // 4 + 0.2 * 20 = 8 seconds; the next step adds 2.2 and passes ten.
        Assert.Equal(8f, bar.curLoadingTime, 4);
        Assert.Equal(0.8f, bar.Fill, 4);
        bar.Step(0.11f, false, false, 0, true);
        Assert.True(bar.IsFull);
    }

    [Fact]
    public void DownloadShowsTheFractionAndTheTimedFillGoesOnFromWhereTheDownloadLeftIt()
    {
        var bar = new LoadingBar();
        bar.Step(1f, false, false, 0, false);

        bar.Step(0.1f, false, following: true, downloadingPercent: 0.3f, false);
        Assert.Equal(0.3f, bar.Fill);
        Assert.Equal(-133.6f, bar.MarkerX, 3);
        // The fraction is written back as time, 0.3 * 10 = 3, so one more timed second gives 0.4.
        // The 1f passed there is ignored, as following is off.
        Assert.Equal(3f, bar.curLoadingTime, 4);
        bar.Step(1f, false, following: false, 1f, false);

        Assert.Equal(0.4f, bar.Fill, 5);
    }

    [Fact]
    public void TheBarNeverMovesBack()
    {
        var bar = new LoadingBar();
        bar.Step(6f, false, false, 0, false);
        var fills = new List<float> { bar.Fill };

        // The manifest update and a download that fails (its fraction falls as failed files are taken
        // off), then a retry whose new download starts from 0, then the timed fill.
        foreach (var fraction in new[] { 0f, 0.2f, 0.39f, 0.65f, 0.09f, 0.09f, 0f, 0.3f, 0.7f, 1f })
        {
            bar.Step(0.1f, false, following: true, fraction, false);
            fills.Add(bar.Fill);
        }

        bar.Step(0.1f, false, following: false, 0, false);
        fills.Add(bar.Fill);

        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", fills));
        // The bar starts at 0.6, so 0, 0.2 and 0.39 leave it there; 0.65 is the first fraction to
        // move it.
        Assert.Equal(0.65f, fills[4]);
        Assert.Equal(1f, bar.Fill);
    }
}
