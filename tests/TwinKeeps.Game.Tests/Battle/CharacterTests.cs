/*
 * Checks how units choose targets, fight, die, summon, obey move orders and keep count of their
 * work. A usual test builds a field, places units, runs one frame so that they start, sets
 * Manager.canStart and then steps the host and reads the units' state. Fields that must hold from
 * the beginning are set in the before callback. The fight flags, the gold and the kill counters
 * are static, so a test reads them before another field is played. The thread tests play one
 * battle twice and compare the texts that Outcome makes of it.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

public class CharacterTests
{
    /// <summary>
    /// The limit is one life, not zero: a unit left with exactly 1.0 stands, and one left with 0.99
    /// dies.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.99f, true)]
    public void A_unit_falls_below_one_life_paying_its_gold_and_counting_the_kill(float lives, bool dies)
    {
        var f = BattleFixture.Field();
        var enemy = f.Unit("swordsman", false, 30, 30, before: c => c.addGold = 10);
        f.Host.Frame();
        Manager.canStart = true;
        // With 5 gold in hand and addGold at 10, a paid death leaves 15 and a survivor leaves the
        // 5 untouched.
        CharacterManager.gold = 5;
        var seen = new List<string>();
        enemy.Killed += c => seen.Add($"unit {c.dead} {CharacterManager.gold} {Manager.enemiesKilled}");
        BattleEvents.Of(f.Game).UnitKilled += c => seen.Add("battle " + (c == enemy));
        // Draining the difference leaves exactly the wanted lives, whatever the swordsman starts
        // with. The death itself comes from the unit's own check in the next frame, not from this
        // call.
        enemy.DrainLives(enemy.lives - lives);
        f.Host.Frame();
        // Further frames run so that an event raised a second time would add an entry to the list
        // and fail the comparison.
        f.Host.Frames(3);
        // raised once, from the unit's own check, after its gold and kill and before it lies still
        Assert.Equal(dies ? new[] { "unit False 15 1", "battle True" } : Array.Empty<string>(), seen);
        Assert.Equal(dies, enemy.dead);
        Assert.Equal(dies ? 15 : 5, CharacterManager.gold);
        Assert.Equal(dies ? 1 : 0, f.Store.GetInt("Killed0"));
        Assert.Equal(dies ? 1 : 0, Manager.enemiesKilled);
        // A fallen unit gives up its side's tag, so searches by tag no longer find the body
        // although it stays in the scene.
        Assert.Equal(dies ? "Untagged" : "Enemy", enemy.Object.Tag);
        if (!dies) return;
        Assert.True(enemy.IsRemoved); // the behaviour goes at the end of the frame; the body stays
        Assert.False(enemy.Object.IsRemoved);
        Assert.False(enemy.Object.GetComponent<NavigationAgent>()!.Enabled);
    }

    /// <summary>
    /// Two deaths far enough apart in time must share one effect object: it is switched off after
    /// the first puff, then moved and played again for the second.
    /// </summary>
    [Fact]
    public void A_death_puff_plays_where_the_unit_falls_and_plays_again_for_a_later_death()
    {
        var f = BattleFixture.Field();
        var first = f.Unit("militia", false, 10, 0);
        var second = f.Unit("militia", false, -10, 5);
        f.Host.Frame();
        Manager.canStart = true;
        first.DrainLives(first.lives);
        f.Host.Frame();
        var puffs = f.Game.Scene.Objects.Where(o => o.GetComponent<DeleteParticles>() is not null && o.ActiveInHierarchy).ToList();
        var puff = Assert.Single(puffs);
        Assert.Equal(new Vector3(10, 2, 0), puff.Transform.Position);
        // The puff has switched itself off by 2.1 seconds, and just an idle one can be used again.
        // A second death before that would not test the reuse.
        f.Host.Seconds(2.1f);
        Assert.False(puff.ActiveSelf);
        second.DrainLives(second.lives);
        f.Host.Frame();
        Assert.True(puff.ActiveSelf);
        Assert.Equal(new Vector3(-10, 2, 5), puff.Transform.Position);
        Assert.True(puff.GetComponent<ParticleEffect>()!.IsPlaying);
        // One copy made for two deaths shows that the pool handed the same object out again.
        Assert.Equal(1, EffectPool.Of(f.Game).Copied);
    }

    [Fact]
    public void A_dying_player_unit_counts_a_loss_and_a_dragon_leaves_the_field_a_second_later()
    {
        var f = BattleFixture.Field();
        // The knight is worth nothing, so the gold added below can come from the dragon alone.
        var knight = f.Unit("swordsman", true, -30, 0, before: c => c.addGold = 0);
        var dragon = f.Unit("dragon", true, 30, 0);
        f.Host.Frame();
        Assert.Equal(1, f.Store.GetInt("Spawned0"));
        Assert.Equal(1, f.Store.GetInt("Spawned14"));
        Manager.canStart = true;
        CharacterManager.gold = 7;
        // Lives are set directly here, without DrainLives; the unit's check in the next frame must
        // notice the loss all the same.
        knight.lives = 0;
        dragon.lives = 0;
        f.Host.Frame();
        Assert.Equal(2, Manager.playersKilled);
        Assert.Equal(0, Manager.enemiesKilled);
        Assert.Equal(7 + dragon.addGold, CharacterManager.gold);
        // The two waits bracket the one-second delay: after 0.9 seconds the dragon's body is still
        // there, after about 1.05 it is gone. The swordsman's body stays.
        f.Host.Seconds(0.9f);
        Assert.False(dragon.Object.IsRemoved);
        f.Host.Seconds(0.15f);
        Assert.True(dragon.Object.IsRemoved);
        Assert.False(knight.Object.IsRemoved);
    }

    /// <summary>
    /// The newcomer stands at distance 1. A current target at 1.5 is within two and is kept, while
    /// one at 2.5 is given up for the newcomer. Each distance runs with the literal scan on and
    /// off, and both must choose alike.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f, true)]
    [InlineData(false, 2.5f, false)]
    [InlineData(true, 1.5f, true)]
    [InlineData(true, 2.5f, false)]
    public void A_living_target_within_two_is_kept_even_when_another_comes_closer(bool literal, float currentAt, bool kept)
    {
        var f = BattleFixture.Field();
        TargetChoice.Of(f.Game).UseLiteralScan = literal;
        // An attack distance of 0.1 is shorter than any distance used here, so no enemy is within
        // it when the choice is made.
        var unit = f.Unit("swordsman", true, 0, 0, before: c => c.minAttackDistance = 0.1f);
        var current = f.Unit("swordsman", false, currentAt, 0);
        f.Host.Frame();
        Manager.canStart = true;
        f.Host.Frame();
        Assert.Same(current.Transform, unit.currentTarget);
        var closer = f.Unit("swordsman", false, 0, 1f);
        f.Host.Frame();
        Assert.Same(kept ? current.Transform : closer.Transform, unit.currentTarget);
    }

    /// <summary>
    /// Within two, scene order beats distance: an enemy at 1.8 that was placed first wins over one
    /// at 1. At 2.5 the first one is outside the limit, so the second is taken.
    /// </summary>
    [Theory]
    [InlineData(false, 1.8f, true)]
    [InlineData(true, 1.8f, true)]
    [InlineData(false, 2.5f, false)]
    [InlineData(true, 2.5f, false)]
    public void The_first_enemy_in_scene_order_within_two_is_taken_even_when_a_later_one_is_nearer(bool literal, float firstAt, bool firstTaken)
    {
        var f = BattleFixture.Field();
        TargetChoice.Of(f.Game).UseLiteralScan = literal;
        var unit = f.Unit("swordsman", true, 0, 0, before: c => c.minAttackDistance = 0.1f);
        var first = f.Unit("militia", false, firstAt, 0);
        var nearer = f.Unit("militia", false, 0, 1f);
        f.Host.Frame();
        Manager.canStart = true;
        f.Host.Frame();
        Assert.Same(firstTaken ? first.Transform : nearer.Transform, unit.currentTarget);
    }

    // a field without castles on a side (a sandbox battle) leaves that side's enemies without a castle goal
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_battle_plays_the_same_on_one_and_on_eight_threads(bool playerCastle, bool enemyCastle)
    {
        // Plays a whole battle and returns its outcome as text. The text has to be made before the
        // next call, because the counters in Manager are static and the next battle uses them too.
        string Play(int threads)
        {
            var f = BattleFixture.Field(seed: 5, frameSeconds: 1f / 30f);
            TargetChoice.Of(f.Game).Threads = threads;
            if (playerCastle) f.Castle(true, 0, -90, 1_000_000);
            if (enemyCastle) f.Castle(false, 0, 90, 1_000_000);
            // enough units a side that every phase is shared out among the workers (the target grid's too),
            // and wizards whose skeletons join the field in the middle of a step
            var kinds = new[] { "swordsman", "archer", "spearman", "swordsman", "archer", "wizard" };
            var units = new List<Character>();
            // Even indices are the player's. k counts within a side, in rows of 55 units two
            // apart, and each further row stands two farther from the middle. For i = 111, k is
            // 55, so that enemy opens the second row at x = -55, z = 8.
            for (var i = 0; i < 1100; i++)
            {
                var player = i % 2 == 0;
                var k = i / 2;
                // Just the player's side gets wizards; where the pattern names one for the enemy,
                // a spearman takes the place.
                var kind = kinds[k % kinds.Length] is "wizard" && !player ? "spearman" : kinds[k % kinds.Length];
                units.Add(f.Unit(kind, player, -55 + (k % 55) * 2f, (player ? -6 : 6) + (player ? -1 : 1) * (k / 55) * 2f, still: false,
                    before: c => { if (c.wizard) c.newSkeletonsWaitTime = 4; }));
            }
            f.Host.Frame();
            Manager.canStart = true;
            f.Host.Seconds(25);
            // These two checks keep the comparison meaningful: two battles in which no skeleton
            // came or hardly anyone fell could match without proving anything about the threads.
            Assert.Contains(f.Game.Scene.Objects, o => o.GetComponent<Character>() is { summoner: not null });
            Assert.True(Manager.enemiesKilled + Manager.playersKilled > 20, "too few fell to tell the battles apart");
            return Outcome(f);
        }
        Assert.Equal(Play(1), Play(8));
    }

    /// <summary>
    /// Adds to the thread comparison what the plain battle lacks: a castle falling mid-fight, units
    /// ordered away by a click, and the frames after victory and after defeat. The outcome is noted
    /// at three moments, so a difference that later evens out still shows.
    /// </summary>
    [Fact]
    public void Move_orders_a_fallen_castle_and_the_fight_s_end_play_the_same_on_one_and_on_eight_threads()
    {
        string Play(int threads)
        {
            var f = BattleFixture.Field(seed: 3, frameSeconds: 1f / 30f);
            TargetChoice.Of(f.Game).Threads = threads;
            f.Castle(true, 0, -80, 1_000_000);
            // beside the right flank of the player's line, out of the enemy's reach: the flank walks there and attacks it
            var near = f.Castle(false, 44, -6, 25);
            f.Castle(false, 0, 80, 1_000_000);
            var kinds = new[] { "swordsman", "archer", "spearman", "axeman" };
            var players = new List<Character>();
            // Each side has 120 units in four rows of 30, laid out from x = -30 to 28 with the
            // front rows 12 apart.
            for (var i = 0; i < 240; i++)
            {
                var player = i % 2 == 0;
                var k = i / 2;
                var c = f.Unit(kinds[k % kinds.Length], player, -30 + (k % 30) * 2f, (player ? -6 : 6) + (player ? -1 : 1) * (k / 30) * 2f, still: false);
                if (player) players.Add(c);
            }
            f.Host.Frame();
            Manager.canStart = true;
            f.Host.Seconds(3);
            var seen = Outcome(f);
            // some of the player's units are sent across the field in the middle of the fight
            foreach (var c in players.Where((_, k) => k % 9 == 4)) c.selected = true;
            var at = f.Screen(-20, -20);
            // The secondary button goes down in one frame and up in the next. The units must still
            // be selected while this happens, so the selection is cleared just after the sent ones
            // are counted.
            f.Host.Frame(i => { i.SetPointer(at); i.SetPointerButton(1, true); });
            f.Host.Frame(i => i.SetPointerButton(1, false));
            var sent = players.Count(c => c.goingToClickedPos);
            foreach (var c in players) c.selected = false;
            f.Host.Seconds(5);
            seen += Outcome(f);
            // Noted here, before the end of the fight is forced, so the castle must have fallen
            // during the fighting and not in the seconds after victory.
            var fell = near.lives <= 0;
            // the fight is won, then lost: attackers stand, and their targets keep losing lives
            Manager.victory = true;
            f.Host.Seconds(2);
            Manager.gameOver = true;
            f.Host.Seconds(2);
            Assert.True(sent > 5, "too few units were sent");
            Assert.True(fell, "the castle near the flank stood");
            Assert.True(Manager.enemiesKilled + Manager.playersKilled > 10, "too few fell to tell the battles apart");
            return seen + Outcome(f) + $" {sent} {CharacterManager.gold}";
        }
        Assert.Equal(Play(1), Play(8));
    }

    // every unit of the scene in scene order (place, lives, death, target, blows, agent, dust, ring, controllers) and the counters
    private static string Outcome(BattleFixture f)
    {
        // Numbers are written in their default form without rounding, so even a tiny drift between
        // two battles changes the text. A unit without a target gives -1, and a missing agent,
        // dust effect or ring gives an empty field, so the columns stay in place.
        var sb = new System.Text.StringBuilder();
        foreach (var c in f.Game.Scene.Objects.Select(o => o.GetComponent<Character>()).OfType<Character>())
            sb.Append(c.Object.Serial).Append(' ').Append(c.Transform.Position).Append(' ').Append(c.Transform.Rotation).Append(' ')
              .Append(c.lives).Append(' ').Append(c.dead).Append(' ').Append(c.currentTarget?.Object.Serial ?? -1).Append(' ')
              .Append(c.kills).Append(' ').Append(c.damageDealt).Append(' ').Append(c.goingToClickedPos).Append(' ')
              .Append(c.agent?.IsStopped).Append(' ').Append(c.agent?.Destination).Append(' ').Append(c.dustEffect?.IsPlaying).Append(' ')
              .Append(c.selectedObject?.ActiveSelf).Append(' ').Append(string.Join(",", c.animators.Select(a =>
                  $"{a.CurrentStateName}:{a.GetBool(StandardUnitAnimation.AttackingId)}:{a.GetBool(StandardUnitAnimation.IdleId)}"))).Append('\n');
        foreach (var castle in f.Game.Scene.Objects.Select(o => o.GetComponent<Castle>()).OfType<Castle>()) sb.Append(castle.lives).Append('\n');
        sb.Append(Manager.enemiesKilled).Append(' ').Append(Manager.playersKilled);
        return sb.ToString();
    }

    /// <summary>
    /// Leaves out the usual first frame, so units start, are located and choose a target all in
    /// step one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_fight_begun_at_the_game_s_very_first_step_chooses_where_its_units_stand(int threads)
    {
        var f = BattleFixture.Field();
        TargetChoice.Of(f.Game).Threads = threads;
        // The right enemy is 4 away. The other is about 32 away but lies nearer the point (0, 0),
        // so it would win if the unit were taken to stand there before its place is known.
        var unit = f.Unit("swordsman", true, 20, 20, before: c => c.minAttackDistance = 0.1f);
        var near = f.Unit("militia", false, 24, 20);
        f.Unit("militia", false, -3, -3); // nearer the field's middle than the unit's enemy
        Manager.canStart = true;
        Assert.Equal(0, f.Game.Time.StepCount);
        f.Host.Frame();
        Assert.Same(near.Transform, unit.currentTarget);
    }

    /// <summary>
    /// The enemies are 9, 5, 5 and 7 away, all beyond two, so distance decides. The tie at 5 goes
    /// to the one placed first, with either way of scanning.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_enemy_within_two_the_first_of_the_nearest_in_scene_order_is_taken(bool literal)
    {
        var f = BattleFixture.Field();
        TargetChoice.Of(f.Game).UseLiteralScan = literal;
        var unit = f.Unit("swordsman", true, 0, 0, before: c => c.minAttackDistance = 0.1f);
        f.Unit("militia", false, 9, 0);
        var first = f.Unit("militia", false, 0, 5);
        f.Unit("militia", false, -5, 0); // as near, later in scene order
        f.Unit("militia", false, 0, -7);
        f.Host.Frame();
        Manager.canStart = true;
        f.Host.Frame();
        Assert.Same(first.Transform, unit.currentTarget);
    }

    // units on a field without castles keep no castle goal, step after step, until one is built or given the tag
    [Theory]
    [InlineData(1, false)]
    [InlineData(8, false)]
    [InlineData(1, true)]
    [InlineData(8, true)]
    public void A_castle_that_comes_to_a_field_without_castles_mid_fight_becomes_the_units_goal(int threads, bool retagged)
    {
        var f = BattleFixture.Field();
        TargetChoice.Of(f.Game).Threads = threads;
        var units = new List<Character>();
        // The two lines start 60 apart, so the few frames run here pass long before they could
        // meet.
        for (var i = 0; i < 6; i++) units.Add(f.Unit("swordsman", true, -10 + i * 4, -30, still: false));
        for (var i = 0; i < 6; i++) f.Unit("militia", false, -10 + i * 4, 30, still: false);
        f.Host.Frame();
        Manager.canStart = true;
        f.Host.Frames(5);
        // The missing goal is checked after several steps, so that the castle arrives when the
        // units have already looked for one and found none.
        Assert.All(units, u => Assert.Null(u.castle));
        Castle castle;
        if (retagged)
        {
            // a tower standing on the field since the start is made an enemy castle
            castle = f.Castle(false, 20, 40);
            // Without the tag the tower is no castle to the units, even though it carries the
            // Castle component. The three frames prove that before the tag is given back.
            castle.Object.Tag = "Untagged";
            f.Host.Frames(3);
            Assert.All(units, u => Assert.Null(u.castle));
            castle.Object.Tag = UnitTemplates.EnemyCastleTag;
        }
        else castle = f.Castle(false, 20, 40);
        f.Host.Frames(2);
        Assert.All(units, u => Assert.Same(castle.Object, u.castle));
        // The place to attack must be set along with the castle itself, or a unit would have a
        // goal but walk to a wrong spot.
        Assert.All(units, u => Assert.Equal(castle.Transform.Position, u.castleAttackPosition));
    }

    /// <summary>
    /// Covers the way back from an enemy to the castle: the dead enemy's transform must be dropped
    /// as target, and the agent must be given the castle's position as destination again.
    /// </summary>
    [Fact]
    public void A_unit_whose_only_enemy_dies_forgets_it_and_walks_on_to_its_castle()
    {
        var f = BattleFixture.Field();
        var castle = f.Castle(false, 0, 60);
        var unit = f.Unit("swordsman", true, 0, 0, still: false);
        var enemy = f.Unit("militia", false, 0, 30);
        f.Host.Frame();
        Manager.canStart = true;
        f.Host.Frame();
        Assert.Same(enemy.Transform, unit.currentTarget);
        Assert.Equal(castle.Transform.Position, unit.castleAttackPosition);
        enemy.lives = 0;
        // Two frames leave time for the enemy to fall by its own check and for the unit to choose
        // again afterwards.
        f.Host.Frames(2);
        Assert.Null(unit.currentTarget);
        Assert.Equal(castle.Transform.Position, unit.agent!.Destination);
    }

    /// <summary>
    /// Victory changes what is shown, not what is dealt: the animation flags go from attacking to
    /// idle while the target goes on losing lives.
    /// </summary>
    [Fact]
    public void A_unit_in_reach_drains_its_target_every_frame_and_after_victory_shows_idle_while_it_still_drains()
    {
        var f = BattleFixture.Field();
        var unit = f.Unit("swordsman", true, 0, 0);
        // The enemy deals no damage, so the swordsman can't die and cut the measurement short.
        var enemy = f.Unit("shieldbearer", false, 0, 1.2f, before: c => c.damage = 0);
        f.Host.Frame();
        Manager.canStart = true;
        var start = enemy.lives;
        f.Host.Seconds(1);
        // Damage is a rate per second spread over the frames, so one second takes exactly the
        // damage value, here compared to one decimal.
        Assert.Equal(start - unit.damage, enemy.lives, 1);
        Assert.True(unit.animators[0].GetBool("Attacking"));
        Manager.victory = true;
        var before = enemy.lives;
        f.Host.Seconds(0.5f);
        Assert.True(enemy.lives < before);
        Assert.False(unit.animators[0].GetBool("Attacking"));
        Assert.True(unit.animators[0].GetBool("Idle"));
    }

    [Fact]
    public void A_unit_at_a_castle_drains_it_by_its_damage_per_second()
    {
        var f = BattleFixture.Field();
        var castle = f.Castle(false, 0, 5, 1000);
        // The castle stands 5 away and has size 5, so the unit reaches it from where it stands and
        // drains for the full two seconds.
        castle.size = 5;
        var unit = f.Unit("swordsman", true, 0, 0);
        f.Host.Frame();
        Manager.canStart = true;
        f.Host.Seconds(2);
        // Compared to whole lives, which leaves room for a frame more or less at the start.
        Assert.Equal(1000 - 2 * unit.damage, castle.lives, 0);
    }

    /// <summary>
    /// The ruin hangs under the castle and is hidden. When the castle falls, the ruin must be shown
    /// and must outlive the removal of the object it was attached to.
    /// </summary>
    [Fact]
    public void A_castle_drained_to_nothing_falls_once_leaving_its_ruin()
    {
        var f = BattleFixture.Field();
        var castle = f.Castle(false, 0, 5, 3);
        castle.size = 5;
        var ruin = f.Game.CreateObject("Ruin");
        ruin.Transform.SetParent(castle.Transform, false);
        ruin.SetActive(false);
        castle.fracture = ruin;
        var fell = new List<string>();
        castle.Fell += c => fell.Add("castle " + c.Object.Tag);
        BattleEvents.Of(f.Game).CastleFell += c => fell.Add("battle " + (c == castle));
        var unit = f.Unit("swordsman", true, 0, 0);
        f.Host.Frame();
        Manager.canStart = true;
        // Three lives at the unit's damage per second take 3 / damage seconds; one more second is
        // allowed as slack.
        f.Host.Until(() => castle.Object.IsRemoved, 3 / unit.damage + 1);
        f.Host.Frames(3);
        // The castle has already lost its tag when the event is raised, so a listener that
        // searches by tag no longer finds it. One entry for each event also shows that the fall is
        // not repeated.
        Assert.Equal(new[] { "castle Untagged", "battle True" }, fell);
        Assert.True(castle.lives <= 0);
        Assert.True(ruin.ActiveInHierarchy);
        Assert.False(ruin.IsRemoved);
    }

    /// <summary>
    /// Manager.canStart is not set here: the wizard summons while merely standing on the field. The
    /// skeletons are expected at about 0.5, 1.0, 1.5 and 2.0 seconds.
    /// </summary>
    [Fact]
    public void A_wizard_summons_as_soon_as_it_stands_four_skeletons_half_a_second_apart_after_a_half_second_wind_up()
    {
        var f = BattleFixture.Field();
        var wizard = f.Unit("wizard", true, 10, 10, before: c => { c.skeletonAmount = 4; c.newSkeletonsWaitTime = 30; });
        f.Host.Frame();
        Assert.True(wizard.wizardSpawns);
        var times = new List<double>();
        var places = new List<Vector3>();
        var seen = 0;
        for (var i = 0; i < 200; i++)
        {
            f.Host.Frame();
            var now = f.Tagged("Knight").Where(o => o.Name == "Skeleton").ToList();
            // Entries from seen onwards are those that came in this frame. Their places are noted
            // at once, since they may move in later frames.
            for (var k = seen; k < now.Count; k++) { times.Add(f.Game.Time.GameSeconds); places.Add(now[k].Position); }
            seen = now.Count;
        }
        Assert.Equal(4, seen);
        Assert.InRange(times[0], 0.49, 0.55);
        for (var i = 1; i < 4; i++) Assert.Equal(times[0] + i * 0.5, times[i], 1);
        // beside the wizard, as they appear (the crowd may shuffle them afterwards)
        foreach (var p in places)
        {
            // The wizard stands at (10, 10), so a skeleton appears 0.9 to 2.1 to its right and at
            // most 0.6 before or behind it.
            Assert.InRange(p.X, 10.9f, 12.1f);
            Assert.InRange(p.Z, 9.4f, 10.6f);
        }
        Assert.False(wizard.wizardSpawns); // done 0.5 s after the last one
    }

    /// <summary>
    /// The shorter stop belongs to the order alone: on arrival the unit drops the order and the
    /// agent gets its castle stopping distance back.
    /// </summary>
    [Fact]
    public void A_selected_unit_goes_where_the_secondary_button_points_and_an_archer_stops_two_short()
    {
        var f = BattleFixture.Field();
        var archerUnit = f.Unit("archer", true, 0, 0, still: false);
        f.Host.Frame();
        Manager.canStart = true;
        archerUnit.selected = true;
        var at = f.Screen(20, 0);
        f.Host.Frame(i => { i.SetPointer(at); i.SetPointerButton(1, true); });
        f.Host.Frame(i => i.SetPointerButton(1, false));
        Assert.True(archerUnit.goingToClickedPos);
        Assert.Equal(2f, archerUnit.agent!.StoppingDistance);
        Assert.Equal(20f, archerUnit.targetPosition.X, 1);
        Assert.True(f.Host.Until(() => !archerUnit.goingToClickedPos, 20));
        Assert.Equal(archerUnit.castleStoppingDistance, archerUnit.agent.StoppingDistance);
    }

    /// <summary>
    /// Guards against a standoff in which units crowd together and nobody can reach an enemy. The
    /// rows differ in number and spacing so that they meet in different ways.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 1.0f)]   // two swordsmen against four militia standing shoulder to shoulder
    [InlineData(3, 3, 1.05f)]
    [InlineData(6, 6, 1.2f)]
    public void Two_rows_that_meet_face_to_face_fight_until_one_side_is_gone(int players, int enemies, float spacing)
    {
        var f = BattleFixture.Field(seed: 3, frameSeconds: 1f / 30f);
        f.Castle(true, 0, -90, 1_000_000);
        f.Castle(false, 0, 90, 1_000_000);
        // Subtracting half of the row's width centres it on x = 0: four units at spacing 1 stand
        // at -1.5, -0.5, 0.5 and 1.5.
        var mine = Enumerable.Range(0, players).Select(i => f.Unit("swordsman", true, (i - (players - 1) / 2f) * spacing, -12, still: false)).ToList();
        var theirs = Enumerable.Range(0, enemies).Select(i => f.Unit("militia", false, (i - (enemies - 1) / 2f) * spacing, 12, still: false)).ToList();
        f.Host.Frame();
        Manager.canStart = true;
        var ended = f.Host.Until(() => mine.All(c => c.dead) || theirs.All(c => c.dead), 120);
        Assert.True(ended, $"still standing after two minutes: {mine.Count(c => !c.dead)} v {theirs.Count(c => !c.dead)}");
    }

    /// <summary>
    /// Either side may win; what counts is that the battle is decided, and within 180 seconds of
    /// fighting although 600 are passed as the limit.
    /// </summary>
    [Fact]
    public void The_first_level_fought_by_two_swordsmen_comes_to_an_end()
    {
        var plan = new Simulation.Deployment(new[] { new Simulation.Placement(0, -1, -40), new Simulation.Placement(0, 1, -40) });
        var r = Simulation.BattleSimulator.Run(0, plan, 1, 600f, new MemoryPreferenceStore());
        Assert.Contains(r.Result, new[] { "victory", "defeat" });
        Assert.InRange(r.FightSeconds, 1, 180);
    }

    /// <summary>
    /// Separates three sources: lives drained from a unit, lives drained from a castle, and a death
    /// that no unit caused.
    /// </summary>
    [Fact]
    public void A_unit_counts_its_killing_blows_and_the_lives_it_drained_from_units_and_castles()
    {
        var f = BattleFixture.Field();
        var castle = f.Castle(false, 0, 4, 1000);
        castle.size = 5;
        var unit = f.Unit("swordsman", true, 0, 0);
        var victim = f.Unit("militia", false, 0, 1.2f, before: c => c.damage = 0);
        var bombed = f.Unit("militia", false, 30, 30);
        f.Host.Frame();
        Manager.canStart = true;
        var start = victim.lives;
        // Drained by the test without an attacker, so this death has no killer and must not add to
        // the swordsman's kills or damage.
        bombed.DrainLives(bombed.lives);
        Assert.True(f.Host.Until(() => victim.dead, start / unit.damage + 2));
        Assert.Equal(1, unit.kills);
        Assert.Same(unit, victim.killedBy);
        Assert.True(bombed.dead);
        Assert.Null(bombed.killedBy);
        // every life taken (the unit falls below one life, not at none)
        var taken = start - victim.lives;
        Assert.Equal(taken, unit.damageDealt, 2);
        f.Host.Seconds(1);
        // With the victim dead the unit turns to the castle in its reach, and its total must grow
        // by exactly what the castle has lost.
        Assert.Equal(taken + (1000 - castle.lives), unit.damageDealt, 1);
        Assert.True(castle.lives < 1000);
        Assert.Equal(1, unit.kills);
    }

    /// <summary>
    /// The wizard's own damage is zero, so any damage or kill found on it must have come through
    /// the skeleton, whose own kill count stays at zero.
    /// </summary>
    [Fact]
    public void What_a_summoned_skeleton_deals_is_counted_on_its_wizard()
    {
        var f = BattleFixture.Field();
        var wizard = f.Unit("wizard", true, 0, 0, before: c => { c.skeletonAmount = 1; c.newSkeletonsWaitTime = 300; c.damage = 0; });
        var victim = f.Unit("militia", false, 1.5f, 1.5f, before: c => c.damage = 0);
        f.Host.Frame();
        Manager.canStart = true;
        Assert.True(f.Host.Until(() => f.Tagged("Knight").Any(o => o.Name == "Skeleton"), 3));
        var skeleton = f.Tagged("Knight").First(o => o.Name == "Skeleton").GetComponent<Character>()!;
        Assert.Same(wizard, skeleton.summoner);
        // The skeleton has to walk to the victim and drain it first, hence the long limit.
        Assert.True(f.Host.Until(() => victim.dead, 60));
        Assert.Same(wizard, victim.killedBy);
        Assert.Equal(1, wizard.kills);
        Assert.Equal(0, skeleton.kills);
        Assert.True(wizard.damageDealt > 0);
    }
}
