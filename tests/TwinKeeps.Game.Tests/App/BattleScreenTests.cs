/*
 * Drives a loaded battle through simulated pointer, touch, wheel and key input and checks what a
 * player would see. Most tests call Start, which loads a level, waits out the opening and the
 * camera blend, and returns a Battle record with lookup and click helpers. Tests then alternate
 * input with stepped frames, since much of the state they read changes only when a frame runs.
 * Modes such as selectionMode, deployMode and camEnabled are static fields, so tests that depend
 * on them set them first.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.App;

/// <summary>The battle screen as a player drives it: camera, touch overlay, pause keys, rating prompt.</summary>
public class BattleScreenTests
{
    /// <summary>
    /// Bundles the running host with the two components tests use most. Its lookups assert non-null
    /// with "!", so a misspelt name fails with a null reference at the call, except through Find,
    /// which returns null for the caller to judge.
    /// </summary>
    private sealed record Battle(HeadlessHost Host, Manager Manager, CharacterManager Deployment)
    {
        public GameInstance Game => Host.Game;
        /// <summary>
        /// Inactive objects are found too, so null means the object does not exist, not that it is
        /// hidden.
        /// </summary>
        public SceneObject? Find(string name) => Game.Scene.FindByNameIncludingInactive(name);
        public Button Button(string name) => Find(name)!.GetComponent<Button>()!;
        /// <summary>
        /// The click goes through the pointer at the button's centre instead of calling its
        /// handler, so the button must be where the layout puts it and able to take the click.
        /// </summary>
        public void Click(Button b) => Host.Click(b.ScreenRect.Center);
        /// <summary>
        /// Slots count from 0 but the object names from 1: Cards(1) finds "Card 2".
        /// </summary>
        public CharacterBtn Cards(int slot) => Find("Card " + (slot + 1))!.GetComponent<CharacterBtn>()!;
    }

    /// <summary>
    /// Returns a battle in setup with the cards in and the camera at rest. Screen size, touch
    /// option and stored profile are all put in place before LoadScene, so the scene begins with
    /// them.
    /// </summary>
    private static Battle Start(int level = 0, bool touch = false, Action<IPreferenceStore>? profile = null, Vector2? screen = null)
    {
        // Steps of 0.05 s make 20 frames a second, so Seconds(2) runs about 40 frames.
        var host = new HeadlessHost(GameScenes.Create(), seed: 3, frameSeconds: 0.05f);
        EngineServices.Install(host.Game, false);
        if (screen is { } size) host.Game.Input.ScreenSize = size;
        if (touch) host.Game.Options["touch"] = "true";
        host.Game.Store.SetInt(ProfileKeys.DontShowTutorial, 1);
        // Runs after the tutorial has been switched off, so a caller can switch it on again by
        // writing 0 to the same key.
        profile?.Invoke(host.Game.Store);
        LevelManager.LevelId = level;
        host.Game.LoadScene(BuildIndex.Battle);
        host.Frame();
        var manager = host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
        var deploy = manager.Object.GetComponent<CharacterManager>()!;
        // the opening ends with the card bar; then the rig blends to the battle view
        Assert.True(host.Until(() => deploy.characterList is { ActiveSelf: true }, 30));
        var rig = Camera.Main!.Object.GetComponent<CameraRig>()!;
        // Tests project world points to the screen and click there; a rig still blending would
        // move the view between the projection and the click.
        Assert.True(host.Until(() => !rig.IsBlending, 5));
        host.Frame();
        return new Battle(host, manager, deploy);
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(0, 1024, 768)]
    [InlineData(6, 1600, 1200)]
    [InlineData(14, 1920, 1080)]
    [InlineData(29, 2560, 1080)]
    [InlineData(29, 1024, 768)]
    public void Setup_shows_the_whole_depth_of_the_area_with_units_at_least_40_px_tall_and_the_fight_pulls_back_over_both_castles(int level, int width, int height)
    {
        var size = new Vector2(width, height);
        var b = Start(level, screen: size);
        var cam = Camera.Main!;
        Assert.Equal("Main Camera", cam.Object.Name);
        // Scales heights to a common window: at 1200 pixels high the factor is 0.6, so a unit
        // drawn 70 pixels tall counts as 42 and passes the limit of 40.
        var px = 720f / height; // pixels of a 720 pixel high window

        // the area's near edge stands on screen and its far edge under the top bar
        var p = b.Game.Scene.FindByName("Placement area")!.GetComponent<BoxCollider>()!;
        var area = p.Transform.Position;
        // The camera looks toward positive Z, so the near edge is half the depth toward negative
        // Z. Screen Y grows downward, which is why the near edge is held above 95 % of the height
        // and the far edge between the top bar and the middle.
        var near = cam.WorldToScreen(area - Vector3.UnitZ * p.Size.Z / 2);
        var far = cam.WorldToScreen(area + Vector3.UnitZ * p.Size.Z / 2);
        Assert.True(near.Z > 0 && near.Y < height * 0.95f, $"the near edge is at {near.Y / height:0.00} of the height");
        Assert.InRange(far.Y / height, BattleCameras.OpenBand(size).top, 0.5f);

        // a unit placed in the middle of the placement area, with one short click
        var at = cam.WorldToScreen(area);
        b.Deployment.selectUnit(0);
        b.Host.Click(new Vector2(at.X, at.Y));
        var unit = Assert.Single(b.Game.Scene.FindAllWithTag(UnitTemplates.PlayerTag), u => u.ActiveInHierarchy);
        var feet = cam.WorldToScreen(unit.Transform.Position);
        var head = cam.WorldToScreen(unit.Transform.Position + Vector3.UnitY * BattleCameras.UnitHeight);
        Assert.True((feet.Y - head.Y) * px >= 40, $"a unit stands {(feet.Y - head.Y) * px:0} px tall");

        b.Click(b.Button("Start"));
        b.Host.Seconds(2);
        var castles = b.Game.Scene.FindAllWithTag(UnitTemplates.PlayerCastleTag).Concat(b.Game.Scene.FindAllWithTag(UnitTemplates.EnemyCastleTag)).ToArray();
        // Without this, an empty search would let the loop below pass with nothing checked.
        Assert.True(castles.Length >= 2);
        foreach (var c in castles)
        {
            var s = cam.WorldToScreen(c.Transform.Position);
            // A point behind the camera can still project to plausible X and Y values, so its
            // depth is checked before them.
            Assert.True(s.Z > 0, c.Name + " is behind the camera");
            Assert.InRange(s.X / size.X, 0.05f, 0.95f);
            // under the clock and the balance bar, above the card bar
            Assert.InRange(s.Y / size.Y, 0.2f, 0.8f);
        }

        // Home brings the setup view back
        b.Host.Press(Key.Home);
        b.Host.Seconds(2);
        // Measured at the middle of the area with the nominal unit height, because the placed unit
        // need not still be standing there once the fight has run.
        Assert.True((cam.WorldToScreen(area).Y - cam.WorldToScreen(area + Vector3.UnitY * BattleCameras.UnitHeight).Y) * px >= 40);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_touch_overlay_is_there_only_with_touch(bool touch)
    {
        var b = Start(touch: touch);
        var names = new[] { "Mobile", "Buttons", "left", "right", "up", "down", "Deploy units button", "Switch selection mode button" };
        // Without touch the overlay objects must be missing altogether, not just inactive.
        foreach (var n in names) Assert.Equal(touch, b.Find(n) is not null);
        if (!touch) return;
        Assert.True(b.Find("Buttons")!.ActiveInHierarchy, "the overlay must be usable during setup");
        // the end menus take the screen: no touch button stays over them
        CharacterManager.selectionMode = true;
        Manager.gameOver = true;
        b.Host.Frame();
        Assert.False(b.Find("Deploy units button")!.ActiveInHierarchy);
        Assert.False(b.Find("Switch selection mode button")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_held_arrow_pans_the_battle_view_until_it_is_let_go_and_stays_on_the_field()
    {
        var b = Start(touch: true);
        // Input moves the "Battle camera" object, and the main camera follows it; the test
        // compares both positions so that a pan without a visible effect fails.
        var view = b.Find("Battle camera")!.Transform;
        var main = Camera.Main!.Transform;
        var start = view.Position;
        var at = b.Button("up").ScreenRect.Center;
        // The pointer button stays down across frames until it is set to false, so the seconds
        // that follow are one long hold.
        b.Host.Frame(i => { i.SetPointer(at); i.SetPointerButton(0, true); });
        b.Host.Seconds(1f);
        var moved = view.Position;
        Assert.True(moved.Z > start.Z + 2, "holding up should move the view forward over the field");
        Assert.Equal(start.Y, moved.Y, 3);
        Assert.Equal(moved, main.Position);
        b.Host.Frame(i => i.SetPointerButton(0, false));
        // The first half second lets any remaining glide run out; only during the second must the
        // view stand still.
        b.Host.Seconds(0.5f);
        var released = view.Position;
        b.Host.Seconds(0.5f);
        Assert.Equal(released, view.Position);

        // held for long, the view stops at its box's end or where its middle reaches the field's end
        var limits = view.Object.GetComponent<CamController>()!;
        b.Host.Frame(i => { i.SetPointer(at); i.SetPointerButton(0, true); });
        // Thirty seconds is far more than the pan needs, and the extra second afterwards shows the
        // view has really stopped and is not just slow.
        b.Host.Seconds(30f);
        var stop = view.Position;
        b.Host.Seconds(1f);
        Assert.Equal(stop, view.Position);
        Assert.True(limits.LooksAtField());
        var f = view.Forward;
        // Follows the middle of the view down to the ground at height 0. From height 20 with a
        // forward Y of -0.5 the factor is 40, and 20 + 40 * -0.5 gives 0. The view must be tilted,
        // since a forward Y of 0 would divide by zero.
        var middle = view.Position + f * (-view.Position.Y / f.Y);
        // Either limit may stop the view first, so reaching one of them is enough.
        Assert.True(view.Position.Z > limits.zLimit.Y - 0.01f || middle.Z > limits.fieldMax.Y - 0.01f, "the view stopped short of its limits");
    }

    [Theory]
    [InlineData("up", 0, 1)]
    [InlineData("down", 0, -1)]
    [InlineData("left", -1, 0)]
    [InlineData("right", 1, 0)]
    public void Each_touch_arrow_pans_the_view_its_own_way(string arrow, int dx, int dz)
    {
        var b = Start(touch: true);
        var view = b.Find("Battle camera")!.Transform;
        var start = view.Position;
        var at = b.Button(arrow).ScreenRect.Center;
        b.Host.Frame(i => { i.SetPointer(at); i.SetPointerButton(0, true); });
        b.Host.Seconds(0.5f);
        b.Host.Frame(i => i.SetPointerButton(0, false));
        var moved = view.Position - start;
        // Rounding to two decimals before taking the sign turns a stray drift of 0.004 into 0, so
        // the axis an arrow should leave alone compares equal to 0.
        Assert.Equal(dx, MathF.Sign(MathF.Round(moved.X, 2)));
        Assert.Equal(dz, MathF.Sign(MathF.Round(moved.Z, 2)));
        // The signs alone would accept a move of 0.01, so the distance is checked as well.
        Assert.True(MathF.Abs(moved.X) + MathF.Abs(moved.Z) > 1, $"holding {arrow} moved the view only {moved}");
    }

    [Fact]
    public void The_wheel_zooms_toward_the_pointer_between_its_heights_and_never_into_the_field()
    {
        var b = Start();
        var view = b.Find("Battle camera")!.Transform;
        var limits = view.Object.GetComponent<CamController>()!;
        var size = b.Game.Input.ScreenSize;
        // the ground under a point right of the middle comes nearer the middle of the view as it zooms in
        var point = new Vector2(size.X * 0.75f, size.Y * 0.6f);
        var ray = Camera.Main!.ScreenPointToRay(point);
        // The point where the pointer's ray meets height 0, found by dividing the camera's height
        // by the ray's downward slope.
        var ground = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        var start = view.Position;
        b.Host.Frame(inp => { inp.SetPointer(point); inp.AddScroll(1); });
        Assert.True(view.Position.X > start.X, "the zoom went toward the pointer");
        Assert.True(Vector3.Distance(view.Position, ground) < Vector3.Distance(start, ground));

        // however often it turns, the view stays over the ground and within its heights, on the field
        foreach (var at in new[] { point, size / 2, new Vector2(size.X * 0.1f, size.Y * 0.95f), new Vector2(size.X / 2, 5) })
            for (var i = 0; i < 40; i++)
            {
                b.Host.Frame(inp => { inp.SetPointer(at); inp.AddScroll(1); });
                Assert.InRange(view.Position.Y, limits.heightLimit.X, limits.heightLimit.Y);
                Assert.True(limits.LooksAtField(), $"the zoom toward {at} turned the view off the field");
            }
        // Checks that the lower limit is actually reached; staying in range would also hold for a
        // wheel that did nothing.
        Assert.Equal(limits.heightLimit.X, view.Position.Y, 1);
        Assert.Equal(view.Position, Camera.Main!.Transform.Position);
        // Twice as many notches as one round inward, to climb from the lowest height to the
        // highest.
        for (var i = 0; i < 80; i++) b.Host.Frame(inp => { inp.SetPointer(size / 2); inp.AddScroll(-1); });
        Assert.Equal(limits.heightLimit.Y, view.Position.Y, 1);
    }

    [Fact]
    public void The_wheel_never_takes_the_view_past_the_placed_army()
    {
        var b = Start();
        var cam = Camera.Main!;
        var view = b.Find("Battle camera")!.Transform;
        // two units in the back half of the area, then the wheel toward the enemy castle
        var back = b.Game.Scene.FindByName("Placement area")!.Transform.Position - Vector3.UnitZ * 4;
        b.Deployment.selectUnit(0);
        foreach (var x in new[] { -6f, 6f })
        {
            var s = cam.WorldToScreen(back + Vector3.UnitX * x);
            b.Host.Click(new Vector2(s.X, s.Y));
        }
        var army = b.Game.Scene.FindAllWithTag(UnitTemplates.PlayerTag).Where(u => u.ActiveInHierarchy).ToArray();
        Assert.Equal(2, army.Length);
        var castle = b.Game.Scene.FindAllWithTag(UnitTemplates.EnemyCastleTag).First().Transform.Position;
        for (var i = 0; i < 80; i++)
            b.Host.Frame(inp =>
            {
                var c = cam.WorldToScreen(castle);
                // The castle moves on screen as the view zooms, so the pointer is aimed anew each
                // frame. The floor of 2 keeps it inside the window when the castle rises past the
                // top edge.
                inp.SetPointer(new Vector2(c.X, MathF.Max(c.Y, 2)));
                inp.AddScroll(1);
            });
        // A view stuck at its rear limit would keep the army in sight without testing anything, so
        // it must have moved forward.
        Assert.True(view.Position.Z > b.Find("Battle camera")!.GetComponent<CamController>()!.zLimit.X);
        foreach (var u in army)
        {
            var s = cam.WorldToScreen(u.Transform.Position);
            // OpenBand gives fractions of the screen height; multiplying by the height yields the
            // pixel row where the card bar begins.
            var bottom = BattleCameras.OpenBand(b.Game.Input.ScreenSize).bottom * b.Game.Input.ScreenSize.Y;
            Assert.True(s.Z > 0 && s.Y <= bottom + 1, $"a placed unit went under the card bar or out of the view ({s})");
        }
    }

    [Fact]
    public void Touch_drags_and_pinches_never_turn_the_view_off_the_field_nor_into_it()
    {
        var b = Start(touch: true);
        var view = b.Find("Battle camera")!.Transform;
        var limits = view.Object.GetComponent<CamController>()!;
        // Dragging moves the view only while the camera is enabled, and deploy or selection mode
        // clears that flag, so it is set here with fixed speeds.
        Mobile.camEnabled = true;
        CamController.mouseSensitivity = 400f;
        CamController.zoomSpeed = 20f;
        var c = new Vector2(640, 400);
        // long one-finger drags in every direction
        foreach (var d in new[] { new Vector2(60, 0), new Vector2(-60, 0), new Vector2(0, 60), new Vector2(0, -60), new Vector2(50, 50) })
        {
            b.Host.Frame(i => i.BeginTouch(0, c));
            var at = c;
            for (var k = 0; k < 40; k++)
            {
                at += d;
                // The lambda gets its own copy, since the running position changes on the next
                // pass.
                var now = at;
                b.Host.Frame(i => i.MoveTouch(0, now));
                Assert.True(limits.LooksAtField(), $"a drag by {d} turned the view off the field");
            }
            b.Host.Frame(i => i.EndTouch(0));
        }
        // pinching apart for long stops over the ground; pinching together stops at the highest view
        foreach (var apart in new[] { true, false })
        {
            b.Host.Frame(i => { i.BeginTouch(0, c - new Vector2(100, 0)); i.BeginTouch(1, c + new Vector2(100, 0)); });
            for (var k = 1; k <= 60; k++)
            {
                // Half the gap between the fingers. Apart it grows from 108 to 580; together it
                // shrinks by 2 a step and reaches 4 at step 48, where the floor holds it. Without
                // the floor it would be -20 at step 60 and the fingers would have crossed.
                var w = apart ? 100 + k * 8 : MathF.Max(4, 100 - k * 2);
                b.Host.Frame(i => { i.MoveTouch(0, c - new Vector2(w, 0)); i.MoveTouch(1, c + new Vector2(w, 0)); });
                Assert.InRange(view.Position.Y, limits.heightLimit.X, limits.heightLimit.Y);
                Assert.True(limits.LooksAtField());
            }
            // Both fingers lift in the same frame, so no single finger is left to be read as a
            // drag before the next pinch.
            b.Host.Frame(i => { i.EndTouch(0); i.EndTouch(1); });
        }
    }

    [Fact]
    public void Once_the_fight_runs_the_card_bar_is_closed_and_a_drag_still_selects_units()
    {
        var b = Start();
        var cam = Camera.Main!;
        var area = b.Find("Placement area")!.Transform.Position;
        b.Click(b.Button("Card 1"));
        var at = cam.WorldToScreen(area);
        b.Host.Click(new Vector2(at.X, at.Y));
        var unit = Assert.Single(b.Game.Scene.FindAllWithTag(UnitTemplates.PlayerTag), u => u.ActiveInHierarchy).GetComponent<Character>()!;
        Assert.False(b.Find("Cards closed")!.ActiveInHierarchy);

        b.Click(b.Button("Start"));
        b.Host.Frame();
        Assert.True(b.Find("Cards closed")!.ActiveInHierarchy, "the closed bar says so");
        // Whatever is selected when the fight starts must survive both ways of choosing a card,
        // the click and the digit key.
        var chosen = b.Deployment.selectedUnit;
        var card = b.Button("Card 2");
        Assert.False(card.Interactable);
        Assert.True(card.Object.GetComponent<GroupAlpha>()!.Alpha < 0.6f, "the cards look closed");
        Assert.False(b.Button("Bomb").Interactable);
        b.Click(card);
        b.Host.Press(Key.Digit2);
        Assert.Equal(chosen, b.Deployment.selectedUnit);
        // Slot 1 is the card just clicked; its stats panel must not open either.
        Assert.False(b.Cards(1).StatsOBJ!.ActiveSelf);

        // the selection button and a drag box around the unit still work during the fight
        b.Host.Seconds(1.5f);
        b.Click(b.Button("Select"));
        Assert.True(CharacterManager.selectionMode);
        // Projected only after the wait, because starting the fight moves the view and the unit
        // may walk.
        var u = cam.WorldToScreen(unit.Transform.Position);
        var from = new Vector2(u.X - 60, u.Y - 60);
        var to = new Vector2(u.X + 60, u.Y + 40);
        b.Host.Frame(i => { i.SetPointer(from); i.SetPointerButton(0, true); });
        b.Host.Frame(i => i.SetPointer(to));
        // Press, drag and release need separate frames, and the immediate pass runs here while the
        // button is still held.
        b.Game.RunImmediatePass();
        b.Host.Frame(i => i.SetPointerButton(0, false));
        Assert.True(unit.selected, "a drag during the fight selects the unit under it");
        // Still one unit: the drag was not also taken as a placement.
        Assert.Single(b.Game.Scene.FindAllWithTag(UnitTemplates.PlayerTag), o => o.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(29)]
    public void The_castle_bars_are_full_at_the_castles_own_lives_and_empty_with_them(int level)
    {
        var b = Start(level);
        var enemy = b.Game.Scene.FindAllWithTag(UnitTemplates.EnemyCastleTag).Select(o => o.GetComponent<Castle>()!).ToArray();
        var player = b.Game.Scene.FindAllWithTag(UnitTemplates.PlayerCastleTag).Select(o => o.GetComponent<Castle>()!).ToArray();
        b.Host.Frame();
        Assert.Equal(1f, b.Manager.enemyHealthBar!.FillAmount, 3);
        Assert.Equal(1f, b.Manager.playerHealthBar!.FillAmount, 3);
        // half of every castle's lives gone: both bars at half
        foreach (var c in enemy.Concat(player)) c.DrainLives(c.lives / 2);
        b.Host.Frame();
        Assert.Equal(0.5f, b.Manager.enemyHealthBar.FillAmount, 2);
        Assert.Equal(0.5f, b.Manager.playerHealthBar.FillAmount, 2);
    }

    [Fact]
    public void Deploy_mode_and_selection_mode_exclude_each_other_through_the_real_buttons()
    {
        var b = Start(touch: true);
        var deploy = b.Button("Deploy units button");
        var select = b.Button("Select");
        // Both modes start off, so each click below has a known effect whatever an earlier test
        // left in the static fields.
        Mobile.deployMode = false;
        CharacterManager.selectionMode = false;

        // Turning deploy mode on takes the camera away from touch drags and colours the button to
        // show it.
        b.Click(deploy);
        Assert.True(Mobile.deployMode);
        Assert.False(Mobile.camEnabled);
        Assert.Equal(Palette.Enemy, deploy.Object.GetComponent<Image>()!.Color);

        // Switching straight to the other mode must clear the first while keeping the camera
        // disabled; only leaving both modes gives it back.
        b.Click(select);
        Assert.True(CharacterManager.selectionMode);
        Assert.False(Mobile.deployMode);
        Assert.False(Mobile.camEnabled);
        // The flags change with the click, but the switch button follows them only after a frame.
        b.Host.Frame();
        Assert.True(b.Find("Switch selection mode button")!.ActiveSelf);

        b.Click(deploy);
        Assert.True(Mobile.deployMode);
        Assert.False(CharacterManager.selectionMode);
        b.Host.Frame();
        Assert.False(b.Find("Switch selection mode button")!.ActiveSelf);

        // A second press on the active mode's button leaves no mode on, which is when the camera
        // is enabled again.
        b.Click(deploy);
        Assert.False(Mobile.deployMode);
        Assert.True(Mobile.camEnabled);
    }

    [Fact]
    public void Escape_opens_and_closes_the_pause_and_closes_the_settings_first()
    {
        var b = Start();
        var pause = b.Manager.pauseDialogue!;
        var overview = b.Find("Overview camera")!;

        var shade = b.Find("Menu shade")!;
        Assert.False(shade.ActiveSelf);

        b.Host.Press(Key.Escape);
        Assert.True(pause.ActiveSelf);
        Assert.True(shade.ActiveInHierarchy, "the field must be dimmed behind the pause dialogue");
        // nothing of the field shows through the dialogue itself
        Assert.Equal(1f, pause.GetComponent<Image>()!.Color.A);
        // Time is stopped by a scale of 0, yet host frames still run, so menus keep responding to
        // input.
        Assert.Equal(0f, b.Game.Time.TimeScale);
        Assert.True(overview.ActiveSelf);
        // The overview camera becomes the main one while paused; the last assertion checks that
        // "Main Camera" takes over again.
        Assert.Equal(overview, Camera.Main!.Object);

        b.Click(pause.FindChild("Settings")!.GetComponent<Button>()!);
        b.Host.Frames(5);
        Assert.True(Settings.settingsMenu!.ActiveSelf);
        // This Escape may close only the settings. If it also reached the pause dialogue, the
        // battle would resume with the same key press.
        b.Host.Press(Key.Escape);
        Assert.False(Settings.settingsMenu!.ActiveSelf);
        Assert.True(pause.ActiveSelf);
        b.Host.Frame();
        Assert.Equal(0f, b.Game.Time.TimeScale);

        b.Host.Press(Key.Escape);
        Assert.False(pause.ActiveSelf);
        b.Host.Frame();
        Assert.False(shade.ActiveSelf);
        Assert.Equal(1f, b.Game.Time.TimeScale);
        Assert.Equal("Main Camera", Camera.Main!.Object.Name);
    }

    [Fact]
    public void The_setup_controls_wait_for_the_card_bar_and_the_map_can_be_shown_during_setup()
    {
        // Start cannot be used here, as it returns only after the card bar is in, and this test
        // has to look at the screen during the opening.
        var host = new HeadlessHost(GameScenes.Create(), seed: 3, frameSeconds: 0.05f);
        EngineServices.Install(host.Game, false);
        host.Game.Store.SetInt(ProfileKeys.DontShowTutorial, 1);
        LevelManager.LevelId = 0;
        host.Game.LoadScene(BuildIndex.Battle);
        host.Frames(2);
        var scene = host.Game.Scene;
        var manager = scene.FindByName("Manager")!.GetComponent<Manager>()!;
        var deploy = manager.Object.GetComponent<CharacterManager>()!;
        // The order matters: controls[1], used further down, is "Bomb".
        var controls = new[] { "Gold", "Bomb", "Select", "Minimap button", "Units button", "Tip plate" }
            .Select(n => scene.FindByNameIncludingInactive(n)!).ToArray();
        var tip = scene.FindByNameIncludingInactive("Tip line")!.GetComponent<Text>()!;

        // the opening shots show the field alone
        host.Seconds(2);
        Assert.False(deploy.characterList!.ActiveSelf);
        foreach (var c in controls) Assert.False(c.ActiveInHierarchy, c.Name + " shows during the opening shots");

        Assert.True(host.Until(() => deploy.characterList.ActiveSelf, 30));
        host.Frame();
        foreach (var c in controls) Assert.True(c.ActiveInHierarchy, c.Name + " is missing once setup begins");
        // The tip is read half a second after the controls appear, not in the same frame.
        host.Seconds(0.5f);
        Assert.False(string.IsNullOrEmpty(tip.Value), "the tip line shows a tip once setup begins");
        // the gold is the one the deployment counts down
        Assert.Equal(deploy.goldText, scene.FindByNameIncludingInactive("gold text"));

        // folding the cards away keeps the controls that bring them back
        manager.showHideUnits();
        host.Frame();
        Assert.True(scene.FindByNameIncludingInactive("Units button")!.ActiveInHierarchy);

        // the map toggle works before the fight starts
        Assert.False(manager.Minimap!.ActiveSelf);
        manager.showHideMinimap();
        host.Frame();
        Assert.True(manager.Minimap.ActiveSelf);
        Assert.True(Manager.StartMenu!.ActiveSelf);

        // a paused setup keeps them under the dialogue; a fight whose army is gone shows the overview alone
        manager.PauseGame();
        host.Frame();
        Assert.True(controls[1].ActiveInHierarchy);
        manager.ResumeGame();
        // Sets up the end of a fight by hand, with the start menu gone and the overview camera on,
        // instead of playing one out.
        Manager.StartMenu.SetActive(false);
        manager.pausecam!.SetActive(true);
        manager.showHideUnits();
        host.Frame();
        foreach (var c in controls) Assert.False(c.ActiveInHierarchy, c.Name + " stays over the end of the fight");
    }

    [Fact]
    public void An_unattended_window_goes_quiet_behind_the_end_panel_and_when_paused_but_not_in_the_fight()
    {
        // Marks level 0 as already rewarded, so that no reward box opens before the end panel.
        var b = Start(profile: s => s.SetInt(ProfileKeys.LevelRewarded(0), 1));
        var rate = WindowFrameRate.Of(b.Game);
        // what the window does after each drawn frame, with no input
        bool QuietAfter(float seconds)
        {
            for (var t = 0f; t < seconds; t += 0.05f)
            {
                b.Host.Frame();
                // Real seconds are passed because game time stands still in a pause. The second
                // argument is true only when the game is frozen, and the last one reports no
                // input.
                rate.Frame(b.Game.Time.RealSecondsSinceStart, b.Game.Time.StepsThisFrame == 0 && b.Game.Time.TimeScale == 0, false);
            }
            return rate.Quiet;
        }
        Assert.False(QuietAfter(4), "the setup stays live");
        b.Host.Press(Key.Escape);
        Assert.True(QuietAfter(4), "a paused battle left alone goes quiet");
        b.Host.Press(Key.Escape);
        // Two frames after the pause ends the window must already be live, with no waiting period.
        Assert.False(QuietAfter(0.1f));
        // Setting the flag wins the battle without fighting it; the end panel then follows after
        // some frames.
        Manager.victory = true;
        Assert.True(b.Host.Until(() => b.Manager.EndShown, 60));
        // With time still running the frozen argument stays false, so the quiet that follows must
        // come from the end panel itself.
        Assert.True(b.Game.Time.TimeScale > 0, "the field behind the end panel still steps");
        Assert.True(QuietAfter(4), "the end panel of a battle left alone goes quiet");
    }

    [Fact]
    public void A_window_left_on_the_tutorial_goes_quiet_after_a_menus_while_and_is_live_once_it_is_closed()
    {
        // Overrides the value Start has just stored, so the tutorial opens.
        var b = Start(profile: s => s.SetInt(ProfileKeys.DontShowTutorial, 0));
        var tutorial = b.Find("Tutorial")!;
        Assert.True(tutorial.ActiveSelf);
        var rate = WindowFrameRate.Of(b.Game);
        bool QuietAfter(float seconds)
        {
            for (var t = 0f; t < seconds; t += 0.05f)
            {
                b.Host.Frame();
                rate.Frame(b.Game.Time.RealSecondsSinceStart, b.Game.Time.StepsThisFrame == 0 && b.Game.Time.TimeScale == 0, false);
            }
            return rate.Quiet;
        }
        // The two calls add up: one second short of the limit the window is still live, and two
        // more seconds carry it one second past.
        Assert.False(QuietAfter(MenuCameraDrift.QuietAfterSeconds - 1));
        Assert.True(QuietAfter(2));
        // Closing the tutorial must make the window live again within two frames, although it had
        // already gone quiet.
        tutorial.GetComponent<Tutorial>()!.SkipBtn();
        Assert.False(QuietAfter(0.1f));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    public void The_first_level_won_asks_for_a_rating_unless_the_player_gave_four_or_five_stars(int rated, bool asked)
    {
        var b = Start(profile: s =>
        {
            // The cases sit on both sides of the boundary between 3 and 4 stars; 0 is also what
            // the store gives when asked with that default and nothing is saved.
            s.SetInt(ProfileKeys.StarRating, rated);
            s.SetInt(ProfileKeys.LevelRewarded(0), 1); // no reward box in the way
        });
        Manager.victory = true;
        Assert.True(b.Host.Until(() => b.Manager.EndShown, 60));
        // Two objects are involved: RateUsDialogue is switched on together with the end panel,
        // while the "Rate us" dialog follows later.
        Assert.Equal(asked, b.Manager.RateUsDialogue!.ActiveSelf);
        Assert.True(b.Manager.VictoryBtns!.ActiveSelf);
        // the dialog itself opens a moment later, over the victory menu
        var dialog = b.Game.Scene.FindByNameIncludingInactive("Rate us")!;
        // Checked in the asked cases too, so a dialog that opens at once and covers the victory
        // buttons fails.
        Assert.False(dialog.ActiveSelf);
        b.Host.Seconds(3f);
        Assert.Equal(asked, dialog.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Four_or_five_stars_open_the_store_page_and_fewer_only_thank(int stars, bool opened)
    {
        // No battle is loaded; the dialog is built alone on its own canvas, so only its own
        // behaviour is tested.
        var host = new HeadlessHost(frameSeconds: 0.05f);
        EngineServices.Install(host.Game, false);
        SceneObject dialog;
        // The dialog is built while activation is held, and it is switched on only after the hold
        // has ended.
        using (host.Game.HoldActivation())
            dialog = RatingDialog.Build(host.Game, UiKit.Canvas(host.Game, "Interface"));
        dialog.SetActive(true);
        host.Frame();
        var star = host.Game.Scene.FindByName("Star button " + stars)!.GetComponent<Button>()!;
        host.Click(star.ScreenRect.Center);
        host.Seconds(1f);
        // The recording opener keeps the links it is asked to open, so they can be counted. The
        // cast fails the test if another opener was installed.
        var links = (RecordingLinkOpener)host.Game.GetService<ILinkOpener>()!;
        Assert.Equal(opened ? 1 : 0, links.Opened.Count);
        // The rating is stored whatever its height, which is what later decides whether the first
        // victory asks again.
        Assert.Equal(stars, host.Game.Store.GetInt(ProfileKeys.StarRating, 0));
        Assert.True(host.Game.Scene.FindByName("Thanks")!.ActiveSelf);
    }
}
