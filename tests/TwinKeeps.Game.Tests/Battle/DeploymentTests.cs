/*
 * Checks what the player does before and around a fight: placing and refunding units, dropping a
 * bomb, selecting by dragging, and the deck cards filled from the saved profile. The tests work
 * through the same input as a player, pressing card buttons and clicking ground points turned into
 * screen positions. Gold is static and shared with the game, so a test sets it after the battle is
 * built and reads it back after each click.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

public class DeploymentTests
{
    private static Button CardButton(BattleFixture f, int slot) => f.Deploy.Deck_cards[slot].Object.GetComponent<Button>()!;

    [Fact]
    public void Exactly_enough_gold_places_one_unit_and_the_next_click_shows_the_gold_warning()
    {
        var f = BattleFixture.Battle(0);
        // The swordsman costs 10, so the first click takes the gold to exactly 0 and the second
        // can't be paid.
        CharacterManager.gold = 10;
        f.Press(CardButton(f, 0));
        Assert.Equal(0, f.Deploy.selectedUnit);
        Assert.False(f.Deploy.startBtn!.ActiveSelf);
        f.ClickGround(0, -32);
        Assert.Single(f.Tagged("Knight"));
        Assert.Equal(0, CharacterManager.gold);
        Assert.True(f.Deploy.startBtn.ActiveSelf);
        f.ClickGround(4, -32);
        Assert.Single(f.Tagged("Knight"));
        Assert.True(f.Deploy.goldWarning!.ActiveSelf);
        // The first warning lasts about two seconds. The click one second in must not prolong it,
        // so 1.1 seconds later it is gone.
        f.Host.Seconds(1);
        f.ClickGround(6, -32); // a second warning does not stack on the first
        f.Host.Seconds(1.1f);
        Assert.False(f.Deploy.goldWarning.ActiveSelf);
    }

    [Fact]
    public void Taking_a_placed_unit_back_refunds_its_price_whatever_the_gold()
    {
        var f = BattleFixture.Battle(0);
        f.Press(CardButton(f, 4)); // axeman
        f.ClickGround(0, -32);
        var unit = Assert.Single(f.Tagged("Knight"));
        // The gold is changed after the purchase to show that the refund is added to whatever is
        // there: 3 + 15 = 18.
        CharacterManager.gold = 3;
        // Aims one unit above the feet, so that the ray meets the body and not the ground beside
        // it.
        var body = Camera.MainOf(f.Game)!.WorldToScreen(unit.Position + new Vector3(0, 1, 0));
        f.Host.Click(new Vector2(body.X, body.Y));
        Assert.True(unit.IsRemoved);
        Assert.Equal(3 + 15, CharacterManager.gold);
        Assert.Equal(1, f.Store.GetInt("Spawned4")); // it had entered the battle
    }

    [Fact]
    public void Once_the_fight_begins_clicks_place_refund_and_bomb_nothing()
    {
        var f = BattleFixture.Battle(0);
        f.Press(CardButton(f, 0));
        f.ClickGround(0, -32);
        var unit = Assert.Single(f.Tagged("Knight"));
        // From here on the same clicks that placed, refunded or bombed before must leave units and
        // gold as they are.
        f.Manager.StartFight();
        var gold = CharacterManager.gold;
        f.ClickGround(5, -30);
        var body = Camera.MainOf(f.Game)!.WorldToScreen(unit.Position + new Vector3(0, 1, 0));
        f.Host.Click(new Vector2(body.X, body.Y));
        f.Deploy.placeBomb();
        f.ClickGround(0, -25);
        Assert.Single(f.Tagged("Knight"));
        Assert.False(unit.IsRemoved);
        Assert.Equal(gold, CharacterManager.gold);
        Assert.All(f.Tagged("Enemy"), e => Assert.True(e.GetComponent<Character>()!.lives >= 1));
        Assert.True(f.Deploy.isPlacingBomb); // armed, but it never fell
    }

    [Fact]
    public void A_bomb_kills_every_enemy_within_half_its_range_at_the_first_frame_of_the_fight()
    {
        var f = BattleFixture.Battle(2); // two enemies far apart: the bomb reaches one of them
        f.Press(CardButton(f, 0));
        var cam = Camera.MainOf(f.Game)!;
        // The camera is moved above the field and turned to the enemy's side, so that the point to
        // bomb is on the screen.
        cam.Transform.Position = new Vector3(0, 70, 0);
        cam.Transform.LookAt(new Vector3(0, 0, 39));
        var enemies = f.Tagged("Enemy");
        // beside the end of the enemy line, so the blast takes some of it
        var aim = enemies.OrderBy(e => e.Position.X).First().Position + new Vector3(-7, 0, 0);
        var at = f.Screen(aim.X, aim.Z);
        // The same ray as the click's gives the ground point, from which the test works out by
        // itself who is in the blast.
        Assert.True(Physics.ScreenRaycast(at, out var hit));
        f.Deploy.placeBomb();
        var gold = CharacterManager.gold;
        f.Host.Click(at);
        Assert.False(f.Deploy.isPlacingBomb);
        // The range is 20, so the blast reaches 10 from the point hit.
        var inside = enemies.Where(e => Vector3.Distance(e.Position, hit.Point) <= 10).ToList();
        Assert.NotEmpty(inside);
        Assert.True(inside.Count < enemies.Length);
        // The bomb sets lives to zero at once, but the deaths, the gold and the kill count wait
        // until the fight has started.
        foreach (var e in enemies)
            Assert.Equal(inside.Contains(e), e.GetComponent<Character>()!.lives == 0);
        var paid = inside.Sum(e => e.GetComponent<Character>()!.addGold);
        var killed = 0;
        BattleEvents.Of(f.Game).UnitKilled += _ => killed++;
        f.Host.Frames(3);
        Assert.Equal(0, killed); // nobody dies before the fight
        f.Manager.StartFight();
        f.Host.Frame();
        Assert.Equal(inside.Count, killed);
        Assert.Equal(inside.Count, Manager.enemiesKilled);
        Assert.Equal(gold + paid, CharacterManager.gold);
    }

    [Fact]
    public void A_drag_selection_grows_until_x_clears_it()
    {
        var f = BattleFixture.Battle(0);
        f.Press(CardButton(f, 0));
        f.ClickGround(-10, -32);
        f.ClickGround(10, -32);
        var units = f.Tagged("Knight").Select(o => o.GetComponent<Character>()!).ToArray();
        f.Host.Press(Key.Space);
        Assert.True(CharacterManager.selectionMode);
        // Drags a box 8 wide and 8 deep around x, from z = -28 to -36, which holds the unit placed
        // at z = -32. The immediate pass is run by hand while the button is still down, before the
        // release.
        void Drag(float x)
        {
            var a = f.Screen(x - 4, -28);
            var b = f.Screen(x + 4, -36);
            f.Host.Frame(i => { i.SetPointer(a); i.SetPointerButton(0, true); });
            f.Host.Frame(i => i.SetPointer(b));
            f.Game.RunImmediatePass();
            f.Host.Frame(i => i.SetPointerButton(0, false));
        }
        Drag(-10);
        Assert.True(units[0].selected);
        Assert.False(units[1].selected);
        // The second box doesn't touch the first unit, which must stay selected: a new drag adds
        // to the selection and does not replace it.
        Drag(10);
        Assert.True(units[0].selected);
        Assert.True(units[1].selected);
        Assert.Equal(2, f.Tagged("Knight").Length); // dragging placed nothing
        f.Host.Frame(i => i.SetKey(Key.X, true));
        f.Host.Frame(i => i.SetKey(Key.X, false));
        Assert.All(units, u => Assert.False(u.selected));
    }

    [Fact]
    public void The_deck_cards_fill_from_the_profile_at_the_card_level()
    {
        var fresh = BattleFixture.Battle(0);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, fresh.Deploy.DeckID);
        Assert.All(fresh.Deploy.Deck_cards, c => Assert.Equal(1, c.level));
        Assert.Equal("Swordsman", fresh.Deploy.Deck_cards[0].NameText!.Value);

        // The profile is filled before the battle is built, as the deck is read from it. Just slot
        // 0 is overridden, with unit 12 at card level 3.
        var store = new MemoryPreferenceStore();
        store.SetInt("DeckCard0", 12);
        store.SetInt("P12", 3);
        var f = BattleFixture.Battle(0, store);
        var card = f.Deploy.Deck_cards[0];
        Assert.Equal(12, f.Deploy.DeckID[0]);
        Assert.Equal("3", card.LevelText!.Value);
        Assert.Equal("24", card.PriceText!.Value);
        Assert.Equal("Berserker", card.NameText!.Value);
        // The shown lives are raised by 40 per cent over the base: 90 * 1.4 = 126.
        Assert.Equal("126", card.HealthText!.Value); // 90 lives, two levels up
        Assert.Equal("36", card.DmgText!.Value);
        Assert.Equal("2.04", card.RangeText!.Value);
        // Choosing a slot opens that card's stats and gives its outline the highlight colour,
        // while the neighbour's stats stay closed.
        f.Deploy.selectUnit(0);
        Assert.True(card.StatsOBJ!.ActiveSelf);
        Assert.False(f.Deploy.Deck_cards[1].StatsOBJ!.ActiveSelf);
        Assert.Equal(f.Deploy.highlightColor, card.Object.GetComponent<Outline>()!.Color);
    }
}
