using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Window;

public class WindowFrameRateTests
{
    // frames of 1/60 s for three seconds with the given state; the rate each frame ends at
    private static int[] Run(WindowFrameRate rate, double from, bool standing, bool backdrop, bool input, double seconds = 3)
    {
        var fps = new List<int>();
        for (var t = from; t < from + seconds; t += 1.0 / 60)
        {
            if (backdrop) rate.Backdrop();
            fps.Add(rate.Frame(t, standing, input));
        }
        return fps.ToArray();
    }

    [Theory]
    [InlineData(true, false, false, true)]   // paused, left alone: quiet
    [InlineData(false, true, false, true)]   // a finished battle behind its panel, left alone: quiet
    [InlineData(false, false, false, false)] // a live fight: never
    [InlineData(true, false, true, false)]   // paused, the player moving the pointer: never
    [InlineData(false, true, true, false)]
    public void A_window_left_alone_over_a_still_field_goes_quiet_after_it_settles(bool standing, bool backdrop, bool input, bool quiet)
    {
        var rate = new WindowFrameRate { FullFps = 60, QuietFps = 15, SettleSeconds = 2.5 };
        var fps = Run(rate, 10, standing, backdrop, input);
        // the settling time runs at the full rate: a panel's opening animation plays smoothly
        Assert.All(fps[..140], f => Assert.Equal(60, f));
        Assert.Equal(quiet ? 15 : 60, fps[^1]);
        Assert.Equal(quiet, rate.Quiet);
    }

    [Fact]
    public void Input_brings_the_full_rate_back_at_once_and_the_window_settles_again_before_it_is_quiet()
    {
        var rate = new WindowFrameRate();
        Assert.Equal(15, Run(rate, 0, standing: true, backdrop: false, input: false)[^1]);
        Assert.Equal(60, rate.Frame(3.1, standing: true, input: true));
        Assert.Equal(60, rate.Frame(3.2, standing: true, input: false));
        Assert.Equal(60, rate.Frame(5.6, standing: true, input: false));
        Assert.Equal(15, rate.Frame(5.8, standing: true, input: false));
        // the game stepping again (the fight resumed) is live at once
        Assert.Equal(60, rate.Frame(5.9, standing: false, input: false));
        // a backdrop is asked for each frame: a frame without the ask is live
        rate.Backdrop();
        rate.Frame(6, standing: false, input: false);
        Assert.Equal(60, rate.Frame(9, standing: false, input: false));
    }

    [Theory]
    [InlineData(60, 15, 15)]
    [InlineData(0, 15, 15)]   // uncapped live: the quiet cap still holds
    [InlineData(10, 15, 10)]  // never faster than the live cap
    [InlineData(60, 0, 60)]   // no quiet cap: stays at the live one
    public void The_quiet_cap_is_never_above_the_live_one(int full, int quietFps, int expected)
    {
        var rate = new WindowFrameRate { FullFps = full, QuietFps = quietFps };
        Assert.Equal(expected, Run(rate, 0, standing: true, backdrop: false, input: false)[^1]);
    }
    [Fact]
    public void A_backdrop_may_ask_for_a_longer_settling_and_a_pause_keeps_the_usual_one()
    {
        var rate = new WindowFrameRate { SettleSeconds = 2.5 };
        int At(double t, bool standing) { rate.Backdrop(10); return rate.Frame(t, standing, false); }
        Assert.Equal(60, At(0, false));
        Assert.Equal(60, At(9.9, false));
        Assert.Equal(15, At(10.1, false));
        rate.Frame(10.2, standing: false, input: true);
        // the game standing still settles as quickly as any pause
        Assert.Equal(60, At(10.3, true));
        Assert.Equal(15, At(12.9, true));
    }
}
