/*
 * Tests ButtonLatch, which compares the button events read in a frame with the up or down state
 * before and after it and reports the taps that the state alone did not show. The table test plays
 * short scripts frame by frame through one latch, because a press and its release may come in
 * different frames.
 */
using Engine.Input;

namespace Engine.Tests;

public sealed class ButtonLatchTests
{
    // Each frame: the events read that frame ("P" press, "R" release) and the state the window reported.
    [Theory]
    [InlineData("nothing happens", new[] { "", "", "" }, "uuu", 0)]
    [InlineData("a slow click the state saw", new[] { "P", "", "R" }, "ddu", 0)]
    [InlineData("a tap between two frames", new[] { "PR", "" }, "uu", 1)]
    [InlineData("two taps between two frames", new[] { "PRPR" }, "u", 2)]
    [InlineData("a tap whose release is read a frame after its press", new[] { "P", "R", "" }, "uuu", 1)]
    [InlineData("events read a frame before the state shows them", new[] { "P", "", "R", "" }, "udduu", 0)]
    [InlineData("a press the state saw, then a tap while held", new[] { "P", "RP" }, "dd", 1)]
    [InlineData("a tap, then a press the state shows as held", new[] { "PRP", "" }, "dd", 1)]
    [InlineData("a lone press whose state never comes is dropped, not paired later", new[] { "P", "", "", "", "", "R" }, "uuuuuu", 0)]
    public void CountsTheTapsTheStateMissed(string because, string[] frames, string states, int taps)
    {
        var latch = new ButtonLatch();
        var wasDown = false;
        var missed = new List<ButtonEvent>();

        for (var f = 0; f < states.Length; f++)
        {
            // A script may have fewer event entries than states; the remaining frames then have no
            // events, as in the row with four entries and five states.
            var events = f < frames.Length ? frames[f].Select(c => new ButtonEvent(c == 'P', Vector2.Zero)).ToList() : [];
            var down = states[f] == 'd';
            latch.Update(wasDown, down, events, missed);
            wasDown = down;
        }

        // Each missed tap adds two events, its press and its release, so "PRPR" with the state up
        // gives 4 events for 2 taps.
        Assert.True(taps * 2 == missed.Count, $"{because}: {missed.Count / 2} taps found, {taps} expected");
    }

    [Fact]
    public void EachMissedTapKeepsThePositionsOfItsPressAndRelease()
    {
        var latch = new ButtonLatch();
        var missed = new List<ButtonEvent>();
        ButtonEvent[] events =
        [
            new(true, new Vector2(10, 20)), new(false, new Vector2(11, 21)),
            new(true, new Vector2(300, 400)), new(false, new Vector2(300, 400)),
        ];

        // The state is up before and after, so it saw neither tap and all four events must come
        // out, in order and with their own positions.
        latch.Update(wasDown: false, down: false, [.. events], missed);

        Assert.Equal(events, missed);
    }
}
