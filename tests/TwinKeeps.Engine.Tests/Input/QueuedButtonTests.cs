/*
 * Checks that button changes caught between frames are played back in order, at most one change
 * per button in each frame, so a quick click is seen both going down and coming up. InputState is
 * driven directly: changes are queued first, then each BeginFrame takes what that frame may show.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Input;

public class QueuedButtonTests
{
    // events as "b+" (press of button b) and "b-" (release); frames as what each frame saw: "d" went down, "u" went up, "." nothing
    [Theory]
    [InlineData("0+ 0-", "d u .")]
    [InlineData("0+ 0- 0+ 0-", "d u d u .")]
    [InlineData("0+ 1+ 0- 1-", "dd uu ..")]
    [InlineData("0+ 0+ 0-", "d u .")]
    [InlineData("0-", ".")]
    public void Caught_presses_and_releases_come_one_change_per_button_a_frame(string events, string frames)
    {
        var input = new InputState();
        // A button is a single digit, so '0' + 1 gives button 1. A repeated press changes nothing
        // and takes up no frame: "0+ 0+ 0-" still reads "d u .".
        foreach (var e in events.Split(' '))
            input.QueuePointerButton(e[0] - '0', e[1] == '+', new Vector2(10, 20));
        var buttons = events.Split(' ').Select(e => e[0] - '0').Distinct().Order().ToArray();
        foreach (var expected in frames.Split(' '))
        {
            input.BeginFrame();
            // One letter per button in rising order, so "dd" means buttons 0 and 1 both went down
            // in this frame.
            var seen = string.Concat(buttons.Select(b => input.GetPointerButtonDown(b) ? 'd' : input.GetPointerButtonUp(b) ? 'u' : '.'));
            Assert.Equal(expected.PadRight(buttons.Length, '.')[..buttons.Length], seen);
        }
        Assert.Equal(0, input.QueuedButtonCount);
    }

    [Fact]
    public void A_frame_that_takes_a_caught_click_has_the_pointer_where_it_was()
    {
        var input = new InputState();
        input.SetPointer(new Vector2(1, 1));
        input.QueuePointerButton(0, true, new Vector2(300, 200));
        input.BeginFrame();
        Assert.True(input.PointerFromQueuedButtons);
        Assert.Equal(new Vector2(300, 200), input.PointerPosition);
        Assert.True(input.GetPointerButton(0));
        input.BeginFrame();
        // The release was not queued, so the second frame takes nothing and the pointer no longer
        // counts as coming from the queue.
        Assert.False(input.PointerFromQueuedButtons);
    }
}
