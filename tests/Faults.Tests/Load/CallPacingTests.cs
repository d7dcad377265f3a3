using LoadTest.Running;

namespace Faults.Tests.Load;

public class CallPacingTests
{
    /// <summary>
    /// 100 calls a second on a clock of microseconds (a slot every 10,000), the first slot half a
    /// period in; each step is "time the caller asks: milliseconds it is told to wait".
    /// </summary>
    [Theory]
    [InlineData("0:5 5000:10 15000:10")]               // on time: one period apart
    [InlineData("4700:1")]                             // 0.3 ms before the slot: waits, not calls early
    [InlineData("0:5 40000:0 40500:10 50000:10")]      // late: calls at once, then one period on, no burst to catch up
    [InlineData("0:5 5000:10 30000:0 30000:10")]       // each slot taken once: asked twice at once, the second waits a period
    public void CallsFallInTheirSlots(string steps)
    {
        long now = 0;
        var pacing = new CallPacing(100, 0.5, () => now, 1_000_000);
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            now = long.Parse(parts[0]);
            Assert.True(long.Parse(parts[1]) == pacing.TakeNextSlot(), $"at {now} µs of \"{steps}\"");
        }
    }
}
