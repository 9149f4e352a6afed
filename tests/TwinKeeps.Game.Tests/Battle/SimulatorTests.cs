/*
 * Runs one simulated battle with six units in a row and writes its result to the test output; it
 * passes as long as nothing throws.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using Xunit.Abstractions;

namespace TwinKeeps.Game.Tests.Battle;

public class SimulatorTests(ITestOutputHelper output)
{
    [Fact]
    public void Smoke()
    {
        var units = new List<Placement>();
        for (var i = 0; i < 6; i++) units.Add(new Placement(0, -6 + i * 2.5f, -40));
        var r = BattleSimulator.Run(0, new Deployment(units), 1, 300, new MemoryPreferenceStore());
        output.WriteLine(r.ToJson() + " placed " + r.Placed);
    }
}
