/*
 * Checks how one stream of input is shown to two readers: game steps, whose number per drawn frame
 * follows TimeScale, and the interface, which looks once per drawn frame. Counters puts a counting
 * component for each reader on one object, and the tests feed input through the host and compare
 * the two counts. The last test drives InputState by hand, without a game, to show how the two
 * views differ.
 */
using System.Numerics;

namespace TwinKeeps.Engine.Tests.Input;

/// <summary>Presses reach the game's steps exactly once, however many steps a drawn frame takes.</summary>
public class LatchedInputTests
{
    private static (HeadlessHost host, StepCounter game, DrawnCounter drawn) Counters(float scale)
    {
        var host = new HeadlessHost();
        var o = host.Game.CreateObject("counters");
        var game = o.AddComponent<StepCounter>();
        var drawn = o.AddComponent<DrawnCounter>();
        // These frames run at normal speed before the scale is set, so both counters are already
        // running even when the scale is 0 and no step would follow.
        host.Frames(2);
        host.Game.Time.TimeScale = scale;
        return (host, game, drawn);
    }

    [Theory]
    [InlineData(0.25f)] // drawn frames with no game step between the press and the release
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(4f)]    // four game steps in each drawn frame
    public void A_click_and_a_key_count_once_in_the_game_and_once_in_the_interface(float scale)
    {
        var (host, game, drawn) = Counters(scale);
        var at = new Vector2(300, 200);
        host.Click(at);
        host.Press(Key.Space);
        host.Frame(i => i.SetPointer(new Vector2(5, 5))); // the pointer moves on before a slow game's step comes
        // At a scale of 0.25 a step comes about once in four drawn frames, so eight are enough for
        // the slowest case to see the press and the release.
        host.Frames(8);
        Assert.Equal(1, game.ButtonDowns);
        Assert.Equal(1, game.ButtonUps);
        Assert.Equal(1, game.KeyDowns);
        Assert.Equal(at, game.PressedAt); // the step sees the pointer where the click was made
        Assert.Equal(1, drawn.ButtonDowns);
        Assert.Equal(1, drawn.ButtonUps);
        Assert.Equal(1, drawn.KeyDowns);
        Assert.Equal(at, drawn.PressedAt);
    }

    [Fact]
    public void A_click_caught_between_frames_reaches_one_game_step_at_4x()
    {
        var (host, game, _) = Counters(4f);
        // Press and release are both queued before any frame runs, so neither may be lost, nor may
        // the four steps of one drawn frame count them again.
        host.Input.QueuePointerButton(0, true, new Vector2(40, 50));
        host.Input.QueuePointerButton(0, false, new Vector2(40, 50));
        host.Frames(3);
        Assert.Equal(1, game.ButtonDowns);
        Assert.Equal(1, game.ButtonUps);
        Assert.Equal(new Vector2(40, 50), game.PressedAt);
    }

    [Fact]
    public void What_is_pressed_while_the_game_stands_still_is_the_interface_s_and_never_reaches_the_game()
    {
        var (host, game, drawn) = Counters(0f);
        host.Click(new Vector2(10, 10)); // a dialogue's button, say
        host.Press(Key.Space);
        Assert.Equal(1, drawn.ButtonDowns);
        Assert.Equal(1, drawn.KeyDowns);
        host.Game.Time.TimeScale = 1f;
        // Steps run again from here; the click and key made during the standstill must not be
        // delivered late. The check on Frames proves that steps did run.
        host.Frames(3);
        Assert.Equal(0, game.ButtonDowns);
        Assert.Equal(0, game.KeyDowns);
        Assert.True(game.Frames >= 3);
    }

    [Fact]
    public void A_single_step_asked_for_takes_what_was_pressed_in_its_frame()
    {
        var (host, game, _) = Counters(0f);
        var before = game.Frames;
        host.Frame(i =>
        {
            i.SetKey(Key.Space, true);
            // With the scale at 0 this is the only way to get a step. It is asked for in the frame
            // that brings the key, and the two frames after it must add no step.
            host.Game.Time.AskStep();
        });
        host.Frames(2);
        Assert.Equal(before + 1, game.Frames);
        Assert.Equal(1, game.KeyDowns);
    }

    [Fact]
    public void A_held_key_and_the_typed_text_look_the_same_in_both_views_or_belong_to_the_interface()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        input.AddText("ab");
        input.AddScroll(2);
        input.StepView = true;
        // The step takes the press and the scroll gathered so far; typed text stays hidden from
        // it.
        input.BeginGameStep();
        Assert.True(input.GetKey(Key.W));
        Assert.True(input.GetKeyDown(Key.W));
        Assert.Equal("", input.TypedText);
        Assert.Equal(2, input.ScrollDelta);
        input.BeginGameStep(); // a second step in the same drawn frame: nothing new
        Assert.True(input.GetKey(Key.W));
        Assert.False(input.GetKeyDown(Key.W));
        Assert.Equal(0, input.ScrollDelta);
        // Back in the drawn frame's view, which the two steps have not used up: the press and the
        // text are still there.
        input.StepView = false;
        Assert.True(input.GetKeyDown(Key.W));
        Assert.Equal("ab", input.TypedText);
    }
}
