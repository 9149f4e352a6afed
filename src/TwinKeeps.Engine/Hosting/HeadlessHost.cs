namespace TwinKeeps.Engine;

/// <summary>
/// Steps a game instance without a window: scripted input and frames of <see cref="FrameSeconds"/> real
/// time. The host makes its first frame length the game step (<see cref="GameTime.StepSeconds"/>), so at 1x
/// each frame is one game step; a frame of another length, or another time scale, takes the steps it owes,
/// as a drawn frame does in the window. Every game rule is tested here. Errors raised inside the frame are
/// rethrown after the frame unless <see cref="ThrowOnError"/> is false.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<(long frame, Action<InputState> act)> script = new();

    /// <summary>Creates a host around an instance and makes the instance current on this thread.</summary>
    public HeadlessHost(GameInstance game, float frameSeconds = 1f / 60f)
    {
        Game = game;
        FrameSeconds = frameSeconds;
        game.Time.StepSeconds = frameSeconds;
        game.Headless = true;
        game.MakeCurrent();
    }

    /// <summary>Creates a host with a fresh in-memory store.</summary>
    public HeadlessHost(SceneTable? scenes = null, int seed = 0, IPreferenceStore? store = null, float frameSeconds = 1f / 60f)
        : this(new GameInstance(store, seed, scenes), frameSeconds) { }

    /// <summary>The stepped instance.</summary>
    public GameInstance Game { get; }

    /// <summary>Real seconds per frame (changing it leaves the game step as it is).</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Rethrow the first error the frame raised.</summary>
    public bool ThrowOnError { get; set; } = true;

    /// <summary>The input of the instance (write to it before stepping, or use <see cref="At"/>).</summary>
    public InputState Input => Game.Input;

    /// <summary>Schedules an input action at the start of a future frame (counted from now: 0 = next frame).</summary>
    public HeadlessHost At(int framesFromNow, Action<InputState> act)
    {
        script.Add((Game.Time.FrameCount + 1 + framesFromNow, act));
        return this;
    }

    /// <summary>Steps one frame; <paramref name="feed"/> sets this frame's input.</summary>
    public void Frame(Action<InputState>? feed = null)
    {
        Game.Input.BeginFrame();
        var next = Game.Time.FrameCount + 1;
        for (var i = 0; i < script.Count; i++)
        {
            if (script[i].frame > next) continue;
            script[i].act(Game.Input);
            script.RemoveAt(i--);
        }
        feed?.Invoke(Game.Input);
        var errors = Game.Errors.Count;
        Game.Step(FrameSeconds);
        Game.MakeCurrent();
        if (ThrowOnError && Game.Errors.Count > errors)
            throw new InvalidOperationException("A component failed during the frame.", Game.Errors[errors]);
    }

    /// <summary>Steps a number of frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of real (host) time have passed.</summary>
    public void Seconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Frames(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds, at most <paramref name="maxSeconds"/> of host time; returns whether it held.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 60f)
    {
        var limit = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Clicks the pointer at a screen point over two frames (down, then up).</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Frame(i => { i.SetPointer(at); i.SetPointerButton(0, true); });
        Frame(i => i.SetPointerButton(0, false));
    }

    /// <summary>
    /// Clicks a button where it shows on screen, as a player would; a button with no place on screen
    /// (or one the click did not reach) is pressed directly, and a frame passes.
    /// </summary>
    public void ClickButton(Button button)
    {
        var r = button.ScreenRect;
        if (r.Width > 0 && r.Height > 0)
        {
            var clicks = 0;
            void Count() => clicks++;
            button.OnClick.Add(Count);
            Click(r.Center);
            button.OnClick.Remove(Count);
            if (clicks > 0) return;
        }
        button.Click();
        Frame();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Press(Key key)
    {
        Frame(i => i.SetKey(key, true));
        Frame(i => i.SetKey(key, false));
    }
}
