/*
 * Replays the battles noted in a text fixture and compares every outcome, as one line of seed and
 * JSON, with the recorded one, so a change in how a battle plays shows as a differing line.
 * Recorded finds and reads the fixture; the test replays its lines in parallel.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Simulation;

namespace TwinKeeps.Game.Tests.Battle;

public class CampaignReplayTests
{
    // Each line: the seed, then the outcome line `simulate --level L --seed S` printed for it.
    private static string[] Recorded()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TwinKeeps.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllLines(Path.Combine(dir.FullName, "tests", "TwinKeeps.Game.Tests", "Battle", "Fixtures", "campaign-outcomes.txt"))
            .Where(l => l.Length > 0).ToArray();
    }

    [Fact]
    public void Every_level_plays_the_recorded_battle_for_its_seed()
    {
        var recorded = Recorded();
        var content = GameContent.Shared;
        Assert.Equal(3 * content.Levels.Count, recorded.Length);
        // Each worker writes just the slot of its own line, so the results keep the fixture's
        // order without a lock.
        var played = new string[recorded.Length];
        Parallel.For(0, recorded.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var seed = int.Parse(recorded[i][..recorded[i].IndexOf(' ')]);
            // The fixture runs through all levels in order, three times over, so the index modulo
            // the level count is the level.
            var level = i % content.Levels.Count;
            var store = new MemoryPreferenceStore();
            var plan = DeploymentPlanner.Choose(level, store, seed, 600f, BattleSimulator.DefaultFrameSeconds, content);
            played[i] = seed + " " + BattleSimulator.Run(level, plan.Deployment, seed, 600f, store).ToJson();
        });
        Assert.Equal(recorded, played);
    }
}
