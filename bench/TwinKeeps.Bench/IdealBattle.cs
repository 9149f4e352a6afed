/*
 * Plays a two-sided fight on plain arrays and returns its cost per frame, by which BattleBench
 * divides the game's own frame time. Measure lays out both armies, then in each frame calls Build
 * to file the living units by grid cell, walks the units once to choose targets through Nearest,
 * strike and move, and walks them again to push overlapping pairs apart. The order matters:
 * Nearest and the pushing read the cells as Build filed them at the start of the frame, while
 * positions and lives change as the loops go.
 */
using System.Diagnostics;
using System.Numerics;

namespace TwinKeeps.Bench;

/// <summary>
/// The yardstick for the battle bench: the same two armies on the same field, kept in plain arrays,
/// one thread, one uniform grid a frame. Each unit keeps a living target within 2 or takes the nearest
/// living enemy through the grid, walks toward it with acceleration, is pushed apart from its
/// neighbours, drains lives while in reach, and dies below one life. No scene, no components.
/// </summary>
internal static class IdealBattle
{
    private const float Cell = 4f;
    private const float Radius = 0.45f;
    private const float Reach = 1.5f;
    private const float Speed = 3.5f;
    private const float Acceleration = 8f;

    /// <summary>Milliseconds per frame (wall clock and processor time) of a battle of a size a side.</summary>
    public static (double Ms, double CpuMs) Measure(int side, int frames, float dt)
    {
        // One index names a unit in all the arrays: the first half is team 0, the second half team
        // 1. The Y of a Vector2 here is the field's z.
        var n = 2 * side;
        var pos = new Vector2[n];
        var vel = new Vector2[n];
        var lives = new float[n];
        var target = new int[n];
        var team = new byte[n];
        // Width and row length repeat the formulas of BattleBench.Play and Army; change them
        // together, or the ratio compares different fields. At 2000 a side the width is 8 + 44 * 6
        // = 272 and a row holds 247 - 2 = 245 units.
        var width = 8 + (int)MathF.Sqrt(side) * 6;
        var perRow = (int)(width * 2 / 2.2f) - 2;
        for (var i = 0; i < n; i++)
        {
            var k = i % side;
            var dir = i < side ? -1 : 1;
            var row = k / perRow;
            pos[i] = new Vector2(-width + 2 + (k % perRow) * 2.2f + (row % 2) * 1.1f, dir * 8 + dir * row * 2.2f);
            lives[i] = 100;
            target[i] = -1;
            team[i] = (byte)(i < side ? 0 : 1);
        }
        var minX = -width - 4f;
        var minZ = -140f;
        var w = (int)((2 * width + 8) / Cell) + 1;
        var h = (int)(280 / Cell) + 1;
        // Team t's units in cell c lie in order from start[t, c] up to but not including start[t,
        // c + 1]; the extra slot closes the last cell.
        var start = new int[2, w * h + 1];
        var order = new int[2, n];
        var cellOf = new int[n];

        void Build()
        {
            Array.Clear(start);
            for (var i = 0; i < n; i++)
            {
                if (lives[i] < 1) { cellOf[i] = -1; continue; }
                var cx = Math.Clamp((int)((pos[i].X - minX) / Cell), 0, w - 1);
                var cz = Math.Clamp((int)((pos[i].Y - minZ) / Cell), 0, h - 1);
                cellOf[i] = cz * w + cx;
                start[team[i], cellOf[i] + 1]++;
            }
            // Counts were entered one slot past their cell, so a running sum turns them into
            // starting places: counts 2, 0, 3 give 0, 2, 2, 5, and cell 2 owns places 2 to 4.
            for (var t = 0; t < 2; t++)
                for (var c = 0; c < w * h; c++) start[t, c + 1] += start[t, c];
            var cursor = new int[2, w * h];
            for (var i = 0; i < n; i++)
            {
                if (cellOf[i] < 0) continue;
                var t = team[i];
                order[t, start[t, cellOf[i]] + cursor[t, cellOf[i]]++] = i;
            }
        }

        int Nearest(int i, int hint)
        {
            var enemy = 1 - team[i];
            var p = pos[i];
            var cx = Math.Clamp((int)((p.X - minX) / Cell), 0, w - 1);
            var cz = Math.Clamp((int)((p.Y - minZ) / Cell), 0, h - 1);
            var best = -1;
            var bestD = float.PositiveInfinity;
            if (hint >= 0 && lives[hint] >= 1)
            {
                // last frame's target bounds the search: only the cells within its distance
                best = hint;
                bestD = Vector2.Distance(p, pos[hint]);
                int x0 = Math.Clamp((int)((p.X - bestD - minX) / Cell), 0, w - 1), x1 = Math.Clamp((int)((p.X + bestD - minX) / Cell), 0, w - 1);
                int z0 = Math.Clamp((int)((p.Y - bestD - minZ) / Cell), 0, h - 1), z1 = Math.Clamp((int)((p.Y + bestD - minZ) / Cell), 0, h - 1);
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var c = z * w + x;
                        for (var k = start[enemy, c]; k < start[enemy, c + 1]; k++)
                        {
                            var j = order[enemy, k];
                            var d = Vector2.Distance(p, pos[j]);
                            if (d < bestD) { bestD = d; best = j; }
                        }
                    }
                return best;
            }
            for (var r = 0; r < Math.Max(w, h); r++)
            {
                // Cells in ring r lie at least (r - 1) * Cell away, so farther rings cannot beat
                // the best found. With a best of 5, ring 2 is still searched (4 > 5 fails) and
                // ring 3 ends it (8 > 5).
                if ((r - 1) * Cell > bestD) break;
                for (var z = Math.Max(cz - r, 0); z <= Math.Min(cz + r, h - 1); z++)
                    for (var x = Math.Max(cx - r, 0); x <= Math.Min(cx + r, w - 1); x++)
                    {
                        if (Math.Abs(z - cz) != r && Math.Abs(x - cx) != r) continue;
                        var c = z * w + x;
                        for (var k = start[enemy, c]; k < start[enemy, c + 1]; k++)
                        {
                            var j = order[enemy, k];
                            var d = Vector2.Distance(p, pos[j]);
                            if (d < bestD) { bestD = d; best = j; }
                        }
                    }
            }
            return best;
        }

        var sw = new Stopwatch();
        var cpu0 = TimeSpan.Zero;
        for (var f = 0; f < frames + 5; f++)
        {
            // Five untimed frames warm the code up first; the clocks then cover exactly the number
            // of frames the totals are divided by.
            if (f == 5) { sw.Start(); cpu0 = Process.GetCurrentProcess().TotalProcessorTime; }
            Build();
            for (var i = 0; i < n; i++)
            {
                if (lives[i] < 1) continue;
                var t = target[i];
                // The test for -1 must come first, as it guards the array reads. A living target
                // that strayed beyond 2 still serves Nearest as its hint; with no enemy found, t
                // stays -1 and the unit brakes to a stop.
                if (t < 0 || lives[t] < 1 || Vector2.Distance(pos[i], pos[t]) > 2) target[i] = t = Nearest(i, t);
                var want = Vector2.Zero;
                if (t >= 0)
                {
                    var to = pos[t] - pos[i];
                    var d = to.Length();
                    // Taking the reach branch first also keeps a distance of zero out of the
                    // division below. One attacker drains 10 lives a second, so a unit with 100
                    // lasts about ten seconds against it.
                    if (d <= Reach) lives[t] -= dt * 10;
                    else want = to / d * Speed;
                }
                var dv = want - vel[i];
                var dl = dv.Length();
                // Snapping to the wanted velocity once it is within one step avoids overshoot and
                // a division by zero. At 1/30 s a step is 0.27, so full speed takes 14 frames.
                vel[i] = dl <= Acceleration * dt ? want : vel[i] + dv / dl * Acceleration * dt;
                pos[i] += vel[i] * dt;
            }
            // pushed apart from neighbours of either side
            for (var i = 0; i < n; i++)
            {
                if (cellOf[i] < 0) continue;
                var cx = cellOf[i] % w;
                var cz = cellOf[i] / w;
                for (var z = Math.Max(cz - 1, 0); z <= Math.Min(cz + 1, h - 1); z++)
                    for (var x = Math.Max(cx - 1, 0); x <= Math.Min(cx + 1, w - 1); x++)
                        for (var t = 0; t < 2; t++)
                        {
                            var c = z * w + x;
                            for (var k = start[t, c]; k < start[t, c + 1]; k++)
                            {
                                var j = order[t, k];
                                // Handles each pair once and skips the unit itself.
                                if (j <= i) continue;
                                var d = pos[j] - pos[i];
                                var d2 = d.LengthSquared();
                                if (d2 >= 4 * Radius * Radius || d2 < 1e-10f) continue;
                                var dist = MathF.Sqrt(d2);
                                // Each of the two moves by half the overlap: at distance 0.7 they
                                // overlap by 0.2 and move 0.1 apiece.
                                var push = d / dist * (2 * Radius - dist) * 0.5f;
                                pos[i] -= push;
                                pos[j] += push;
                            }
                        }
            }
        }
        sw.Stop();
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        return (sw.Elapsed.TotalMilliseconds / frames, cpu / frames);
    }
}
