/*
 * Runs navigation agents in a headless game and checks where they walk, how often they plan a
 * path, how they keep apart and what the neighbour search finds. Field sets up the obstacles and
 * then builds the walkable surface, and Agent places a walker on it. Most tests repeat
 * SetDestination every frame, as a chasing unit would, and use PlanCount to prove that this does
 * not plan anew each time. Positions are judged in the XZ plane by the tests' own geometry,
 * independent of the navigation code.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Navigation;

public class NavigationAgentTests
{
    /// <summary>
    /// Makes a host with a 40 by 40 surface centred on the origin. A wall's size gives its full
    /// extent along X and, in the vector's Y, along Z. The walls are placed before BuildSurface so
    /// that the surface starts out with them.
    /// </summary>
    private static HeadlessHost Field(out NavigationWorld nav, params (Vector3 at, Vector2 size)[] walls)
    {
        var host = new HeadlessHost();
        var g = host.Game;
        nav = NavigationWorld.Of(g);
        foreach (var (at, size) in walls)
        {
            var w = g.CreateObject("wall");
            w.Transform.Position = at;
            var o = w.AddComponent<NavigationObstacle>();
            o.Size = size;
        }
        nav.BuildSurface(new Vector2(-20, -20), new Vector2(20, 20));
        return host;
    }

    private static NavigationAgent Agent(GameInstance g, Vector3 at, string name = "unit")
    {
        var o = g.CreateObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NavigationAgent>();
    }

    // true when a disc of radius r at p cuts into the wall's rectangle
    private static bool InsideWall(Vector3 p, Vector3 wall, Vector2 size, float r)
    {
        // The gap from the point to the rectangle along each axis, 0 when the point lies within
        // the wall's extent on that axis. Together the two gaps give the distance to the nearest
        // edge or corner.
        var dx = MathF.Max(0, MathF.Abs(p.X - wall.X) - size.X / 2);
        var dz = MathF.Max(0, MathF.Abs(p.Z - wall.Z) - size.Y / 2);
        // Squared distances are compared, with 0.02 of grazing allowed. For r = 0.5 beside a face,
        // a gap of 0.47 counts as a cut and one of 0.49 does not. Both gaps being 0 means that the
        // centre itself is inside.
        return dx * dx + dz * dz < (r - 0.02f) * (r - 0.02f) || (dx == 0 && dz == 0);
    }

    [Fact]
    public void Agent_walks_around_a_wall_and_stops_at_its_stopping_distance()
    {
        var wall = new Vector3(0, 0, 0);
        var size = new Vector2(16, 1);
        var host = Field(out var nav, (wall, size));
        // The wall spans X from -8 to 8 and lies straight between start and goal, so the agent has
        // to go round one of its ends.
        var a = Agent(host.Game, new Vector3(0, 0, -6));
        a.StoppingDistance = 2f;
        var goal = new Vector3(0, 0, 6);
        var crossedThrough = false;
        host.Frame(_ => a.SetDestination(goal));
        Assert.True(a.PathCorners().Length >= 2); // a detour, not a straight line
        host.Until(() =>
        {
            a.SetDestination(goal);
            crossedThrough |= InsideWall(a.Transform.Position, wall, size, 0f);
            // Standing still is not enough, since an agent stuck before the wall also has no
            // velocity; it must be within its stopping distance and on the far side.
            return a.Velocity == Vector3.Zero && a.RemainingDistance <= a.StoppingDistance && a.Transform.Position.Z > 0;
        }, 30);
        Assert.False(crossedThrough);
        var d = Vector3.Distance(a.Transform.Position, goal);
        // It should stop soon after coming within 2 of the goal, neither short of it nor walking
        // on toward the centre.
        Assert.InRange(d, 1.7f, 2.0f);
        // The same goal was set on every pass of the loop, yet the first path served throughout.
        Assert.Equal(1, a.PlanCount);
        // it faces the way it walked last (it came in toward the goal)
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.Normalize(goal - a.Transform.Position)) > 0.5f);
    }

    [Fact]
    public void Stop_holds_the_agent_and_resume_carries_on()
    {
        var host = Field(out _);
        var a = Agent(host.Game, new Vector3(-10, 0, 0));
        a.SetDestination(new Vector3(10, 0, 0));
        host.Seconds(1);
        a.Stop();
        var held = a.Transform.Position;
        host.Seconds(1);
        // Compared without tolerance: a stopped agent may not drift at all.
        Assert.Equal(held, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);
        a.Resume();
        host.Seconds(1);
        Assert.True(a.Transform.Position.X > held.X + 2f);
        // The velocity along X is back near the full walking speed of about 3.5, so Resume kept
        // the destination without a new SetDestination.
        Assert.InRange(a.Velocity.X, 3f, 3.51f);
    }

    [Fact]
    public void Setting_a_destination_every_frame_plans_once_and_a_far_jump_past_a_wall_plans_again()
    {
        var wall = new Vector3(5, 0, 0);
        var host = Field(out var nav, (wall, new Vector2(1, 10)));
        var agents = new List<NavigationAgent>();
        for (var i = 0; i < 20; i++) agents.Add(Agent(host.Game, new Vector3(-15, 0, -9 + i)));
        // Over 120 frames the goal creeps from Z 0 to 1.2 and stays on the agents' side of the
        // wall, whose near face is at X 4.5, so the old paths can be adjusted without planning.
        var target = new Vector3(-2, 0, 0);
        for (var f = 0; f < 120; f++)
        {
            // the goal creeps a little each frame, as a walking enemy does
            target += new Vector3(0, 0, 0.01f);
            host.Frame(_ => { foreach (var a in agents) a.SetDestination(target); });
        }
        Assert.All(agents, a => Assert.Equal(1, a.PlanCount));
        // The world's total agrees with the agents' own counts: 20 agents, one plan each.
        Assert.Equal(20, nav.PlanCount);
        // a goal behind the wall is out of sight of the old path: that one does plan
        host.Frame(_ => agents[0].SetDestination(new Vector3(12, 0, 0)));
        // The wall covers Z from -5 to 5 at X 5, right between the agent's old goal and the new
        // one at X 12.
        Assert.Equal(2, agents[0].PlanCount);
    }

    [Fact]
    public void Crowd_passes_a_gap_without_overlapping_or_entering_the_walls()
    {
        // two walls leave a gap 4 wide around z = 0
        var top = (at: new Vector3(0, 0, 11), size: new Vector2(1, 18));
        var bottom = (at: new Vector3(0, 0, -11), size: new Vector2(1, 18));
        // The walls cover Z from 2 to 20 and from -20 to -2, reaching the edges of the surface, so
        // the gap is the only way across.
        var host = Field(out _, top, bottom);
        var agents = new List<NavigationAgent>();
        for (var r = 0; r < 5; r++)
        for (var c = 0; c < 6; c++)
        {
            // Thirty agents in a block 1.5 apart; with a radius of 0.5 they start without
            // touching, and the block is wider than the gap.
            var a = Agent(host.Game, new Vector3(-14 + r * 1.5f, 0, -4 + c * 1.5f));
            a.Radius = 0.5f;
            agents.Add(a);
        }
        var worst = 0f;
        var inWall = false;
        for (var f = 0; f < 60 * 20; f++)
        {
            host.Frame(_ =>
            {
                // Six goals from Z -6 to 6, each shared by five agents, so the crowd has to
                // squeeze together and then fan out behind the gap.
                for (var i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(12, 0, -6 + (i % 6) * 2.4f));
            });
            for (var i = 0; i < agents.Count; i++)
            {
                var p = agents[i].Transform.Position;
                inWall |= InsideWall(p, top.at, top.size, 0.5f) || InsideWall(p, bottom.at, bottom.size, 0.5f);
                for (var j = i + 1; j < agents.Count; j++)
                {
                    // Two radii of 0.5 touch at a distance of 1, so this is the depth of overlap;
                    // pairs that stand clear give a negative number, which the maximum ignores.
                    var overlap = 1f - Vector3.Distance(p, agents[j].Transform.Position);
                    worst = MathF.Max(worst, overlap);
                }
            }
            // Every agent is well past the walls, so the crossing is over. If that never happens
            // the loop ends after 1200 frames, and the check that follows names the agent that is
            // stuck.
            if (agents.TrueForAll(a => a.Transform.Position.X > 3)) break;
        }
        Assert.All(agents, a => Assert.True(a.Transform.Position.X > 3, $"stuck at {a.Transform.Position}"));
        Assert.False(inWall);
        // Agents may press into each other a little in the crush, but centres must stay more than
        // 0.85 apart in every frame.
        Assert.True(worst < 0.15f, $"agents overlapped by {worst}");
        // no two agents ended on one spot
        for (var i = 0; i < agents.Count; i++)
        for (var j = i + 1; j < agents.Count; j++)
            Assert.True(Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position) > 0.85f);
    }

    [Fact]
    public void A_wall_raised_across_the_path_is_walked_around_and_a_wall_taken_away_costs_no_plan()
    {
        var host = Field(out _);
        var a = Agent(host.Game, new Vector3(-15, 0, 0));
        var bystander = Agent(host.Game, new Vector3(-15, 0, 15), "bystander");
        var goal = new Vector3(15, 0, 0);
        // The bystander walks along Z 15, well clear of the wall to come, so its plan count shows
        // whether a change elsewhere on the surface costs it a plan.
        host.Frame(_ => { a.SetDestination(goal); bystander.SetDestination(new Vector3(15, 0, 15)); });
        host.Seconds(1);
        Assert.Equal(1, a.PlanCount);
        var wall = host.Game.CreateObject("wall");
        // The wall appears at the origin and covers Z from -8 to 8, across the path that the agent
        // is already following.
        wall.AddComponent<NavigationObstacle>().Size = new Vector2(1, 16);
        var crossed = false;
        host.Until(() =>
        {
            a.SetDestination(goal);
            crossed |= InsideWall(a.Transform.Position, Vector3.Zero, new Vector2(1, 16), 0.3f);
            return a.Velocity == Vector3.Zero && a.Transform.Position.X > 10;
        }, 20);
        Assert.False(crossed);
        // One plan at the start and one for the raised wall; setting the same goal every frame
        // adds none.
        Assert.Equal(2, a.PlanCount);
        var before = bystander.PlanCount;
        host.Game.Remove(wall);
        host.Frames(10);
        // An opened way breaks no path, so walkers keep the one they have even if a shorter one
        // now exists.
        Assert.Equal(before, bystander.PlanCount);
    }

    [Fact]
    public void A_walled_off_goal_brings_the_agent_to_the_nearest_point_it_can_reach()
    {
        // a closed pen around (10, 0): four walls
        var host = Field(out _,
            (new Vector3(10, 0, 3), new Vector2(7, 1)), (new Vector3(10, 0, -3), new Vector2(7, 1)),
            (new Vector3(7, 0, 0), new Vector2(1, 7)), (new Vector3(13, 0, 0), new Vector2(1, 7)));
        var a = Agent(host.Game, new Vector3(-10, 0, 0));
        // The goal stays out of reach, so the end is recognised by standing still; the X test
        // keeps the agent's rest at the start from counting as arrival.
        host.Until(() => { a.SetDestination(new Vector3(10, 0, 0)); return a.Velocity == Vector3.Zero && a.Transform.Position.X > 0; }, 20);
        var p = a.Transform.Position;
        // outside the pen, against it, as near the goal as the walls allow
        Assert.False(MathF.Abs(p.X - 10) < 4f && MathF.Abs(p.Z) < 4f, $"inside the pen at {p}");
        // The pen's outer faces lie 3.5 from the goal, which leaves 0.4 to 1.1 for the agent's own
        // body and the coarseness of the stop.
        Assert.InRange(Vector3.Distance(p, new Vector3(10, 0, 0)), 3.9f, 4.6f);
        // A goal that cannot be reached must not be planned for again each frame, though it is set
        // every time.
        Assert.Equal(1, a.PlanCount);
    }

    [Fact]
    public void The_same_crowd_walks_the_same_way_twice()
    {
        // Each call builds its own game, so the two runs share no state and start from the same
        // positions.
        Vector3[] Run()
        {
            var host = Field(out var nav, (new Vector3(0, 0, 0), new Vector2(2, 14)), (new Vector3(8, 0, 6), new Vector2(6, 1)));
            nav.PlanWorkPerFrame = 1; // plans spread over frames, as a big battle's are
            var agents = new List<NavigationAgent>();
            // Eight rows of five, from X -15 to -11 and Z -8 to 6; neighbours in a row are only 1
            // apart, so pushing starts early.
            for (var i = 0; i < 40; i++) agents.Add(Agent(host.Game, new Vector3(-15 + i % 5, 0, -8 + i / 5 * 2)));
            for (var f = 0; f < 240; f++)
                host.Frame(_ => { for (var i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(14, 0, i % 2 == 0 ? 9 : -9)); });
            return agents.ConvertAll(a => a.Transform.Position).ToArray();
        }
        // Positions must match exactly, not nearly: any dependence on timing or on an unstable
        // order would grow into a visible difference over 240 frames.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_fallen_obstacle_opens_the_way_and_agents_never_leave_the_surface()
    {
        var host = new HeadlessHost();
        var g = host.Game;
        var nav = NavigationWorld.Of(g);
        var castle = g.CreateObject("castle");
        castle.Transform.Position = new Vector3(0, 0, 0);
        var o = castle.AddComponent<NavigationObstacle>();
        o.Footprint = ObstacleFootprint.Circle;
        o.Radius = 3;
        nav.BuildSurface(new Vector2(-10, -10), new Vector2(10, 10));
        Assert.False(nav.Surface!.IsWalkable(new Vector3(0, 0, 0)));
        host.Frame();
        // Asked again after a frame has run: (1, 0, 1) is about 1.41 from the centre, inside the
        // radius of 3.
        Assert.False(nav.Surface.IsWalkable(new Vector3(1, 0, 1)));
        g.Remove(castle);
        // The surface is asked only after a frame has gone by, which is when it must have given
        // the ground back.
        host.Frame();
        Assert.True(nav.Surface.IsWalkable(new Vector3(0, 0, 0)));

        var a = Agent(g, new Vector3(8, 0, 8));
        host.Frame(_ => a.SetDestination(new Vector3(40, 0, 40))); // off the surface
        host.Seconds(4);
        var p = a.Transform.Position;
        // The goal at (40, 40) lies beyond the corner at (10, 10); the agent stops in that corner,
        // held in from the edges by 0.5 to 1.
        Assert.InRange(p.X, 9f, 9.5f);
        Assert.InRange(p.Z, 9f, 9.5f);
    }

    [Theory]
    [InlineData(0.5f, 1.0f, 1.6f)]  // a swordsman on an ogre: reach just past the two bodies
    [InlineData(0.45f, 1.0f, 1.5f)]
    [InlineData(0.5f, 0.5f, 1.6f)]
    public void A_chaser_gets_within_its_stopping_distance_of_a_big_target(float chaserRadius, float targetRadius, float stopping)
    {
        var host = Field(out _);
        // The target gets no destination, but its body still takes up room that the chaser has to
        // come up against.
        var target = Agent(host.Game, new Vector3(6, 0, 0), "ogre");
        target.Radius = targetRadius;
        var chaser = Agent(host.Game, new Vector3(-6, 0, 1), "swordsman");
        chaser.Radius = chaserRadius;
        chaser.StoppingDistance = stopping;
        // The chaser aims at the target's centre, which it cannot reach. Radii of 0.45 and 1 touch
        // at 1.45, so a stopping distance of 1.5 leaves only 0.05 between arriving and being held
        // off.
        host.Until(() =>
        {
            chaser.SetDestination(target.Transform.Position);
            return Vector3.Distance(chaser.Transform.Position, target.Transform.Position) <= stopping;
        }, 10);
        Assert.True(Vector3.Distance(chaser.Transform.Position, target.Transform.Position) <= stopping,
            $"chaser {chaser.Transform.Position} v {chaser.Velocity} target {target.Transform.Position} remaining {chaser.RemainingDistance}");
    }

    [Fact]
    public void Without_a_surface_agents_walk_an_open_plane_and_keep_apart()
    {
        var host = new HeadlessHost();
        var g = host.Game;
        var a = Agent(g, new Vector3(-5, 0, 0), "a");
        var b = Agent(g, new Vector3(5, 0, 0), "b");
        // Both want the same spot, which only one of them can hold, so they must settle side by
        // side around it.
        a.SetDestination(new Vector3(0, 0, 0));
        b.SetDestination(new Vector3(0, 0, 0));
        host.Seconds(5);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) >= 0.95f);
        Assert.True(Vector3.Distance(a.Transform.Position, Vector3.Zero) < 1.2f);
        // It has to come to rest near the goal instead of pushing against the other for ever.
        Assert.Equal(Vector3.Zero, a.Velocity);
    }

    // the hash lays its buckets out round the crowd; a crowd spread far wider wraps round them, and agents
    // far apart that share a bucket must neither push nor hide each other
    [Theory]
    [InlineData(3f)]
    [InlineData(400f)]
    [InlineData(9000f)]
    public void Touching_pairs_are_pushed_apart_however_far_apart_the_pairs_are(float spread)
    {
        var host = new HeadlessHost();
        var g = host.Game;
        var nav = NavigationWorld.Of(g);
        var pairs = new List<(NavigationAgent, NavigationAgent, Vector3)>();
        for (var k = 0; k < 9; k++)
        {
            // Nine spots in a 3 by 3 grid around the origin. At a spread of 3 the rows are 2.1
            // apart, close but not touching; at 9000 the grid is 18000 wide.
            var at = new Vector3((k % 3 - 1) * spread, 0, (k / 3 - 1) * spread * 0.7f);
            // The two start about 0.11 apart, deep inside each other, and are given no
            // destination, so any movement comes from the push alone.
            pairs.Add((Agent(g, at, "a" + k), Agent(g, at + new Vector3(0.1f, 0, 0.05f), "b" + k), at));
        }
        host.Seconds(1);
        var found = new List<NavigationAgent>();
        foreach (var (a, b, at) in pairs)
        {
            var d = Vector3.Distance(a.Transform.Position, b.Transform.Position);
            // The two should end about 1 apart, just touching, neither still overlapping nor flung
            // away.
            Assert.InRange(d, 0.95f, 1.05f);
            // each pair parts about its own middle, untouched by the others
            var middle = (a.Transform.Position + b.Transform.Position) / 2;
            Assert.True(Vector3.Distance(middle, at + new Vector3(0.05f, 0, 0.025f)) < 0.01f, $"pair at {at} parted about {middle}");
            found.Clear();
            // Each agent ends about 0.5 from the middle of its pair, so a reach of 0.6 finds both;
            // at the smallest spread the next pair is still out of reach.
            nav.AgentsNear(at, 0.6f, found);
            // Sorted by name before comparing, so the test does not rely on the order in which the
            // search reports agents.
            Assert.Equal(new[] { a, b }, found.Order(Comparer<NavigationAgent>.Create((x, y) => x.Object.Name.CompareTo(y.Object.Name))));
        }
    }

    // navigation keeps where each agent stands between steps; anything else that moves or turns the body
    // must still be walked on from
    [Theory]
    [InlineData("placed")]
    [InlineData("parent moved")]
    [InlineData("new parent")]
    [InlineData("turned")]
    [InlineData("an agent before it went")]
    public void An_agent_walks_on_from_wherever_its_body_was_put(string how)
    {
        var host = Field(out var nav);
        var g = host.Game;
        var holder = g.CreateObject("holder");
        var others = new List<NavigationAgent>();
        // These are added before the agent under test, so that it is the last one when the first
        // of them is removed.
        for (var i = 0; i < 3; i++) others.Add(Agent(g, new Vector3(-15, 0, -15 + i * 2), "other" + i));
        var body = g.CreateObject("unit");
        body.Transform.SetParent(holder.Transform);
        body.Transform.Position = new Vector3(-10, 0, 5);
        var a = body.AddComponent<NavigationAgent>();
        var goal = new Vector3(10, 0, 5);
        host.Frame(_ => a.SetDestination(goal));
        host.Seconds(1);
        var t = a.Transform;
        // Holds where the body should stand after the change and before the next step. Turning
        // leaves it as it is; the other cases set it anew.
        var expected = t.Position;
        switch (how)
        {
            case "placed":
                t.Position = expected = new Vector3(-10, 0, -5);
                break;
            case "parent moved":
                // Only the holder is touched: the agent's world position shifts with it although
                // nothing is written to the agent's own transform.
                holder.Transform.Position += new Vector3(0, 0, -10);
                expected += new Vector3(0, 0, -10);
                break;
            case "new parent":
                var other = g.CreateObject("other holder");
                other.Transform.Position = new Vector3(0, 0, -10);
                // The local pose is kept, so the world position jumps by the new holder's (0, 0,
                // -10).
                t.SetParent(other.Transform, keepWorldPose: false);
                expected = t.Position;
                break;
            case "turned":
                // facing 40 degrees off the way to the goal (+x is a quarter turn about the up axis)
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (90f - 40f) * MathF.PI / 180f);
                break;
            case "an agent before it went":
                // (gone at the end of the frame: the last agent takes its place in the list)
                g.Remove(others[0].Object);
                host.Frame(_ => a.SetDestination(goal));
                Assert.Equal(3, nav.AgentCount);
                // The agent walked during the extra frame, so the starting point is read again;
                // otherwise two frames of walking would be measured as one.
                expected = t.Position;
                break;
        }
        Assert.True(Vector3.Distance(t.Position, expected) < 1e-4f);
        host.Frame(_ => a.SetDestination(goal));
        // one frame's walk from where it was put, toward the goal
        Assert.InRange(Vector3.Distance(t.Position, expected), 0.01f, 0.2f);
        // The goal is at X 10, ahead in all the cases, so a step toward it must raise X.
        Assert.True(t.Position.X > expected.X);
        // and turns toward the goal from the way it was made to face, at most its turning speed a frame
        var off = MathF.Acos(Math.Clamp(Vector3.Dot(t.Forward, Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
        // The turned body must have come at least 1 degree closer to +X, but no more than one
        // frame's turning allows, with 0.5 to spare. The others already faced +X; a placed agent's
        // goal is about 27 degrees off, but one frame's turn keeps it within 5.
        if (how == "turned") Assert.InRange(off, 40f - a.AngularSpeed * host.Game.Time.DeltaTime - 0.5f, 39f);
        else Assert.True(off < 5f, $"faces {t.Forward}");
    }

    // what the hash finds must be exactly what a look at every agent finds, as agents walk, stop, go and come
    [Fact]
    public void Agents_near_a_point_are_those_a_look_at_every_agent_finds()
    {
        var host = Field(out var nav);
        var g = host.Game;
        // A fixed seed makes every run walk and ask the same, so a failure can be repeated.
        var random = new Random(4);
        Vector3 Somewhere() => new(random.NextSingle() * 36 - 18, 0, random.NextSingle() * 36 - 18);
        var agents = new List<NavigationAgent>();
        for (var i = 0; i < 80; i++)
        {
            var a = Agent(g, Somewhere(), "a" + i);
            // Radii of 0.3, 0.5, 0.7 and 0.9, because the search counts an agent's body and not
            // only its centre.
            a.Radius = 0.3f + (i % 4) * 0.2f;
            agents.Add(a);
        }
        var found = new List<NavigationAgent>();
        for (var frame = 0; frame < 60; frame++)
        {
            host.Frame(_ =>
            {
                // About one agent in twenty gets a new goal each frame, so some walk, some stand
                // and some change course at any time.
                foreach (var a in agents) if (random.Next(20) == 0) a.SetDestination(Somewhere());
                var a0 = agents[random.Next(agents.Count)];
                // Toggling makes agents drop out and come back, and every eleventh frame adds a
                // new one. The new agent joins the list only after the loop over it has ended.
                if (frame % 7 == 0) a0.Enabled = !a0.Enabled;
                if (frame % 11 == 0) agents.Add(Agent(g, Somewhere(), "late" + frame));
            });
            for (var q = 0; q < 10; q++)
            {
                var p = Somewhere();
                var r = random.NextSingle() * 3;
                found.Clear();
                nav.AgentsNear(p, r, found);
                // The plain answer: active agents whose disc reaches the circle of radius r around
                // p, measured in XZ. With r = 2 and a radius of 0.9, a centre 2.8 away counts and
                // one 3 away does not.
                var expected = agents.Where(a => a.IsActive && a.Object.GetComponent<NavigationAgent>() == a &&
                        Vector2.Distance(new Vector2(a.Transform.Position.X, a.Transform.Position.Z), new Vector2(p.X, p.Z)) <= r + a.Radius)
                    .Select(a => a.Object.Name).Order();
                // Names are unique here, so sorted names compare the two sets whatever order the
                // search used.
                Assert.Equal(expected, found.Select(a => a.Object.Name).Distinct().Order());
            }
        }
    }
}
