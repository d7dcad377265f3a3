/// <summary>
/// The loading panel's bar: it follows the download fraction while the content is updating, and
/// otherwise fills over a fixed time, twenty times faster once loading has finished. It never moves
/// back: a fraction below the bar (a failed file's bytes taken off, a new download after a retry)
/// holds it where it is, and the timed fill goes on from where the download left it.
/// </summary>
internal sealed class LoadingBar
{
    /// <summary>Half the marker's travel: its centre moves from -334 to 334, so the 32-wide marker stays inside the 700-wide bar.</summary>
    public const float MarkerHalfTravel = 334f;

    /// <summary>Speed-up of the timed fill once loading has finished.</summary>
    public const float FinishedSpeedUp = 20f;

    public float maxLoadingTime = 10f;

    public float curLoadingTime;

    /// <summary>The bar's fill amount, 0 to 1.</summary>
    public float Fill { get; private set; }

    /// <summary>True once the timed fill has run past its time (until a download resets it).</summary>
    public bool IsFull => curLoadingTime > maxLoadingTime;

    /// <summary>The marker's horizontal position for the current fill.</summary>
    public float MarkerX => (Fill * MarkerHalfTravel * 2) - MarkerHalfTravel;

    /// <summary>Advances the bar by one frame.</summary>
    /// <param name="deltaTime">Seconds since the previous frame.</param>
    /// <param name="frozen">Consent or opening sequence in progress: nothing moves.</param>
    /// <param name="following">The manifest is updating or files are downloading: the bar shows <paramref name="downloadingPercent"/>.</param>
    /// <param name="downloadingPercent">The last download fraction reported.</param>
    /// <param name="loadFinish">The update run has finished.</param>
    public void Step(float deltaTime, bool frozen, bool following, float downloadingPercent, bool loadFinish)
    {
        if (frozen)
        {
            return;
        }

        if (following)
        {
            Fill = Math.Max(Fill, downloadingPercent);
            curLoadingTime = Fill * maxLoadingTime;
            return;
        }

        if (curLoadingTime <= maxLoadingTime)
        {
            curLoadingTime += loadFinish ? deltaTime * FinishedSpeedUp : deltaTime;
        }

        Fill = Math.Max(Fill, curLoadingTime <= maxLoadingTime ? curLoadingTime / maxLoadingTime : 1f);
    }
}
