/*
 * Holds TargetIndex to the answers of a plain walk over the scene, both for the first enemy within
 * a radius and for the nearest. The two static helpers are that walk; the theory scatters objects
 * from a seeded random source, compares both ways at 400 points, and repeats this after enemies
 * leave and join in mid-frame. The last test plays a whole battle once with the index and once
 * with the literal scan and compares the two outcomes as text.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

public class TargetIndexTests
{
    // What walking every tagged object in scene order answers.
    private static SceneObject? FirstWithin(GameInstance g, Vector3 p, float r) =>
        g.Scene.FindAllWithTag("Enemy").FirstOrDefault(o => Vector3.Distance(p, o.Position) <= r);

    /// <summary>
    /// Leaving out the nearest unit through except gives the expected runner-up.
    /// </summary>
    private static SceneObject? Nearest(GameInstance g, Vector3 p, SceneObject? except = null)
    {
        SceneObject? best = null;
        var bestD = float.PositiveInfinity;
        foreach (var o in g.Scene.FindAllWithTag("Enemy"))
        {
            if (o == except) continue;
            var d = Vector3.Distance(p, o.Position);
            // The strict comparison keeps the earlier object at equal distances, so scene order
            // breaks ties; with <= the last one would win.
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    [Theory]
    [InlineData(1, 40, 5f)]
    [InlineData(2, 300, 60f)]
    [InlineData(3, 1200, 200f)]
    [InlineData(4, 50, 0.5f)] // crowded: many at equal distances
    [InlineData(5, 400, 3000f)] // a field wider than a thousand cells of the smallest size
    [InlineData(6, 2000, 25f)] // a dense army: small cells
    public void The_index_answers_what_the_scan_in_scene_order_answers(int seed, int count, float spread)
    {
        // Positions and queries share this one source, so a row repeats itself, and an extra draw
        // anywhere shifts all that follow.
        var rnd = new Random(seed);
        var host = new HeadlessHost();
        var g = host.Game;
        for (var i = 0; i < count; i++)
        {
            var o = g.CreateObject("e" + i);
            o.Tag = "Enemy";
            // whole-number grids give exact ties, which scene order must break
            var x = spread < 1 ? rnd.Next(-3, 4) : (float)(rnd.NextDouble() * 2 - 1) * spread;
            var z = spread < 1 ? rnd.Next(-3, 4) : (float)(rnd.NextDouble() * 2 - 1) * spread;
            o.Transform.Position = new Vector3(x, 0, z);
            // Some objects are switched off (i = 3, 20, 37) and some lose their tag (i = 5, 28,
            // 51); the index must treat them just as FindAllWithTag does.
            if (i % 17 == 3) o.SetActive(false);
            if (i % 23 == 5) o.Tag = "Untagged";
        }
        host.Frame();
        var index = TargetIndex.Of(g);
        Assert.Equal(g.Scene.FindAllWithTag("Enemy").Length, index.Count("Enemy"));
        var runnersUp = 0;
        for (var q = 0; q < 400; q++)
        {
            // The points reach to 1.2 times spread + 10, so some queries start outside the area
            // that holds the enemies.
            var p = new Vector3((float)(rnd.NextDouble() * 2.4 - 1.2) * (spread + 10), 0, (float)(rnd.NextDouble() * 2.4 - 1.2) * (spread + 10));
            // Whole-number points make equal distances likely on the crowded grid.
            if (q % 5 == 0) p = new Vector3(MathF.Round(p.X), 0, MathF.Round(p.Z));
            Assert.Same(FirstWithin(g, p, 2f), index.FirstWithin("Enemy", p, 2f));
            // A random enemy, often far from the nearest, is given as the hint for even q; it must
            // not change the answer.
            var hint = g.Scene.FindAllWithTag("Enemy")[rnd.Next(index.Count("Enemy"))];
            var nearest = index.Nearest("Enemy", p, q % 2 == 0 ? hint : null, out var second);
            Assert.Same(Nearest(g, p), nearest);
            // the runner-up, where the index tells one, is the nearest once the nearest is gone
            if (second is null) continue;
            Assert.Same(Nearest(g, p, nearest), second);
            runnersUp++;
        }
        // Queries without a runner-up are skipped, so this makes sure that at least one was really
        // compared.
        Assert.True(runnersUp > 0, "no runner-up was told");
        // units that die or join during the frame are seen at once
        var gone = index.Nearest("Enemy", Vector3.Zero)!;
        // No frame runs between these changes and the queries, so an index brought up to date only
        // once a frame would answer wrongly here.
        gone.Tag = "Untagged";
        var late = g.CreateObject("late");
        late.Tag = "Enemy";
        late.Transform.Position = new Vector3(0.25f, 0, 0);
        foreach (var p in new[] { Vector3.Zero, gone.Position, late.Position, new Vector3(1, 0, 1) })
        {
            // The unit that has just gone is given as the hint and must not come back as the
            // answer.
            Assert.Same(Nearest(g, p), index.Nearest("Enemy", p, gone));
            Assert.Same(FirstWithin(g, p, 2f), index.FirstWithin("Enemy", p, 2f));
        }
        Assert.Equal(g.Scene.FindAllWithTag("Enemy").Length, index.Count("Enemy"));
    }

    [Fact]
    public void A_battle_ends_the_same_with_the_index_and_with_the_literal_scan()
    {
        string Play(bool literal)
        {
            // Seed, frame length and placement are the same in both runs, which leaves the way of
            // choosing targets as the only difference.
            var f = BattleFixture.Field(seed: 5, frameSeconds: 1f / 20f);
            TargetChoice.Of(f.Game).UseLiteralScan = literal;
            f.Castle(true, 0, -60, 300);
            f.Castle(false, 0, 60, 300);
            var kinds = new[] { "swordsman", "archer", "spearman", "axeman", "militia" };
            for (var i = 0; i < 40; i++)
            {
                f.Unit(kinds[i % 5], true, -20 + (i % 10) * 4, -20 - (i / 10) * 3, still: false);
                f.Unit(kinds[(i + 2) % 5], false, -20 + (i % 10) * 4 + 1, 20 + (i / 10) * 3, still: false);
            }
            f.Host.Frame();
            Manager.canStart = true;
            f.Host.Seconds(40);
            // Objects are listed in scene order with positions to three decimals, so a different
            // order of creation or removal shows up as well as a different path.
            var all = f.Game.Scene.Objects.Where(o => o.Name != "Ground")
                .Select(o => $"{o.Name}:{o.Tag}:{o.Position.X:0.000},{o.Position.Z:0.000}");
            return string.Join("|", all) + $"#{Manager.enemiesKilled}/{Manager.playersKilled}";
        }
        var indexed = Play(false);
        Assert.Contains("#", indexed);
        // Two battles in which nobody fell could agree without proving much, so at least one kill
        // is required.
        Assert.NotEqual("#0/0", indexed[indexed.IndexOf('#')..]);
        Assert.Equal(Play(true), indexed);
    }
}
