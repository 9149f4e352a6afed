/*
 * Checks that a recorded battle can be replayed by the command line, and that a recording which no
 * longer fits is turned down. One test records a level, replays it to the same result line, then
 * edits the text of that recording in two ways to get a divergence (exit code 1) and a refusal
 * (exit code 2). The other covers replays for the game itself, without simulate, that cannot even
 * start.
 */
namespace TwinKeeps.Tests;

public class ReplayCommandTests
{
    [Fact]
    public void A_recorded_battle_replays_to_its_line_and_a_tampered_or_foreign_one_does_not()
    {
        var dir = Directory.CreateTempSubdirectory("tk-replay-").FullName;
        try
        {
            var file = Path.Combine(dir, "level4.json");
            var played = GameProcess.Run(["simulate", "--level", "4", "--seed", "9", "--record", file], timeoutSeconds: 170);
            Assert.Equal(0, played.ExitCode);
            var line = Assert.Single(played.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("\"level\":4", line);

            var again = GameProcess.Run(["simulate", "--replay", file]);
            // One comparison covers all three: exit code 0, the very line of the recorded run, and
            // nothing on the error stream.
            Assert.Equal((0, line, ""), (again.ExitCode, again.Output.Trim(), again.Errors));

            // the fight begins a second later than recorded
            var text = File.ReadAllText(file);
            var start = System.Text.RegularExpressions.Regex.Match(text, "\"step\":(\\d+),\"kind\":\"start\"");
            Assert.True(start.Success);
            var tampered = Path.Combine(dir, "tampered.json");
            // Only the step number moves: a start at step 45 would become 75, 30 steps later. The
            // file stays well formed, so the replay begins and fails while it plays.
            File.WriteAllText(tampered, text.Replace(start.Value, $"\"step\":{int.Parse(start.Groups[1].Value) + 30},\"kind\":\"start\""));
            var off = GameProcess.Run(["simulate", "--replay", tampered]);
            Assert.Equal(1, off.ExitCode);
            Assert.Matches("^twinkeeps: the replay diverged at step \\d+: ", off.Errors);

            var foreign = Path.Combine(dir, "foreign.json");
            // If the pattern found nothing, the text would stay as recorded and replay with exit
            // code 0, so the next check also guards the edit.
            File.WriteAllText(foreign, System.Text.RegularExpressions.Regex.Replace(text, "\"game\": \"[^\"]*\"", "\"game\": \"0.9.0\""));
            var refused = GameProcess.Run(["simulate", "--replay", foreign]);
            Assert.Equal((2, ""), (refused.ExitCode, refused.Output));
            Assert.Contains("replay file: foreign.json: replay: game: is \"0.9.0\": the battle was recorded by another version of the game", refused.Errors);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class ReplayWindowOptionTests
{
    [Theory]
    [InlineData("--replay missing.json", "replay file: missing.json: file: path: is missing")]
    [InlineData("--replay missing.json --level 2", "--replay brings its own battle")]
    [InlineData("--replay missing.json --scene 1", "--replay brings its own battle")]
    public void A_replay_to_watch_that_cannot_be_played_gives_one_line_and_exit_code_two(string args, string message)
    {
        var dir = Directory.CreateTempSubdirectory("tk-replay-window-").FullName;
        try
        {
            // Only the whole word missing.json becomes a path, in a folder where it is never
            // created. The added --headless keeps the game from needing a window.
            var words = args.Split(' ').Select(w => w == "missing.json" ? Path.Combine(dir, w) : w).Append("--headless").ToArray();
            var r = GameProcess.Run(words);
            Assert.Equal(2, r.ExitCode);
            var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(message, line);
        }
        finally { Directory.Delete(dir, true); }
    }
}
