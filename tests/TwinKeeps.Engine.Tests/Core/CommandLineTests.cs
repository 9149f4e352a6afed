namespace TwinKeeps.Engine.Tests;

public class CommandLineTests
{
    [Fact]
    public void Help_lists_every_option()
    {
        var (code, stdout, _) = GameProcess.Run(["--help"]);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--profile", "--scene", "--seed", "--headless", "--screenshot", "--after", "--touch", "--level", "--page", "--no-ads" })
            Assert.Contains(option, stdout);
        Assert.DoesNotContain("store-soak", stdout);
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seed abc", "--seed expects a whole number")]
    [InlineData("--seed", "--seed")]
    [InlineData("--level -1", "--level must be 0 or more")]
    [InlineData("--after soon", "--after expects a number")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--headless --scene nowhere", "no scene named 'nowhere'")]
    public void Bad_command_lines_exit_2_with_one_clear_line(string args, string expected)
    {
        var profile = Directory.CreateTempSubdirectory("tk-cli-").FullName;
        try
        {
            var (code, stdout, stderr) = GameProcess.Run(["--profile", profile, .. args.Split(" ")]);
            Assert.Equal(2, code);
            Assert.Contains(expected, stderr);
            Assert.Single(stderr.Trim().Split('\n'));
            Assert.DoesNotContain(" at ", stderr + stdout);
        }
        finally { Directory.Delete(profile, true); }
    }
}
