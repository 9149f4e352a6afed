/*
 * Plays battles on a headless host the way a player would, with clicks, keys and drags, and checks
 * what the screen and the managers then show. BattleFixture.Battle gives each test a loaded battle
 * of its own; the panel layout test builds its host by hand instead, because window size and touch
 * option must be set before the scene loads. Queued input takes effect only as frames run, so
 * tests run frames between an action and its check. Gold, selection mode, victory and the kill
 * counts are static members, so they belong to no single battle and a test sets the ones it
 * depends on.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;
using TwinKeeps.Game.Tests.Battle;

namespace TwinKeeps.Game.Tests.App;

/// <summary>The battle's setup and fight as a new player meets them, click by click.</summary>
public class BattleSetupTests
{
    /// <summary>
    /// The slot counts from zero and is the same index as in DeckID, so Card(f, 2) is the card that
    /// key 3 chooses.
    /// </summary>
    private static Button Card(BattleFixture f, int slot) => f.Deploy.Deck_cards[slot].Object.GetComponent<Button>()!;
    /// <summary>
    /// Looks among inactive objects too, because markers such as "Selection on" are hidden part of
    /// the time. A wrong name gives null, which shows up only where the caller uses the result.
    /// </summary>
    private static SceneObject Find(BattleFixture f, string name) => f.Game.Scene.FindByNameIncludingInactive(name)!;

    // press and release between two frames, as a quick click reaches the window
    private static void QuickClick(BattleFixture f, Vector2 at)
    {
        // Both events are queued before a frame runs, so the release is already waiting when the
        // press is handled.
        f.Host.Input.QueuePointerButton(0, true, at);
        f.Host.Input.QueuePointerButton(0, false, at);
        f.Host.Frames(2);
    }

    [Fact]
    public void The_placement_area_is_drawn_exactly_where_placement_works_and_only_during_setup()
    {
        // The drawn marking and the collider that accepts placement are separate objects, so their
        // width, depth and centre are compared first. Two clicks near the edges then test the
        // placement itself.
        var f = BattleFixture.Battle(0);
        var area = Find(f, "Placement area");
        var size = area.GetComponent<BoxCollider>()!.Size;
        var marking = Find(f, "Placement marking");
        Assert.True(marking.ActiveInHierarchy);
        var scale = marking.Transform.LocalScale;
        Assert.Equal(size.X, scale.X, 3);
        Assert.Equal(size.Z, scale.Z, 3);
        Assert.Equal(area.Transform.Position.X, marking.Transform.Position.X, 3);
        Assert.Equal(area.Transform.Position.Z, marking.Transform.Position.Z, 3);
        // just inside the drawn edge a click places, just outside it does not
        var p = f.Manager.SpawnArea!.Transform.Position;
        f.Press(Card(f, 0));
        // Size is the full width, so the edge lies half of it from the centre. The first click is
        // one unit inside the X edge and the second one unit beyond the Z edge; a single player
        // unit afterwards means just one of them placed.
        f.ClickGround(p.X + size.X / 2 - 1, p.Z);
        f.ClickGround(p.X, p.Z + size.Z / 2 + 1);
        Assert.Single(f.Tagged(UnitTemplates.PlayerTag));
        f.Press(Find(f, "Start").GetComponent<Button>()!);
        Assert.False(marking.ActiveInHierarchy);
    }

    [Fact]
    public void Each_press_and_release_caught_inside_one_frame_is_exactly_one_click()
    {
        var f = BattleFixture.Battle(0);
        var card = Card(f, 7); // the militia: the gold pays for several
        QuickClick(f, card.ScreenRect.Center);
        // The card must be selected before the ground click. If the first quick click were lost,
        // the next one would have nothing to place.
        Assert.Equal(f.Deploy.DeckID[7], f.Deploy.selectedUnit);
        QuickClick(f, f.Screen(0, -32));
        Assert.Single(f.Tagged(UnitTemplates.PlayerTag));
        // two quick clicks in one frame, each where it was made, are two clicks: they take a frame each
        foreach (var x in new[] { -6f, 6f })
        {
            // Six units to either side keeps these clicks off the unit already standing at 0,
            // since a click on a placed unit takes it back.
            var at = f.Screen(x, -32);
            f.Host.Input.QueuePointerButton(0, true, at);
            f.Host.Input.QueuePointerButton(0, false, at);
        }
        // Two clicks are waiting, so this allows twice the frames that QuickClick gives to one.
        f.Host.Frames(4);
        // Rounding absorbs the small error of going from ground to screen and back, and ordering
        // makes the check independent of the order in which units were created. The 0 is the unit
        // from the earlier click.
        Assert.Equal(new[] { -6f, 0f, 6f }, f.Tagged(UnitTemplates.PlayerTag).Select(u => MathF.Round(u.Transform.Position.X)).Order());
        // a second quick click on a placed unit takes it back
        var body = Camera.MainOf(f.Game)!.WorldToScreen(new Vector3(6, 1, -32));
        // The point is one unit above the ground, so the click meets the body of the unit and not
        // the ground at its feet. Three units become two.
        QuickClick(f, new Vector2(body.X, body.Y));
        Assert.Equal(2, f.Tagged(UnitTemplates.PlayerTag).Length);
    }

    [Fact]
    public void Selection_mode_left_on_does_not_follow_into_the_next_battle()
    {
        var f = BattleFixture.Battle(0);
        f.Deploy.selectCharacters();
        // Shows that the mode really was on, without which the check after the restart would prove
        // nothing.
        Assert.True(CharacterManager.selectionMode);
        f.Manager.Restart();
        f.Host.Frames(3);
        Assert.False(CharacterManager.selectionMode);
        // Button and marker are looked up only after the restart, so the check reads what the new
        // battle shows. The flag, the marker and the button colour must agree.
        var select = Find(f, "Select").GetComponent<Button>()!;
        Assert.False(Find(f, "Selection on").ActiveSelf);
        Assert.NotEqual(Palette.Gold, select.Normal);
    }

    [Fact]
    public void A_drag_selects_units_during_the_fight_and_the_button_shows_the_mode()
    {
        var f = BattleFixture.Battle(0);
        f.Press(Card(f, 0));
        f.ClickGround(0, -32);
        var unit = Assert.Single(f.Tagged(UnitTemplates.PlayerTag)).GetComponent<Character>()!;
        f.Manager.StartFight();
        var select = Find(f, "Select").GetComponent<Button>()!;
        f.Press(select);
        f.Host.Frame();
        Assert.True(CharacterManager.selectionMode);
        Assert.Equal(Palette.Gold, select.Normal);
        Assert.True(Find(f, "Selection on").ActiveSelf);
        // The drag is placed around the unit's point on the screen: from 30 left and 40 above it
        // to 30 right and 20 below, a square of 60 pixels.
        var at = Camera.MainOf(f.Game)!.WorldToScreen(unit.Transform.Position);
        f.Host.Frame(i => { i.SetPointer(new Vector2(at.X - 30, at.Y - 40)); i.SetPointerButton(0, true); });
        f.Host.Frame(i => i.SetPointer(new Vector2(at.X + 30, at.Y + 20)));
        // Runs the immediate pass while the button is still down and the rectangle open; the
        // release follows in a frame of its own.
        f.Game.RunImmediatePass();
        f.Host.Frame(i => i.SetPointerButton(0, false));
        Assert.True(unit.selected);
        // The drag must only select: it neither places another unit nor takes this one back.
        Assert.Single(f.Tagged(UnitTemplates.PlayerTag));
    }

    /// <summary>
    /// The three cases start alike, with one unit placed, the horseman chosen and one gold left.
    /// Only "place" asks for the horseman's price, so only that click may raise the warning.
    /// </summary>
    [Theory]
    [InlineData("refund", false)]
    [InlineData("bomb", false)]
    [InlineData("place", true)]
    public void Only_a_placement_short_of_gold_warns(string click, bool warned)
    {
        var f = BattleFixture.Battle(0);
        f.Press(Card(f, 0));
        f.ClickGround(0, -32);
        var unit = Assert.Single(f.Tagged(UnitTemplates.PlayerTag));
        f.Press(Card(f, 6)); // the horseman costs more than what is left
        // Set after the first unit is paid for and the horseman chosen, so the amount left is 1
        // whatever those steps cost.
        CharacterManager.gold = 1;
        var warning = f.Deploy.goldWarning!;
        switch (click)
        {
            case "refund":
                var body = Camera.MainOf(f.Game)!.WorldToScreen(unit.Transform.Position + new Vector3(0, 1, 0));
                f.Host.Click(new Vector2(body.X, body.Y));
                Assert.True(unit.IsRemoved);
                break;
            case "bomb":
                f.Deploy.placeBomb();
                f.ClickGround(5, -30);
                // The mode has ended, so the click was used for the bomb and the missing warning
                // is not just a click that did nothing.
                Assert.False(f.Deploy.isPlacingBomb);
                break;
            default:
                f.ClickGround(5, -30);
                break;
        }
        Assert.Equal(warned, warning.ActiveSelf);
    }

    [Fact]
    public void Cards_the_gold_cannot_pay_are_dimmed_with_a_red_price_and_keys_choose_slots_and_the_bomb()
    {
        var f = BattleFixture.Battle(0);
        // A price of exactly 12 can still be paid and stays gold; 13 turns red. The frame that
        // follows lets the cards take their colours from the new amount.
        CharacterManager.gold = 12;
        f.Host.Frame();
        foreach (var card in f.Deploy.Deck_cards)
            Assert.Equal(card.price > 12 ? Palette.EnemyLight : Palette.Gold, card.PriceText!.Color);
        f.Host.Press(Key.Digit3);
        Assert.Equal(f.Deploy.DeckID[2], f.Deploy.selectedUnit);
        f.Host.Press(Key.B);
        Assert.True(f.Deploy.isPlacingBomb);
    }

    [Fact]
    public void A_click_where_nothing_can_be_placed_leaves_a_red_cross_there()
    {
        var f = BattleFixture.Battle(0);
        var overlay = f.Manager.Object.GetComponent<BattleFieldOverlay>()!;
        f.Press(Card(f, 0));
        Assert.Null(overlay.Cross);
        // The middle of the field lies outside the placement area. The screen point is kept so
        // that the cross can be compared with the very spot clicked.
        var outside = f.Screen(0, 0);
        f.Host.Click(outside);
        Assert.Equal(outside, overlay.Cross);
        f.Host.Seconds(1);
        Assert.Null(overlay.Cross);
        // A click that places a unit must leave no cross, so the mark stands only for a refusal.
        f.ClickGround(0, -32);
        Assert.Null(overlay.Cross);
        // the field's marks and the drag rectangle are drawn during setup, and never over a modal panel
        Assert.False(overlay.ModalUp);
        f.Manager.PauseGame();
        Assert.True(overlay.ModalUp);
        f.Manager.ResumeGame();
        f.Press(Find(f, "Mission button").GetComponent<Button>()!);
        Assert.True(overlay.ModalUp);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Space)]
    public void The_opening_ends_at_a_key_that_then_only_skips_it(Key key)
    {
        // The fixture would otherwise skip the opening. Both keys have a meaning of their own in
        // the battle, so the checks below look for a pause dialogue or selection mode set off by
        // the same press.
        var f = BattleFixture.Battle(0, skipOpening: false);
        Assert.False(f.Manager.OpeningOver);
        f.Host.Press(key);
        f.Host.Frames(2);
        Assert.True(f.Manager.OpeningOver);
        // neither the pause (Escape) nor the selection mode (Space)
        Assert.False(f.Manager.pauseDialogue!.ActiveSelf);
        Assert.False(CharacterManager.selectionMode);
        Assert.True(f.Deploy.characterList!.ActiveSelf);
    }

    [Fact]
    public void Restart_plays_the_short_opening()
    {
        var f = BattleFixture.Battle(0);
        // Goes through the pause dialogue's own button, so the wiring of that button is tested
        // along with the restart.
        f.Press(Find(f, "Pause").GetComponent<Button>()!);
        f.Press(f.Manager.pauseDialogue!.FindChild("Restart")!.GetComponent<Button>()!);
        f.Host.Frame();
        Assert.Equal(BattleScene.ShortOpeningSeconds, f.Manager.openingSeconds);
        Assert.True(f.Host.Until(() => f.Manager.OpeningOver, BattleScene.ShortOpeningSeconds + 0.5f));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void No_two_panels_of_the_battle_screen_overlap_at_any_window_shape(int w, int h)
    {
        // Size, touch option and profile are set before LoadScene, so the battle screen is built
        // with them from the start.
        var host = new HeadlessHost(GameScenes.Create(), seed: 3, frameSeconds: 0.05f);
        EngineServices.Install(host.Game, false);
        host.Game.Options["touch"] = "true";
        host.Game.Store.SetInt(ProfileKeys.DontShowTutorial, 1);
        host.Input.ScreenSize = new Vector2(w, h);
        LevelManager.LevelId = 0;
        host.Game.LoadScene(BuildIndex.Battle);
        var manager = host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
        var deploy = manager.Object.GetComponent<CharacterManager>()!;
        SceneObject Named(string n) => host.Game.Scene.FindByNameIncludingInactive(n)!;
        // The opening is not skipped here, so the test waits up to 30 seconds for the character
        // list, which marks the start of setup.
        Assert.True(host.Until(() => deploy.characterList is { ActiveSelf: true }, 30));
        host.Frames(2);
        // everything shows at once: the start menu, the map, a card's stats, the warning, the touch switch
        manager.showHideMinimap();
        deploy.startBtn!.SetActive(true);
        deploy.goldWarning!.SetActive(true);
        deploy.selectCharacters();
        host.Frame();
        string[] panels = ["Player plate", "Enemy plate", "Clock plate", "Mission button", "Pause", "View button", "Character buttons",
            "Gold", "gold warning", "Tip plate", "Start menu", "Bomb", "Select", "Units button", "Minimap button", "Minimap",
            "Arrows", "Deploy units button", "Switch selection mode button"];
        // Checked before the rectangles are compared, so that a pass speaks for panels that are
        // really on the screen together.
        foreach (var n in panels) Assert.True(Named(n).ActiveInHierarchy, n + " is hidden");
        var rects = panels.Select(n => (n, r: Named(n).GetComponent<UiElement>()!.ScreenRect)).ToList();
        foreach (var slot in new[] { 0, deploy.Deck_cards.Length - 1 })
            rects.Add(("stats of card " + (slot + 1), deploy.Deck_cards[slot].StatsOBJ!.GetComponent<UiElement>()!.ScreenRect));
        // The right and bottom edges may pass the window by half a pixel, which allows for
        // rounding; the left and top edges get no slack.
        foreach (var (n, r) in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f, $"{n} is cut at {w}x{h}: {r}");
        }
        // Starting j after i compares each pair once and no panel with itself. The 19 panels and
        // two stats boxes make 210 pairs.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                // The comparisons are strict, so panels that only touch pass: one from 0 to 100
                // and one starting at 100 do not overlap, while a start at 99 does if they also
                // share some height.
                var overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"{a} {ra} and {b} {rb} overlap at {w}x{h}");
            }
    }

    [Fact]
    public void The_victory_fades_in_its_stars_land_with_a_burst_and_it_sums_the_fight_up()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(ProfileKeys.LevelRewarded(0), 1); // no reward box in the way
        var f = BattleFixture.Battle(0, store);
        f.Press(Card(f, 0));
        f.ClickGround(-3, -32);
        f.ClickGround(3, -32);
        f.Press(Find(f, "Start").GetComponent<Button>()!);
        f.Host.Seconds(1);
        // The win is declared directly, which keeps the fight short and independent of how the
        // units fare.
        Manager.victory = true;
        var menu = f.Manager.VictoryMenu!;
        Assert.True(f.Host.Until(() => menu.ActiveSelf, 10));
        // Until stops at the first frame in which the menu is active, so an alpha already at 1
        // would mean there was no fade.
        Assert.True(menu.GetComponent<GroupAlpha>()!.Alpha < 1, "the victory menu cuts in");
        var star = f.Manager.trophies[0];
        Assert.True(f.Host.Until(() => star.ActiveSelf, 10));
        Assert.True(star.GetComponent<StarLanding>()!.Bursting);
        Assert.True(f.Host.Until(() => f.Manager.EndShown, 30));
        f.Host.Seconds(1);
        Assert.Equal(1f, menu.GetComponent<GroupAlpha>()!.Alpha, 3);
        Assert.False(star.GetComponent<StarLanding>()!.Bursting);
        var summary = Find(f, "Summary").GetComponent<Text>()!.Value;
        Assert.Equal(BattleSummary.Compose(f.Manager.t, 2, Manager.playersKilled, Manager.enemiesKilled), summary);
        // The prefix fits times from 00:00 to 00:09, so the summed-up time must be that of the
        // short fight, without the long wait for the end screen.
        Assert.StartsWith("TIME 00:0", summary);
        Assert.Contains("PLACED 2", summary);
    }
}
