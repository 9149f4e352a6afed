namespace TwinKeeps.Engine;

/// <summary>
/// The frame rate the window draws at. A live game draws at <see cref="FullFps"/>. A window left alone over a
/// field that stands still (the game paused: no game steps) or that is only a backdrop (a finished battle behind
/// its end panel: the game asks <see cref="Backdrop"/> each drawn frame) draws at <see cref="QuietFps"/> once that
/// has lasted <see cref="SettleSeconds"/> with no input, so that a panel's opening animation plays at the full
/// rate while an unattended window stops burning the machine (a software rasteriser draws every frame on the CPU).
/// Any input (the pointer moving, a button, a key, the wheel) brings the full rate back at once.
/// </summary>
public sealed class WindowFrameRate
{
    /// <summary>The frame cap of a live game (0: as fast as the machine draws).</summary>
    public int FullFps = 60;

    /// <summary>The frame cap of a quiet window.</summary>
    public int QuietFps = 15;

    /// <summary>Real seconds a still window with no input stays at the full rate before it goes quiet.</summary>
    public double SettleSeconds = 2.5;

    private bool backdrop;
    private double backdropSettle;
    private double quietSince = -1;

    /// <summary>The registered instance of a game, created on first use.</summary>
    public static WindowFrameRate Of(GameInstance game) => game.GetOrAddService(static _ => new WindowFrameRate());

    /// <summary>True while the window draws at the quiet rate.</summary>
    public bool Quiet { get; private set; }

    /// <summary>The cap the window is to draw the next frame at.</summary>
    public int Fps => Quiet && QuietFps > 0 && (FullFps <= 0 || QuietFps < FullFps) ? QuietFps : FullFps;

    /// <summary>
    /// Says that what this drawn frame shows of the field is only a backdrop behind a panel (a battle that is
    /// over): with no input for a while, the window may go quiet though the game still steps.
    /// </summary>
    public void Backdrop() => Backdrop(SettleSeconds);

    /// <summary>
    /// <see cref="Backdrop()"/> for a field that settles over <paramref name="settleSeconds"/> of no input (a menu's
    /// diorama: the player may be looking at it a while before leaving the window alone).
    /// </summary>
    public void Backdrop(double settleSeconds)
    {
        backdropSettle = backdrop ? Math.Min(backdropSettle, settleSeconds) : settleSeconds;
        backdrop = true;
    }

    /// <summary>
    /// Takes a drawn frame at <paramref name="now"/> real seconds: <paramref name="standing"/> when the game took no
    /// step and stands still, <paramref name="input"/> when the player did anything. Returns <see cref="Fps"/>.
    /// </summary>
    public int Frame(double now, bool standing, bool input)
    {
        var calm = (standing || backdrop) && !input;
        var settle = standing || !backdrop ? SettleSeconds : backdropSettle;
        backdrop = false;
        if (!calm) quietSince = -1;
        else if (quietSince < 0) quietSince = now;
        Quiet = calm && now - quietSince >= settle;
        return Fps;
    }
}
