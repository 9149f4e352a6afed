using System.CommandLine;
using TwinKeeps.Game;
using System.Globalization;
using TwinKeeps.Engine;

namespace TwinKeeps.Commands;

/// <summary>
/// Hidden maintenance command: saves the profile in a loop so a test can kill the process at any
/// moment of a save and check the file left behind. Each save writes one consistent generation of
/// values and prints "saved N" once it is on disk.
/// </summary>
internal static class StoreSoakCommand
{
    /// <summary>Values written per generation (enough to make a save take a while).</summary>
    public const int KeysPerKind = 150;

    private static readonly Option<float> Seconds = new("--seconds")
    {
        Description = "How long to keep saving",
        DefaultValueFactory = _ => 20f,
    };

    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        var cmd = new Command("store-soak", "Save the profile in a loop (durability check)") { Hidden = true };
        cmd.Options.Add(Seconds);
        cmd.SetAction(parsed =>
        {
            var folder = parsed.GetValue(CommonOptions.Profile);
            if (folder is null)
            {
                parsed.InvocationConfiguration.Error.WriteLine("twinkeeps: store-soak needs --profile DIR");
                return GameLauncher.UsageError;
            }
            var output = parsed.InvocationConfiguration.Output;
            var store = new FilePreferenceStore(folder);
            if (store.Notices.Count > 0) return 3;
            var limit = Math.Clamp(parsed.GetValue(Seconds), 0f, 120f);
            var until = DateTime.UtcNow.AddSeconds(limit);
            var n = store.GetInt("Generation");
            while (DateTime.UtcNow < until)
            {
                n++;
                Fill(store, n);
                store.Save();
                if (!store.LastSaveSucceeded) return 1;
                output.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
                output.Flush();
            }
            return 0;
        });
        return cmd;
    }

    /// <summary>Writes generation <paramref name="n"/> of the values.</summary>
    public static void Fill(IPreferenceStore store, int n)
    {
        store.SetInt("Generation", n);
        for (var k = 0; k < KeysPerKind; k++)
        {
            store.SetInt("i" + k, n * 1000 + k);
            store.SetFloat("f" + k, n + k / 7f);
            store.SetString("s" + k, $"generation {n} value {k} " + new string((char)('a' + k % 26), 40));
        }
    }
}
