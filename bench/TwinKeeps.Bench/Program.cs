namespace TwinKeeps.Bench;

/// <summary>Runs one benchmark by name and prints its figures; the last line is "NAME: figure".</summary>
internal static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> benchmarks = new(StringComparer.Ordinal)
    {
        ["battle"] = BattleBench.Run,
        ["battle-store"] = StoreBench.Run,
        ["nav"] = NavBench.Run,
        ["net"] = NetBench.Run,
        ["render"] = RenderBench.Run,
    };

    private static int Main(string[] args)
    {
        if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: TwinKeeps.Bench NAME   (one of: " + string.Join(", ", benchmarks.Keys.Order()) + ")");
            return 2;
        }
        return run(args[1..]);
    }
}
