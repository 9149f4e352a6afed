/*
 * Runs simulate with --report, once on a battle file and once on a level, and checks the report
 * line against the result line that follows it. Totals must match between the two lines, and the
 * per-unit figures inside the report must add up to its own totals.
 */
using System.Text.Json;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Tests;

public class ReportTests
{
    [Theory]
    [InlineData("--battle", "knights-duel.json")]
    [InlineData("--level", "1")]
    public void The_report_comes_as_one_line_before_the_result_and_agrees_with_it(string what, string which)
    {
        var dir = Directory.CreateTempSubdirectory("tk-report-").FullName;
        try
        {
            var arg = what == "--battle" ? Path.Combine(GameContent.FindRoot(), "battles", which) : which;
            // A level needs an army, so it gets --deploy auto, while a battle file is run without
            // that option.
            string[] args = what == "--level" ? ["simulate", what, arg, "--deploy", "auto", "--report", "--profile", dir] : ["simulate", what, arg, "--report", "--profile", dir];
            var r = GameProcess.Run(args);
            Assert.True(r.ExitCode == 0, r.Errors);
            var lines = r.Output.Trim().Split('\n');
            Assert.Equal(2, lines.Length);
            var report = JsonDocument.Parse(lines[0]).RootElement.GetProperty("report");
            var result = JsonDocument.Parse(lines[1]).RootElement;
            // Compared without tolerance, so both lines have to carry the same value with the same
            // rounding.
            Assert.Equal(result.GetProperty("fightSeconds").GetDouble(), report.GetProperty("fightSeconds").GetDouble());
            var kills = report.GetProperty("kills");
            // Kills are filed under the side that made them: the player's kills are the enemies
            // killed, and the other way round.
            Assert.Equal(result.GetProperty("enemiesKilled").GetInt32(), kills.GetProperty("player").GetInt32());
            Assert.Equal(result.GetProperty("playersKilled").GetInt32(), kills.GetProperty("enemy").GetInt32());
            var units = report.GetProperty("units").EnumerateArray().ToList();
            Assert.Contains(units, u => u.GetProperty("side").GetString() == "player");
            Assert.Contains(units, u => u.GetProperty("side").GetString() == "enemy");
            Assert.All(units, u => Assert.InRange(u.GetProperty("lost").GetInt32(), 0, u.GetProperty("placed").GetInt32()));
            // Each enemy lost counts as one player kill, so 10 enemy losses spread over several
            // unit entries need a total of 10.
            Assert.Equal(kills.GetProperty("player").GetInt32(), units.Where(u => u.GetProperty("side").GetString() == "enemy").Sum(u => u.GetProperty("lost").GetInt32()));
            // a side's killing blows are at most what the other side lost, and a side that killed drained lives
            foreach (var (side, other) in new[] { ("player", "enemy"), ("enemy", "player") })
            {
                var mine = units.Where(u => u.GetProperty("side").GetString() == side).ToList();
                var blows = mine.Sum(u => u.GetProperty("kills").GetInt32());
                // Kills credited to units may fall short of the side's total but never exceed it.
                Assert.InRange(blows, 0, kills.GetProperty(side).GetInt32());
                Assert.All(mine, u => Assert.True(u.GetProperty("damage").GetDouble() >= 0));
                if (blows > 0) Assert.True(mine.Sum(u => u.GetProperty("damage").GetDouble()) > 0, other);
            }
            // The damage check above is skipped for a side without credited kills, so at least one
            // unit must have some.
            Assert.True(units.Sum(u => u.GetProperty("kills").GetInt32()) > 0);
        }
        finally { Directory.Delete(dir, true); }
    }
}
