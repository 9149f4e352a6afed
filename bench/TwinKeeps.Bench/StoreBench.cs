using System.Diagnostics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Bench;

/// <summary>
/// battle-store: the 2000 a side battle of the battle benchmark played on a profile file (a player's
/// profile of a few hundred values, saved in the background as the game does) and on a store held in
/// memory, same seed. Every unit that enters the fight and every enemy that dies saves the profile, so
/// the difference is what saving costs the frame. Also prints the time the game's own thread spends
/// inside the store's save calls. Last line: "battle-store: save X ms per frame, frame Y ms (memory Z ms)".
/// </summary>
internal static class StoreBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 240;
        const int side = 2000;
        var content = GameContent.Shared;
        BattleBench.Play(content, 500, 30, literalScan: false); // compile the paths first

        var memory = BattleBench.Play(content, side, frames, literalScan: false);
        var folder = Directory.CreateTempSubdirectory("tk-store-bench-").FullName;
        try
        {
            var file = new FilePreferenceStore(folder, _ => { }, writeInBackground: true);
            FillProfile(file);
            file.Save();
            file.Flush();
            var timed = new TimedSaves(file);
            var onFile = BattleBench.Play(content, side, frames, literalScan: false, timed);
            file.Flush();
            var saveMs = timed.Elapsed.TotalMilliseconds / (frames + 7);
            Console.WriteLine($"{side} v {side}, {frames} frames, profile of {file.Snapshot().Count} values:");
            Console.WriteLine($"  memory store: {memory.FrameMs:0.00} ms per frame");
            Console.WriteLine($"  profile file: {onFile.FrameMs:0.00} ms per frame, {timed.Calls} saves, " +
                              $"{saveMs:0.000} ms per frame inside save calls, {file.WriteCount} file writes");
            Console.WriteLine($"battle-store: save {saveMs:0.000} ms per frame, frame {onFile.FrameMs:0.00} ms (memory {memory.FrameMs:0.00} ms)");
        }
        finally { Directory.Delete(folder, true); }
        return 0;
    }

    // A profile as a player has it after a while: every card, level and setting written.
    private static void FillProfile(IPreferenceStore store)
    {
        for (var n = 0; n < 40; n++)
        {
            store.SetInt("uCard" + n, 1);
            store.SetInt("CardsFound" + n, 3 + n);
            store.SetInt("P" + n, 1 + n % 7);
            store.SetInt("Killed" + n, 100 * n);
            store.SetInt("Spawned" + n, 50 * n);
        }
        for (var i = 0; i < 30; i++)
        {
            store.SetInt("levelStars" + i, 3);
            store.SetInt("levelRewarded" + i, 1);
        }
        for (var a = 0; a < 20; a++) store.SetInt("Achievement" + a, 1);
        for (var s = 0; s < 8; s++) store.SetInt("DeckCard" + s, s);
        store.SetInt("Coins", 123456);
        store.SetInt("Xp", 777);
        store.SetString("PlayerName", "Bench player");
        foreach (var k in new[] { "MusicVolume", "SfxVolume", "ambientLight", "volume", "camMoveSpeed", "camZoomSpeed", "camMouseSensitivity", "camClampAngle" })
            store.SetFloat(k, 0.75f);
    }

    // Passes every call through and times the saves made on the game's thread.
    private sealed class TimedSaves(IPreferenceStore inner) : IPreferenceStore
    {
        private readonly Stopwatch watch = new();
        public TimeSpan Elapsed => watch.Elapsed;
        public int Calls { get; private set; }
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Save()
        {
            Calls++;
            watch.Start();
            inner.Save();
            watch.Stop();
        }
    }
}
