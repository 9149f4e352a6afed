/*
 * Checks the records and objects behind a battle: how Stats works out its figures and level in
 * UpdateInfo, how the GameCharacters catalogue stays single across scenes, and how a castle and
 * its ruin leave the field. Each test builds its own HeadlessHost and fills in the component
 * fields before the call or frame that uses them. The ruin test counts frames to find moments in
 * time, so its numbers hold only for its frame length of 0.05 s.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Tests.Battle;

public class RecordTests
{
    /// <summary>
    /// Level 5 is four steps above the first: 10 + 10 * 4 * 0.2 = 18 lives and 4 + 4 * 4 * 0.25 = 8
    /// damage. Only the lives lose their fraction; the damage of 1.25 in the last row stays.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f, 1, 10f, 4f)]
    [InlineData(10f, 4f, 2, 12f, 5f)]
    [InlineData(10f, 4f, 5, 18f, 8f)]
    [InlineData(13f, 1f, 2, 15f, 1.25f)] // 15.6 lives truncated
    public void Level_scaling_adds_a_fifth_of_the_lives_and_a_quarter_of_the_damage_per_level(float baseHealth, float baseDmg, int level, float health, float dmg)
    {
        var host = new HeadlessHost();
        var o = host.Game.CreateObject("unit");
        var s = o.AddComponent<Stats>();
        s.b_health = baseHealth;
        s.b_dmg = baseDmg;
        s.b_range = 10;
        s.b_movSpeed = 2;
        s.level = level;
        s.UpdateInfo();
        Assert.Equal(health, s.health);
        Assert.Equal(dmg, s.dmg);
        // Range and speed grow by a tenth per level, so level 5 gives a range of 14. The floats
        // are compared exactly, and regrouping the formula could change the last bit.
        Assert.Equal(10f + 10f * ((level - 1) * 0.1f), s.range);
        Assert.Equal(2f + 2f * ((level - 1) * 0.1f), s.movSpeed);
    }

    [Fact]
    public void A_player_record_takes_its_level_from_the_profile_and_an_enemy_keeps_its_own()
    {
        var host = new HeadlessHost();
        host.Game.Store.SetInt("P3", 4);
        var player = host.Game.CreateObject("p").AddComponent<Stats>();
        player.id = 3;
        player.isPlayer = true;
        // This 9 is there to be overwritten by the P3 entry of the store.
        player.level = 9;
        player.UpdateInfo();
        Assert.Equal(4, player.level);

        var fresh = host.Game.CreateObject("f").AddComponent<Stats>();
        fresh.id = 5;
        fresh.isPlayer = true;
        fresh.level = 7;
        fresh.UpdateInfo();
        Assert.Equal(1, fresh.level); // never upgraded

        var enemy = host.Game.CreateObject("e").AddComponent<Stats>();
        enemy.id = 3;
        enemy.level = 6;
        // isPlayer is left false, so the 4 stored under P3 is not used although the id matches.
        enemy.UpdateInfo();
        Assert.Equal(6, enemy.level);
    }

    [Fact]
    public void The_catalogue_outlives_scenes_and_a_second_one_removes_itself()
    {
        var scenes = new SceneTable().Add(0, "a", _ => { }).Add(1, "b", _ => { });
        var host = new HeadlessHost(scenes);
        host.Game.LoadScene(0);
        var first = GameCharacters.Ensure(host.Game);
        host.Frame();
        host.Game.LoadScene(1);
        host.Frame();
        Assert.Same(first, GameCharacters.instance);
        Assert.False(first.Object.IsRemoved);

        var second = host.Game.CreateObject("copy").AddComponent<GameCharacters>();
        host.Frame();
        Assert.True(second.Object.IsRemoved);
        Assert.Same(first, GameCharacters.instance);
        Assert.Same(first, GameCharacters.Ensure(host.Game));
    }

    [Fact]
    public void A_castle_driven_below_zero_shows_zero_for_its_last_frame_and_leaves_its_ruin()
    {
        var host = new HeadlessHost();
        var c = host.Game.CreateObject("Castle");
        c.Tag = UnitTemplates.EnemyCastleTag;
        var castle = c.AddComponent<Castle>();
        castle.lives = 50;
        var ruin = host.Game.CreateObject("Ruin", c.Transform);
        ruin.SetActive(false);
        castle.fracture = ruin;
        host.Frame();
        castle.lives = -3;
        host.Game.MakeCurrent();
        float seen = -1;
        string tag = "";
        // The castle is gone once Frame returns, so its last state can be read only from inside
        // the frame. The probe skips a removed castle and keeps the values it saw last.
        var probe = host.Game.CreateObject("probe").AddComponent<LateProbe>();
        probe.Check = () => { if (!c.IsRemoved) { seen = castle.lives; tag = c.Tag; } };
        host.Frame();
        Assert.Equal(0f, seen);
        Assert.Equal(SceneObject.Untagged, tag);
        Assert.True(c.IsRemoved);
        Assert.False(ruin.IsRemoved);
        Assert.True(ruin.ActiveInHierarchy);
        // The ruin began as an inactive child of the castle; it has to be cut loose and switched
        // on to outlive it.
        Assert.Null(ruin.Transform.Parent);
    }

    [Fact]
    public void A_ruin_sinks_half_a_unit_every_fifth_of_a_second_and_goes_half_a_second_after_passing_minus_twenty()
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        var ruin = host.Game.CreateObject("Ruin");
        ruin.AddComponent<Destruction>();
        host.Frame();
        // The first step comes in the first frame, not after a wait of 0.2 s.
        Assert.Equal(-0.5f, ruin.Position.Y, 3);
        // 40 steps of 0.2 s (four frames each) reach -20
        host.Frames(39 * 4 - 1);
        // Step n falls on frame 4 * (n - 1) + 1. After 1 + 155 = 156 frames the last one taken is
        // step 39, and frame 157 brings step 40.
        Assert.Equal(-19.5f, ruin.Position.Y, 3);
        host.Frame();
        Assert.Equal(-20f, ruin.Position.Y, 3);
        // its last step of 0.2 s, then half a second: 8.5 s after it began
        host.Frames(13);
        // Four frames finish the last wait and ten make up the half second, so the ruin goes on
        // the 14th frame and not on the 13th.
        Assert.False(ruin.IsRemoved);
        host.Frame();
        Assert.True(ruin.IsRemoved);
    }

    /// <summary>
    /// Runs a delegate in the late part of a frame, so that a test can look at the scene within a
    /// frame and not only between two.
    /// </summary>
    private sealed class LateProbe : Component
    {
        public Action? Check;
        protected override void OnLateFrame() => Check?.Invoke();
    }
}
