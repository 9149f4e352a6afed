using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>Keys the game reads; hosts map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F11, PageUp, PageDown,
    LeftBracket, RightBracket, Period,
}

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>The finger moved this frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger went up this frame.</summary>
    Ended,
}

/// <summary>One finger on the screen.</summary>
/// <param name="FingerId">Stable id of the finger while it is down.</param>
/// <param name="Position">Screen position in pixels, origin top left.</param>
/// <param name="Delta">Movement since the last frame in pixels.</param>
/// <param name="Phase">Phase in this frame.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>
/// The input of the current frame: pointer, buttons, keys, touches, typed text and named axes. The
/// window host fills it from the real devices once per drawn frame; the headless host from a script. Screen
/// positions are in pixels with the origin at the top left of the window.
/// Two views: the drawn frame's own pass (interface, cameras, menus) sees this drawn frame's presses and
/// releases; a game step sees those latched since the previous game step, each in exactly one step, so a
/// press counts once whether a drawn frame takes no step (a slow or stopped game) or several (a fast one).
/// Held keys and buttons, the pointer's place and the fingers are the same in both views.
/// </summary>
public sealed class InputState
{
    // the game step's view: the edges latched since the previous step, handed to the step running now
    private readonly HashSet<Key> pendingDown = new(), pendingUp = new(), stepDown = new(), stepUp = new();
    private readonly bool[] pendingButtonsDown = new bool[3], pendingButtonsUp = new bool[3];
    private readonly bool[] stepButtonsDown = new bool[3], stepButtonsUp = new bool[3];
    private Vector2? pendingPressAt, stepPressAt;
    private float pendingScroll, stepScroll;
    private Vector2 pendingPointerDelta, stepPointerDelta;
    private Vector2 pointerPosition;

    private readonly HashSet<Key> held = new();
    private readonly Dictionary<Key, int> taps = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsDown = new bool[3];
    private readonly bool[] buttonsUp = new bool[3];
    private readonly List<Touch> touches = new();
    private readonly Queue<(int button, bool pressed, Vector2 at)> queuedButtons = new();
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private Vector2 lastPointer;
    private bool hasLastPointer;

    /// <summary>
    /// True while a game step reads the input (the game sets it): edges are the ones latched for the step.
    /// </summary>
    public bool StepView { get; internal set; }

    /// <summary>
    /// Pointer position in pixels. A game step that took a button's press or release sees the pointer where the
    /// first of them happened (a click on the field lands where it was made, however late the step comes).
    /// </summary>
    public Vector2 PointerPosition => StepView && stepPressAt is { } at ? at : pointerPosition;

    /// <summary>Pointer movement since the last frame (in a game step: since the last step) in pixels.</summary>
    public Vector2 PointerDelta => StepView ? stepPointerDelta : frameDelta;

    /// <summary>Scroll wheel movement this frame (in a game step: since the last step; positive away from the user).</summary>
    public float ScrollDelta => StepView ? stepScroll : frameScroll;

    /// <summary>Characters typed this frame (the interface's; a game step sees none).</summary>
    public string TypedText => StepView ? "" : typed;

    private Vector2 frameDelta;
    private float frameScroll;
    private string typed = "";

    /// <summary>Screen size in pixels, as the host reports it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>True when the mouse acts as one finger (the touch controls on a desktop).</summary>
    public bool MouseAsTouch { get; set; }

    /// <summary>True when the device has a touch screen (or the mouse acts as one).</summary>
    public bool TouchSupported { get; set; }

    /// <summary>Scale of the "Mouse X"/"Mouse Y" axes: axis units per pixel.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>Fingers on the screen this frame.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Number of fingers this frame.</summary>
    public int TouchCount => touches.Count;

    /// <summary>The touch at an index of <see cref="Touches"/>.</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key k) => held.Contains(k);

    /// <summary>True in the frame (or the game step) the key went down.</summary>
    public bool GetKeyDown(Key k) => (StepView ? stepDown : down).Contains(k);

    /// <summary>
    /// How many times the key went down in this drawn frame: a quick typist's presses can come several to a frame
    /// (text editing deletes once for each).
    /// </summary>
    public int GetKeyDownCount(Key k) => Math.Max(taps.TryGetValue(k, out var n) ? n : 0, down.Contains(k) ? 1 : 0);

    /// <summary>Counts one more press of the key in this drawn frame (the window's queue of presses).</summary>
    public void AddKeyTap(Key k) => taps[k] = (taps.TryGetValue(k, out var n) ? n : 0) + 1;

    /// <summary>True in the frame (or the game step) the key went up.</summary>
    public bool GetKeyUp(Key k) => (StepView ? stepUp : up).Contains(k);

    /// <summary>True while pointer button b (0 left, 1 right, 2 middle) is held.</summary>
    public bool GetPointerButton(int b) => b is >= 0 and < 3 && buttons[b];

    /// <summary>True in the frame (or the game step) pointer button b went down.</summary>
    public bool GetPointerButtonDown(int b) => b is >= 0 and < 3 && (StepView ? stepButtonsDown : buttonsDown)[b];

    /// <summary>True in the frame (or the game step) pointer button b went up.</summary>
    public bool GetPointerButtonUp(int b) => b is >= 0 and < 3 && (StepView ? stepButtonsUp : buttonsUp)[b];

    /// <summary>True when any key or pointer button is held.</summary>
    public bool AnyKey => held.Count > 0 || buttons[0] || buttons[1] || buttons[2];

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" from WASD and the arrow keys (-1 to 1), "Mouse X" and
    /// "Mouse Y" from pointer movement, "Mouse ScrollWheel" from the wheel. Unknown names read 0.
    /// </summary>
    public float GetAxis(string name)
    {
        if (axisOverrides.TryGetValue(name, out var o)) return o;
        return name switch
        {
            "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
            "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
            "Mouse X" => PointerDelta.X * MouseAxisScale,
            "Mouse Y" => -PointerDelta.Y * MouseAxisScale,
            "Mouse ScrollWheel" => ScrollDelta * 0.1f,
            _ => 0f,
        };
    }

    // ---- feeding, by hosts ----

    /// <summary>Starts a new frame of input: clears the one-frame events.</summary>
    public void BeginFrame()
    {
        taps.Clear();
        down.Clear();
        up.Clear();
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        frameScroll = 0;
        typed = "";
        frameDelta = Vector2.Zero;
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended) touches.RemoveAt(i);
            else touches[i] = t with { Phase = TouchPhase.Stationary, Delta = Vector2.Zero };
        }
        ApplyQueuedButtons();
    }

    /// <summary>Hands the edges latched since the previous game step to the step about to run (the game calls it).</summary>
    internal void BeginGameStep()
    {
        Swap(pendingDown, stepDown);
        Swap(pendingUp, stepUp);
        for (var b = 0; b < 3; b++)
        {
            stepButtonsDown[b] = pendingButtonsDown[b];
            stepButtonsUp[b] = pendingButtonsUp[b];
        }
        stepPressAt = pendingPressAt;
        stepScroll = pendingScroll;
        stepPointerDelta = pendingPointerDelta;
        DropLatched();

        static void Swap(HashSet<Key> from, HashSet<Key> to)
        {
            to.Clear();
            foreach (var k in from) to.Add(k);
        }
    }

    /// <summary>
    /// Forgets the edges latched for the game (the game calls it when a drawn frame passes with the game standing
    /// still: what was pressed meanwhile was meant for the interface, not for the field).
    /// </summary>
    internal void DropLatched()
    {
        pendingDown.Clear();
        pendingUp.Clear();
        Array.Clear(pendingButtonsDown);
        Array.Clear(pendingButtonsUp);
        pendingPressAt = null;
        pendingScroll = 0;
        pendingPointerDelta = Vector2.Zero;
    }

    /// <summary>Edges waiting for the next game step (tests).</summary>
    internal bool HasLatched =>
        pendingDown.Count > 0 || pendingUp.Count > 0 || pendingPressAt is not null || pendingScroll != 0;

    /// <summary>True when this frame's pointer position came from queued button events.</summary>
    public bool PointerFromQueuedButtons { get; private set; }

    /// <summary>Button events still waiting for a frame of their own.</summary>
    public int QueuedButtonCount => queuedButtons.Count;

    /// <summary>
    /// Queues a press or release of pointer button b at a position, caught between two frames (a
    /// click shorter than a frame). Frames take them in order, at most one change per button a frame,
    /// so each press shows for at least one frame and each press and release is exactly one click.
    /// </summary>
    public void QueuePointerButton(int b, bool pressed, Vector2 at)
    {
        if (b is >= 0 and < 3) queuedButtons.Enqueue((b, pressed, at));
    }

    private void ApplyQueuedButtons()
    {
        PointerFromQueuedButtons = false;
        Span<bool> changed = stackalloc bool[3];
        while (queuedButtons.TryPeek(out var e))
        {
            // a button that changed this frame waits, and so does everything after it
            if (changed[e.button]) break;
            queuedButtons.Dequeue();
            if (buttons[e.button] == e.pressed) continue;
            SetPointer(e.at);
            SetPointerButton(e.button, e.pressed);
            changed[e.button] = true;
            PointerFromQueuedButtons = true;
        }
    }

    /// <summary>Sets the pointer position (movement is measured from the last position).</summary>
    public void SetPointer(Vector2 position)
    {
        if (hasLastPointer)
        {
            frameDelta += position - lastPointer;
            pendingPointerDelta += position - lastPointer;
        }
        lastPointer = position;
        hasLastPointer = true;
        pointerPosition = position;
        if (MouseAsTouch && buttons[0])
            MoveTouch(0, position);
    }

    /// <summary>Sets the state of pointer button b.</summary>
    public void SetPointerButton(int b, bool pressed)
    {
        if (b is < 0 or >= 3 || buttons[b] == pressed) return;
        buttons[b] = pressed;
        if (pressed) buttonsDown[b] = pendingButtonsDown[b] = true;
        else buttonsUp[b] = pendingButtonsUp[b] = true;
        pendingPressAt ??= pointerPosition;
        if (MouseAsTouch && b == 0)
        {
            if (pressed) BeginTouch(0, pointerPosition);
            else EndTouch(0);
        }
    }

    /// <summary>Sets the state of a key.</summary>
    public void SetKey(Key k, bool pressed)
    {
        if (pressed)
        {
            if (held.Add(k)) { down.Add(k); pendingDown.Add(k); }
        }
        else if (held.Remove(k)) { up.Add(k); pendingUp.Add(k); }
    }

    /// <summary>Adds wheel movement.</summary>
    public void AddScroll(float delta)
    {
        frameScroll += delta;
        pendingScroll += delta;
    }

    /// <summary>Adds typed characters.</summary>
    public void AddText(string text) => typed += text;

    /// <summary>Puts a finger down.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        touches.RemoveAll(t => t.FingerId == fingerId);
        touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
    }

    /// <summary>Moves a finger that is down.</summary>
    public void MoveTouch(int fingerId, Vector2 position)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId != fingerId || t.Phase == TouchPhase.Ended) continue;
            var delta = position - t.Position;
            if (delta == Vector2.Zero) return;
            touches[i] = new Touch(fingerId, position, t.Delta + delta,
                t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
            return;
        }
    }

    /// <summary>Lifts a finger.</summary>
    public void EndTouch(int fingerId)
    {
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) touches[i] = touches[i] with { Phase = TouchPhase.Ended };
    }

    /// <summary>Forces a named axis to a value (for scripted tests); null clears it.</summary>
    public void OverrideAxis(string name, float? value)
    {
        if (value is float v) axisOverrides[name] = v; else axisOverrides.Remove(name);
    }

    /// <summary>Releases every key, button and finger.</summary>
    public void ReleaseAll()
    {
        foreach (var k in held.ToArray()) SetKey(k, false);
        for (var b = 0; b < 3; b++) SetPointerButton(b, false);
        for (var i = 0; i < touches.Count; i++) touches[i] = touches[i] with { Phase = TouchPhase.Ended };
        queuedButtons.Clear();
    }
}
