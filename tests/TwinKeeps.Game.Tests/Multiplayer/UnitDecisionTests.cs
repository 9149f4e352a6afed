/*
 * Runs a battle with a host and no opponent, and watches units choose a target, keep to a castle
 * or die. HostOnly loads the network battle scene as a host, takes the local player's hand from it
 * and places units that are tagged at once. A test sets up its units, steps the game with Frames,
 * then reads the units' fields, the kill totals or the number of RPCs sent.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>The server's decisions for one networked unit, on a host of the real scene (no client needed).</summary>
public class UnitDecisionTests
{
    private sealed class HostOnly : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly NetworkLayer Layer;
        public readonly CharacterManagerMultiplayer Hand;

        public HostOnly()
        {
            var game = new GameInstance(new MemoryPreferenceStore(), 3, Scenes.GameScenes.Create()) { Headless = true };
            // The options must be set before the scene loads, as they make it start as a host. One
            // frame then runs before the local player's hand is fetched, because the constructor
            // needs that player to exist.
            game.Options["host"] = "0";
            game.Options["listen"] = "127.0.0.1";
            Host = new HeadlessHost(game);
            game.LoadScene(BuildIndex.NetworkBattle);
            Host.Frame();
            Layer = NetworkLayer.Of(game);
            Hand = GameManagerMultiplayer.Local(game)!.Deployment!;
        }

        /// <summary>A swordsman of a side at a point, tagged as the deployment would; it attacks <paramref name="attackTag"/>.</summary>
        public CharacterMultiplayer Unit(Vector3 at, string tag, string attackTag, string castleTag = "No castle")
        {
            var t = Hand.troops[0].deployableTroops!;
            var u = Host.Game.Instantiate(t, at, t.Transform.Rotation);
            Layer.Spawn(u, Layer.LocalConnection);
            // Called directly and not through CallRpcAddTags, so the tags do not wait in the RPC
            // queue. The unit is spawned first, so it is already a networked object when it is
            // tagged.
            Hand.RpcAddTags(u, tag, attackTag, castleTag, Sides.Red);
            return u.GetComponent<CharacterMultiplayer>()!;
        }

        /// <summary>
        /// Steps frames with the game running: with no opponent the match manager holds the game still each frame,
        /// these units step as in a running match.
        /// </summary>
        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Host.Game.Time.TimeScale = 1;
                Host.Frame();
            }
        }

        /// <summary>
        /// A message name has no entry until it is first sent, which counts as 0.
        /// </summary>
        public int Sent(string name) => Layer.MessagesSent.TryGetValue(name, out var n) ? n : 0;

        public void Dispose() => Layer.Stop();
    }

    [Fact]
    public void With_enemies_at_9_5_and_7_the_first_and_second_are_sent_and_the_unit_ends_on_the_one_at_5()
    {
        using var h = new HostOnly();
        var unit = h.Unit(new Vector3(-30, 0, 0), Sides.Player1Unit, Sides.Player2Unit);
        // Enemies are made in the order 9, 5, 7. The one at 9 is taken first, the one at 5 is
        // nearer and replaces it, and the one at 7 is farther than 5 and changes nothing: two
        // sends. The enemies themselves hunt the tag "Nobody", which no unit here carries, so they
        // add no targets to the count.
        var at9 = h.Unit(new Vector3(-30, 0, 9), Sides.Player2Unit, "Nobody");
        var at5 = h.Unit(new Vector3(-30, 0, -5), Sides.Player2Unit, "Nobody");
        h.Unit(new Vector3(-23, 0, 0), Sides.Player2Unit, "Nobody");
        var before = h.Sent("RpcSetCurrentTarget");
        h.Frames(1);
        Assert.Equal(2, h.Sent("RpcSetCurrentTarget") - before);
        h.Frames(3);
        Assert.Same(at5.Transform, unit.currentTarget);
        Assert.NotSame(at9.Transform, unit.currentTarget);
    }

    [Fact]
    public void A_unit_attacking_a_castle_keeps_at_it_when_an_enemy_comes_close()
    {
        using var h = new HostOnly();
        var castle = h.Host.Game.CreateObject("1");
        castle.Tag = Sides.Player2Castle;
        castle.Transform.Position = new Vector3(-26, 0, 0);
        castle.AddComponent<Castle>().size = 3;
        var unit = h.Unit(new Vector3(-30, 0, 0), Sides.Player1Unit, Sides.Player2Unit, Sides.Player2Castle);
        h.Frames(4);
        Assert.Equal(4, unit.destination);
        // This enemy stands about 1.4 from the unit, while the castle's centre is 4 away, so being
        // nearer is not enough to change the unit's destination.
        h.Unit(new Vector3(-31, 0, 1), Sides.Player2Unit, "Nobody");
        h.Frames(6);
        Assert.NotNull(unit.currentTarget);
        Assert.Equal(4, unit.destination);
    }

    [Fact]
    public void A_unit_whose_lives_fall_below_one_dies_on_the_server_and_its_kill_is_counted()
    {
        using var h = new HostOnly();
        var enemy = h.Unit(new Vector3(20, 0, 0), Sides.Player2Unit, "Nobody");
        // Half a life is still above zero, which shows that the limit for dying is one and not
        // zero.
        enemy.lives = 0.5f;
        h.Frames(3);
        Assert.True(enemy.Object.IsRemoved);
        Assert.Equal(1, h.Hand.player1kills);
        Assert.Contains(h.Host.Game.Scene.Objects, o => o.Name.StartsWith("Net death effect") && MathF.Abs(o.Transform.Position.Y - 2) < 1e-3f);
    }
}
