/*
 * Plays pointer, touch and keyboard input into a headless game and checks which element receives
 * it and what the widgets make of it. Fixture gives each test a 1920x1080 screen and one canvas;
 * Down, Move and Up each run one frame, so a drag is a row of such calls. Most tests then read
 * HitTest, the state of a widget or the calls that reached its listeners. Screen y grows downwards
 * while the offsets in UiPlace grow upwards, so an element placed 200 above the centre is clicked
 * at y = 340.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Ui;

public class UiInteractionTests
{
    // at 1920x1080 reference pixels and screen pixels coincide, so the fixtures read directly
    private static (HeadlessHost host, Canvas canvas) Fixture()
    {
        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1920, 1080);
        return (host, UiKit.Canvas(host.Game, "Canvas"));
    }

    /// <summary>
    /// The button stays down until Up runs, so Move calls in between are part of the same press.
    /// </summary>
    private static void Down(HeadlessHost h, Vector2 p) => h.Frame(i => { i.SetPointer(p); i.SetPointerButton(0, true); });
    private static void Move(HeadlessHost h, Vector2 p) => h.Frame(i => i.SetPointer(p));
    private static void Up(HeadlessHost h, Vector2 p) => h.Frame(i => { i.SetPointer(p); i.SetPointerButton(0, false); });

    [Fact]
    public void TopmostElementTakesThePointer()
    {
        var (host, canvas) = Fixture();
        var back = UiKit.Panel(canvas, "Back", UiPlace.Center(600, 600));
        var front = UiKit.Panel(canvas, "Front", UiPlace.Center(200, 200));
        var ui = UiSystem.Of(host.Game);
        var centre = new Vector2(960, 540);
        // Within one canvas the panel made later lies in front.
        Assert.Same(front, ui.HitTest(centre));
        // 250 to the right is outside the front panel, which reaches 100 from the centre, but
        // inside the back one, which reaches 300.
        Assert.Same(back, ui.HitTest(centre + new Vector2(250, 0)));
        // Outside both panels nothing is hit, so the canvas itself does not take the pointer.
        Assert.Null(ui.HitTest(new Vector2(10, 10)));

        // a canvas with a higher sort order is on top, even when made first
        var overlay = UiKit.Canvas(host.Game, "Overlay", sortOrder: 5);
        var top = UiKit.Panel(overlay, "Top", UiPlace.Center(100, 100));
        var under = UiKit.Canvas(host.Game, "Under", sortOrder: -1);
        // Fills the screen and is made last, yet the sort order of -1 keeps it below the rest.
        UiKit.Panel(under, "Hidden below", UiPlace.Fill());
        Assert.Same(top, ui.HitTest(centre));

        // text is not a raycast target, so a label over a panel lets the panel have the pointer
        UiKit.Label(front, "Hello");
        // The overlay panel has to go first, or it would hide the result for the label.
        top.Object.SetActive(false);
        Assert.Same(front, ui.HitTest(centre));
    }

    [Fact]
    public void CanvasesComeAndGoWithTheirObjects()
    {
        var (host, canvas) = Fixture();
        var ui = UiSystem.Of(host.Game);
        var centre = new Vector2(960, 540);
        // Fills the screen, so something is still there to be hit after the other canvases have
        // gone.
        UiKit.Panel(canvas, "Back", UiPlace.Fill());

        // a canvas made hidden and shown later, one copied from a template, and one removed
        var late = UiKit.Canvas(host.Game, "Late", sortOrder: 2);
        var latePanel = UiKit.Panel(late, "Late panel", UiPlace.Center(200, 200));
        late.Object.SetActive(false);
        // One frame passes while the canvas is hidden; after it is shown again, the hit test must
        // find it without another frame.
        host.Frame();
        late.Object.SetActive(true);
        Assert.Same(latePanel, ui.HitTest(centre));

        var template = host.Game.CreateTemplate("Popup");
        var tc = template.AddComponent<Canvas>();
        // Above the 2 of the late canvas, so the copy must win at the centre, where both have a
        // panel.
        tc.SortOrder = 3;
        tc.RaycastTarget = false;
        var tp = host.Game.CreateTemplate("Popup panel", template.Transform);
        var img = tp.AddComponent<Image>();
        img.SetPlace(UiPlace.Center(100, 100));
        var copy = host.Game.Instantiate(template);
        var copied = copy.FindChild("Popup panel")!.GetComponent<Image>();
        // The element hit must be the image in the copy, and it is found before any frame has run.
        Assert.Same(copied, ui.HitTest(centre));

        // RemoveNow has to show in the very next hit test, whereas Remove below is given a frame
        // to take effect.
        host.Game.RemoveNow(copy);
        Assert.Same(latePanel, ui.HitTest(centre));
        host.Game.Remove(late.Object);
        host.Frame();
        Assert.NotSame(latePanel, ui.HitTest(centre));
        // The panel that fills the first canvas still answers.
        Assert.NotNull(ui.HitTest(centre));
    }

    [Fact]
    public void HiddenTransparentAndPassThroughGroupsGetNothing()
    {
        var (host, canvas) = Fixture();
        var back = UiKit.Panel(canvas, "Back", UiPlace.Fill());
        var front = UiKit.Panel(canvas, "Front", UiPlace.Center(200, 200));
        var ui = UiSystem.Of(host.Game);
        var centre = new Vector2(960, 540);

        front.Object.SetActive(false);
        Assert.Same(back, ui.HitTest(centre));
        front.Object.SetActive(true);

        var group = front.Object.AddComponent<GroupAlpha>();
        // At an alpha of 0 the group lets the pointer through; half transparent, it takes it
        // again.
        group.Alpha = 0;
        Assert.Same(back, ui.HitTest(centre));
        group.Alpha = 0.5f;
        Assert.Same(front, ui.HitTest(centre));
        // The group is still visible here, so the flag alone makes the pointer pass.
        group.BlocksPointer = false;
        Assert.Same(back, ui.HitTest(centre));

        // Blocking is switched on again next, so that the disabled panel is the only reason left
        // for the pointer to reach the back.
        front.Enabled = false;
        group.BlocksPointer = true;
        Assert.Same(back, ui.HitTest(centre));
    }

    [Fact]
    public void NonInteractableGroupBlocksUseButStillCoversTheBattle()
    {
        var (host, canvas) = Fixture();
        var panel = UiKit.Panel(canvas, "Panel", UiPlace.Center(600, 400));
        var clicks = 0;
        var b = UiKit.Button(panel, "Go", "Go");
        b.OnClick.Add(() => clicks++);
        panel.Object.AddComponent<GroupAlpha>().Interactable = false;
        // The button has no place of its own and lies at the centre of the panel, so this click is
        // right on it.
        host.Click(new Vector2(960, 540));
        Assert.Equal(0, clicks);
        host.Frame(i => i.SetPointer(new Vector2(960, 540)));
        // The pointer still counts as over the interface, so a caller can tell this tap from one
        // on the battlefield, while the button shows no hover.
        Assert.True(UiSystem.IsPointerOverElement());
        Assert.False(b.Hovered);
    }

    [Fact]
    public void OverInterfaceTestForPointerAndFingers()
    {
        var (host, canvas) = Fixture();
        // Offset 20 from the right and bottom edges, the button covers x 1700 to 1900 and y 980 to
        // 1060.
        UiKit.Button(canvas, "Bomb", "Bomb", place: UiPlace.At(UiAnchor.BottomRight, -20, 20, 200, 80));
        host.Frame(i => i.SetPointer(new Vector2(1800, 1020)));
        Assert.True(UiSystem.IsPointerOverElement());
        host.Frame(i => i.SetPointer(new Vector2(900, 500)));
        Assert.False(UiSystem.IsPointerOverElement());

        // The mouse was last off the button, so the final check without an id can only be true
        // because of finger 3.
        host.Frame(i => { i.BeginTouch(3, new Vector2(1800, 1020)); i.BeginTouch(7, new Vector2(100, 100)); });
        Assert.True(UiSystem.IsPointerOverElement(3));
        Assert.False(UiSystem.IsPointerOverElement(7));
        // A finger that is not on the screen is over nothing.
        Assert.False(UiSystem.IsPointerOverElement(9));
        // on a touch screen the first finger is the pointer
        Assert.True(UiSystem.IsPointerOverElement());
    }

    [Fact]
    public void ButtonClicksOnlyOnReleaseOverTheSameButton()
    {
        var (host, canvas) = Fixture();
        // The offsets of -300 and 300 from the centre at 960 put the buttons at x = 660 and x =
        // 1260.
        var a = UiKit.Button(canvas, "A", "A", place: UiPlace.Center(200, 64, -300));
        var b = UiKit.Button(canvas, "B", "B", place: UiPlace.Center(200, 64, 300));
        var clicksA = 0;
        var clicksB = 0;
        a.OnClick.Add(() => clicksA++);
        b.OnClick.Add(() => clicksB++);
        var overA = new Vector2(660, 540);
        var overB = new Vector2(1260, 540);

        Down(host, overA);
        Assert.True(a.Pressed);
        // The press alone must not click; the release does.
        Assert.Equal(0, clicksA);
        Up(host, overA);
        Assert.Equal(1, clicksA);
        Assert.False(a.Pressed);

        // pressed on A, released on B: nobody clicks
        Down(host, overA);
        Move(host, overB);
        // The button stops being pressed as soon as the pointer leaves it, even though the mouse
        // button is still down.
        Assert.False(a.Pressed);
        Up(host, overB);
        Assert.Equal((1, 0), (clicksA, clicksB));

        // dragged off and back on before release still clicks
        Down(host, overA);
        // Nothing lies at this point, and the press stays tied to A while the pointer is away.
        Move(host, new Vector2(100, 100));
        Move(host, overA);
        Up(host, overA);
        Assert.Equal(2, clicksA);

        // not interactable: no click, no hover
        a.Interactable = false;
        host.Click(overA);
        Assert.Equal(2, clicksA);
        // The pointer is still over A, so the missing hover is due to Interactable alone.
        Assert.False(a.Hovered);

        // a touch acts as the pointer
        host.Frame(i => i.BeginTouch(1, overB));
        // No position is given for the release, so the touch ends where it began, over B.
        host.Frame(i => i.EndTouch(1));
        Assert.Equal(1, clicksB);

        // a tap on a button counts while another finger already drags across the battlefield
        host.Frame(i => i.BeginTouch(4, new Vector2(100, 900)));
        // Finger 4 is down before, during and after the tap of finger 5, so it must not keep the
        // pointer to itself.
        host.Frame(i => { i.MoveTouch(4, new Vector2(160, 880)); i.BeginTouch(5, overB); });
        host.Frame(i => { i.MoveTouch(4, new Vector2(220, 860)); i.EndTouch(5); });
        host.Frame(i => i.EndTouch(4));
        Assert.Equal(2, clicksB);
    }

    [Fact]
    public void SliderFollowsTheDrag()
    {
        var (host, canvas) = Fixture();
        // The track is 440 wide and the handle loses 20 at each end, which leaves 400 pixels of
        // travel for the values 0 to 1.
        var s = UiKit.Slider(canvas, "Volume", 0, 1, 0.75f, UiPlace.Center(440, 40));
        var seen = new List<float>();
        s.OnValueChanged.Add(seen.Add);
        var r = s.ScreenRect;
        // the handle travels between half a handle (20 px) from each end
        Down(host, new Vector2(r.X + 20, r.Center.Y));
        Assert.Equal(0f, s.Value, 3);
        // 200 of the 400 pixels of travel gives 0.5.
        Move(host, new Vector2(r.X + 20 + 200, r.Center.Y + 30)); // leaving the track vertically keeps the drag
        Assert.Equal(0.5f, s.Value, 3);
        // Beyond the end of the track the value stops at the maximum.
        Move(host, new Vector2(r.Right + 300, r.Center.Y));
        Assert.Equal(1f, s.Value, 3);
        Up(host, new Vector2(r.Right + 300, r.Center.Y));
        // The button is up by now, so moving back over the track changes nothing.
        Move(host, new Vector2(r.X + 20, r.Center.Y));
        Assert.Equal(1f, s.Value, 3);
        // One report for each change: neither the release nor the move after it adds another.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, seen.Select(v => MathF.Round(v, 3)));

        s.WholeNumbers = true;
        s.MaxValue = 10;
        // A third of the way along the new range of 0 to 10 is 3.3, which whole numbers turn into
        // 3.
        host.Click(new Vector2(r.X + 20 + 400 * 0.33f, r.Center.Y));
        Assert.Equal(3f, s.Value);
    }

    [Fact]
    public void InputFieldEditsWithTypingAndKeysAndEndsOnEnter()
    {
        var (host, canvas) = Fixture();
        var f = UiKit.InputField(canvas, "Name", "Your name", UiPlace.Center(480, 64), characterLimit: 8);
        var ended = new List<string>();
        f.OnEndEdit.Add(ended.Add);
        // Text typed while no field has the focus is dropped and does not turn up later.
        host.Frame(i => i.AddText("ignored"));
        Assert.Equal("", f.Value);

        host.Click(new Vector2(960, 540));
        Assert.True(f.Focused);
        Assert.True(UiSystem.IsEditingText());
        host.Frame(i => i.AddText("Keep"));
        // Two steps left from the end of "Keep" put the caret after "Ke", so XY goes in there and
        // leaves the caret at 4.
        host.Press(Key.Left);
        host.Press(Key.Left);
        host.Frame(i => i.AddText("XY"));
        Assert.Equal("KeXYep", f.Value);
        Assert.Equal(4, f.Caret);
        // Backspace takes the Y before the caret and Delete the e after it, so "KeXYep" becomes
        // "KeXp".
        host.Press(Key.Backspace);
        host.Press(Key.Delete);
        Assert.Equal("KeXp", f.Value);
        host.Press(Key.Home);
        // The caret is at the start with nothing before it to delete, so the backspace character
        // must leave no trace and only ">" arrives.
        host.Frame(i => i.AddText("\b>"));
        Assert.Equal(">KeXp", f.Value);
        host.Press(Key.End);
        // Five characters are already there and the limit is 8, so only 123 still fits.
        host.Frame(i => i.AddText("123456"));
        Assert.Equal(">KeXp123", f.Value); // the limit cuts what does not fit
        Assert.Equal(8, f.Caret);
        host.Press(Key.Enter);
        Assert.False(f.Focused);
        Assert.False(UiSystem.IsEditingText());
        Assert.Equal(new[] { ">KeXp123" }, ended);

        // clicking elsewhere also ends the edit
        host.Click(new Vector2(960, 540));
        host.Click(new Vector2(50, 50));
        Assert.False(f.Focused);
        // The second edit is reported too, although its text did not change.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void HeldBackspaceRepeats()
    {
        var (host, canvas) = Fixture();
        var f = UiKit.InputField(canvas, "Name", text: "abcdefghij");
        // Takes the focus without a click, so no pointer position can move the caret.
        UiSystem.Of(host.Game).Focus(f);
        host.Frame(i => i.SetKey(Key.Backspace, true));
        // The key goes down once and is then only held, so every deletion after the first must
        // come from repeating.
        host.Seconds(0.6f);
        host.Frame(i => i.SetKey(Key.Backspace, false));
        // At most 7 of the 10 letters left means at least three deletions, more than the single
        // press accounts for. The exact number is left open, as it hangs on the repeat timing.
        Assert.InRange(f.Value.Length, 0, 7);
    }

    [Fact]
    public void QuickBackspacesInOneFrameEachDeleteOne()
    {
        var (host, canvas) = Fixture();
        var f = UiKit.InputField(canvas, "Name", text: "abcdefghij");
        UiSystem.Of(host.Game).Focus(f);
        // three presses and releases that all came between two frames, as a quick typist makes them
        host.Frame(i => { for (var n = 0; n < 3; n++) { i.SetKey(Key.Backspace, true); i.AddKeyTap(Key.Backspace); i.SetKey(Key.Backspace, false); } });
        // The key is already up again when the last tap is recorded, so its state alone would show
        // no press; the three recorded taps remove h, i and j.
        Assert.Equal("abcdefg", f.Value);
        // An ordinary press in a later frame deletes just one more, so no tap is left over or
        // counted twice.
        host.Press(Key.Backspace);
        Assert.Equal("abcdef", f.Value);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        var (host, canvas) = Fixture();
        // Low and High are both given this group, so turning one on turns the other off.
        var g = UiKit.ToggleGroup(canvas);
        var low = UiKit.Toggle(canvas, "Low", "Low", true, g, UiPlace.Center(200, 56, -300));
        var high = UiKit.Toggle(canvas, "High", "High", false, g, UiPlace.Center(200, 56, 300));
        host.Click(new Vector2(1260, 540));
        Assert.Equal((false, true), (low.IsOn, high.IsOn));
        host.Click(new Vector2(1260, 540)); // the one that is on stays on
        Assert.True(high.IsOn);
        // With no group, nothing forces this toggle to stay on, and a click can turn it off.
        var free = UiKit.Toggle(canvas, "Free", "Free", true, null, UiPlace.Center(200, 56, 0, 200));
        host.Click(new Vector2(960, 340));
        Assert.False(free.IsOn);
    }

    [Fact]
    public void DropdownOpensAndChooses()
    {
        var (host, canvas) = Fixture();
        var d = UiKit.Dropdown(canvas, "Quality", new[] { "Low", "Medium", "High" }, 0, UiPlace.Center(360, 56));
        // Its centre is 112 below that of the dropdown, at y = 652, where the opened list will
        // cover it.
        var behind = UiKit.Button(canvas, "Behind", "Behind", place: UiPlace.Center(360, 56, 0, -112));
        var clicks = 0;
        behind.OnClick.Add(() => clicks++);
        var chosen = new List<int>();
        d.OnValueChanged.Add(chosen.Add);
        host.Click(new Vector2(960, 540));
        Assert.True(d.Expanded);
        // the open list covers the button below it: the list takes the tap
        var list = UiSystem.Of(host.Game).DropdownListRect(d);
        // Two and a half item heights down is the middle of the third item, which has index 2.
        host.Click(new Vector2(960, list.Y + d.ItemHeight * 2.5f));
        Assert.False(d.Expanded);
        Assert.Equal(2, d.Value);
        // Choosing reports the new index once; opening the list reported nothing.
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal(0, clicks);

        // a tap beside the open list only closes it
        host.Click(new Vector2(960, 540));
        Assert.True(d.Expanded);
        // Covers x 20 to 320 and y 20 to 76, clear of the list. The first click on it is used up
        // by closing the list, and only the second one turns it on.
        var toggle = UiKit.Toggle(canvas, "Beside", "Beside", false, null, UiPlace.At(UiAnchor.TopLeft, 20, -20, 300, 56));
        host.Click(new Vector2(60, 48));
        Assert.False(d.Expanded);
        Assert.False(toggle.IsOn);
        host.Click(new Vector2(60, 48));
        Assert.True(toggle.IsOn);
        host.Click(new Vector2(960, 652)); // the button the list covered is free again
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollViewScrollsByWheelAndDragWithoutClickingItsItems()
    {
        var (host, canvas) = Fixture();
        // Ten items of 88 come to at least 880 in a view of 300, so there is plenty to scroll.
        var list = UiKit.ScrollList(canvas, "List", UiPlace.Center(400, 300));
        var clicks = 0;
        for (var i = 0; i < 10; i++)
            UiKit.Button(list.Content!, "Item" + i, "Item " + i, ButtonStyle.Secondary, UiPlace.Center(0, 88)).OnClick.Add(() => clicks++);
        var centre = new Vector2(900, 540);
        // A negative step moves the list towards its end, away from position 0.
        host.Frame(i => { i.SetPointer(centre); i.AddScroll(-1); });
        Assert.True(list.NormalizedPosition > 0);
        var afterWheel = list.NormalizedPosition;

        Down(host, centre);
        // The drag goes up in two steps, 120 pixels in all, and the content follows the pointer,
        // so the list scrolls further on.
        Move(host, centre - new Vector2(0, 60));
        Move(host, centre - new Vector2(0, 120));
        Up(host, centre - new Vector2(0, 120));
        Assert.True(list.NormalizedPosition > afterWheel);
        // The press began and ended over the list's items, but a press that became a scroll must
        // not click.
        Assert.Equal(0, clicks);

        // Pressed and released without moving, the same point clicks exactly one item.
        host.Click(centre);
        Assert.Equal(1, clicks);

        // a press on the bar jumps there
        var bar = UiSystem.Of(host.Game).ScrollBarRect(list);
        // One pixel above the lower end of the bar, which stands for nearly the end of the list.
        host.Click(new Vector2(bar.Center.X, bar.Bottom - 1));
        Assert.True(list.NormalizedPosition > 0.95f);
    }

    [Fact]
    public void ClippedContentOutsideTheViewGetsNoPointer()
    {
        var (host, canvas) = Fixture();
        // The view reaches from y 440 to 640, so the point tested at y = 690 is 50 pixels below
        // it.
        var list = UiKit.ScrollList(canvas, "List", UiPlace.Center(400, 200));
        for (var i = 0; i < 6; i++) UiKit.Button(list.Content!, "Item" + i, "Item " + i, place: UiPlace.Center(0, 88));
        // below the view, where the fourth item would lie unclipped
        Assert.Null(UiSystem.Of(host.Game).HitTest(new Vector2(900, 540 + 150)));
    }

    [Fact]
    public void AButtonAddedToAnImageSharesItsRectangle()
    {
        var (host, canvas) = Fixture();
        // Covers x and y from 100 to 220, so the click at (160, 160) is at its centre.
        var img = UiKit.Box(canvas, Color.White, UiPlace.At(UiAnchor.TopLeft, 100, -100, 120, 120), name: "Avatar");
        img.RaycastTarget = true;
        var pick = img.Object.AddComponent<Button>(); // its own rect fields stay at their defaults
        var clicks = 0;
        pick.OnClick.Add(() => clicks++);
        // The button takes over the rectangle of the image on the same object instead of one made
        // from its own fields.
        Assert.Equal(img.ScreenRect, pick.ScreenRect);
        host.Click(new Vector2(160, 160));
        Assert.Equal(1, clicks);
        host.Click(new Vector2(960, 540)); // where the defaults would have put it
        Assert.Equal(1, clicks);
    }

    /// <summary>A widget the kit does not know: a knob that counts its turns. Nothing else had to change for it.</summary>
    private sealed class TurnKnob : UiElement
    {
        /// <summary>
        /// Set by the test and read through TakesPresses, so a knob can be locked while it is in
        /// use.
        /// </summary>
        public bool Locked;
        /// <summary>
        /// Counted separately, because a press that ends beside the knob must give a release but no
        /// turn.
        /// </summary>
        public int Turns, Presses, Releases;
        public bool Over;
        protected internal override bool IsWidget => true;
        protected internal override bool TakesPresses => !Locked;
        protected internal override void OnPointerOver(bool over) => Over = over;
        protected internal override void OnPress(UiSystem ui, Vector2 pos) => Presses++;
        protected internal override void OnRelease() => Releases++;
        protected internal override void OnClicked(UiSystem ui) => Turns++;
    }

    [Fact]
    public void A_new_widget_type_gets_hover_press_release_and_click_through_its_own_hooks()
    {
        var (host, canvas) = Fixture();
        // Built from a plain object and not through UiKit, so the knob has only the hooks of its
        // own class to rely on.
        var o = host.Game.CreateObject("Knob", canvas.Transform);
        var knob = o.AddComponent<TurnKnob>();
        knob.SetPlace(UiPlace.Center(200, 200));
        var over = new Vector2(960, 540);

        Move(host, over);
        // Moving over it is enough for the hover hook; no press is needed.
        Assert.True(knob.Over);
        host.Click(over);
        Assert.Equal((1, 1, 1), (knob.Presses, knob.Releases, knob.Turns));
        // pressed on it, released beside it: no turn
        Down(host, over);
        Up(host, new Vector2(100, 100));
        // The release hook runs even when the pointer let go elsewhere, so a widget can end its
        // pressed state; only the click hook is left out.
        Assert.Equal((2, 2, 1), (knob.Presses, knob.Releases, knob.Turns));
        Assert.False(knob.Over);
        knob.Locked = true;
        host.Click(over);
        // While locked the knob gets neither a press nor a click, so both counts stay as they
        // were.
        Assert.Equal((2, 1), (knob.Presses, knob.Turns));
    }
    /// <summary>
    /// Runs with the game's Headless flag on and off, since the layout and the clicks must come out
    /// the same either way. No input is given while the frames run, so the stack has to notice the
    /// change by itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headless_frames_with_nothing_for_the_widgets_still_keep_stacks_arranged_and_clicks_land(bool headless)
    {
        var (host, canvas) = Fixture();
        host.Game.Headless = headless;
        var panel = UiKit.Panel(canvas, "Column", UiPlace.Center(400, 600));
        var stack = panel.Object.AddComponent<StackLayout>();
        stack.FitContent = false;
        var first = UiKit.Button(panel, "First", "FIRST");
        var late = UiKit.Button(panel, "Late", "LATE");
        // Hidden before the first frame, so the stack is first arranged with one button only.
        late.Object.SetActive(false);
        // Lets the layout settle before the position of the first button is noted.
        host.Frames(3);
        var clicks = 0;
        late.OnClick.Add(() => clicks++);

        // a button shown between frames with no input: the stack makes room for it at once
        var firstBefore = first.ScreenRect;
        late.Object.SetActive(true);
        host.Frames(3);
        // Screen y grows downwards, so the late button must begin at or below the bottom of the
        // first.
        Assert.True(late.ScreenRect.Top >= first.ScreenRect.Bottom, $"{late.ScreenRect} overlaps {first.ScreenRect}");
        // Making room must not shift the button that was already there.
        Assert.Equal(firstBefore, first.ScreenRect);
        host.Click(late.ScreenRect.Center);
        Assert.Equal(1, clicks);

        // hidden again, a click where it was reaches nothing
        var where = late.ScreenRect.Center;
        // The centre was read while the button was still shown, so the click goes to its old
        // place.
        late.Object.SetActive(false);
        host.Frames(2);
        host.Click(where);
        Assert.Equal(1, clicks);
    }
}
