/*
 * Runs the store-soak command in a child process, kills it while it is saving, and checks that the
 * file it leaves loads without a notice and holds one whole generation. The child prints a line
 * for each finished save, and that number is the least the file must hold after the kill. Eight
 * rounds use the same folder, so later children start on what a killed one left.
 */
using System.Diagnostics;

namespace TwinKeeps.Engine.Tests;

public class StoreDurabilityTests
{
    private const int KeysPerKind = 150; // as written by the store-soak command

    [Fact]
    public async Task A_process_killed_while_saving_leaves_a_file_that_loads_whole()
    {
        var folder = Directory.CreateTempSubdirectory("tk-soak-").FullName;
        var random = new Random(12345);
        var acknowledged = 0;
        try
        {
            for (var round = 0; round < 8; round++)
            {
                using var child = Process.Start(GameProcess.StartInfo("store-soak", "--profile", folder, "--seconds", "20"))!;
                // Between 2 and 30 saves past the last known one: with 40 acknowledged, the kill
                // comes after save 42 to 70.
                var killAfter = acknowledged + 1 + random.Next(1, 30);
                string? line;
                while (true)
                {
                    // Made anew for each line, so the 15 seconds limit the wait between two saves
                    // and not the whole round.
                    using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
                    try { line = await child.StandardOutput.ReadLineAsync(patience.Token); }
                    catch (OperationCanceledException)
                    {
                        child.Kill();
                        throw new TimeoutException("The soak child stopped saving.");
                    }
                    // A null line means the child closed its output, which it should not do before
                    // it is killed.
                    if (line is null) Assert.Fail("The soak child ended early: " + await child.StandardError.ReadToEndAsync());
                    acknowledged = int.Parse(line["saved ".Length..]);
                    if (acknowledged >= killAfter) break;
                }
                Thread.SpinWait(random.Next(0, 200_000)); // land the kill anywhere inside the next saves
                child.Kill();
                await child.WaitForExitAsync();

                var notices = new List<string>();
                var store = new FilePreferenceStore(folder, notices.Add);
                Assert.Empty(notices);
                var generation = store.GetInt("Generation");
                // The file may be ahead, since a save can finish before its line is read, but
                // never behind.
                Assert.True(generation >= acknowledged, $"Save {acknowledged} was acknowledged but the file holds {generation}.");
                for (var k = 0; k < KeysPerKind; k++)
                {
                    // Every value is derived from the generation: in generation 12, key i3 holds
                    // 12003. A mix of two saves would fail here.
                    Assert.Equal(generation * 1000 + k, store.GetInt("i" + k));
                    Assert.Equal(generation + k / 7f, store.GetFloat("f" + k));
                    Assert.StartsWith($"generation {generation} value {k} ", store.GetString("s" + k));
                }
                acknowledged = generation;
            }
            Assert.Empty(Directory.GetFiles(folder, "preferences.damaged-*"));
        }
        finally { Directory.Delete(folder, true); }
    }
}
