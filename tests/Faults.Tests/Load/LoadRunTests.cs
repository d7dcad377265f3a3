/*
 * Runs the load and soak drivers for a few seconds inside the shared engine and judges them by the
 * reports they return. Each report is assigned inside the callback and read after engine.Run, and
 * its text becomes the failure message of most assertions.
 */
using Faults.Tests.Harness;
using LoadTest.Running;

namespace Faults.Tests.Load;

/// <summary>Short versions of the load and soak runs against in-process servers.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoadRunTests(EngineFixture engine)
{
    [Fact]
    public void ManySessionsGetEveryAnswerOnceWithoutGrowth()
    {
        LoadReport? report = null;
        engine.Run(runtime => report = LoadRun.Run(runtime, new LoadOptions
        {
            Sessions = 20,
            Duration = TimeSpan.FromSeconds(3),
            Warmup = TimeSpan.FromSeconds(1),
        }));

        Assert.True(report!.CallsSound, report.ToString());
        Assert.Equal(0, report.Calls.Lost);
        Assert.Equal(0, report.Calls.Unmatched);
        Assert.True(report.NoGrowth, report.ToString());
        Assert.Equal(0, report.Errors);
    }

    [Fact]
    public void OneClientWithPingAndPeriodicCallsStaysSound()
    {
        SoakReport? report = null;
        engine.Run(runtime => report = SoakRun.Run(runtime, new SoakOptions
        {
            Duration = TimeSpan.FromSeconds(5),
            CallInterval = TimeSpan.FromMilliseconds(250),
            SampleInterval = TimeSpan.FromSeconds(1),
            Warmup = TimeSpan.FromSeconds(1),
        }));

        Assert.True(report!.Passed, report.ToString());
        // One call per 250 ms gives room for about 20 in five seconds; the bound of 5 also rejects
        // a run that passes with hardly any traffic.
        Assert.True(report.Calls.Answered >= 5, report.ToString());
        Assert.True(report.Samples >= 4, report.ToString());
    }
}
