using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// A headless networked battle started with --host or --join: frames paced to the wall clock, and at
/// the end one JSON line with this side's result as the last line of standard output. Exit code 0 for a
/// battle played to its result; 1 when the opponent left, the link was lost or --after ended it first.
/// </summary>
public static class NetworkRun
{
    /// <summary>Frame time the run aims for.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The result line of a run: side 1 is the host; the castle totals as this side shows them (whole lives).</summary>
    public static string ResultLine(int side, string result, float duration, int killedEnemies, int killedAllies, int ownCastles, int opponentCastles)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("side", side);
            w.WriteString("result", result);
            // the duration as the result panel rounds it: one decimal
            w.WriteNumber("duration", Math.Round((decimal)duration, 1, MidpointRounding.AwayFromZero));
            w.WriteNumber("killedEnemies", killedEnemies);
            w.WriteNumber("killedAllies", killedAllies);
            w.WriteNumber("ownCastles", ownCastles);
            w.WriteNumber("opponentCastles", opponentCastles);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Runs the loaded networked scene headless until its end; returns the exit code.</summary>
    public static int RunHeadless(GameInstance game, float? afterSeconds, TextWriter output, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var side = NetworkLaunch.HostPort(game) is not null ? 1 : 2;
        double? endedAt = null;
        var everConnected = false;
        var reported = 0;
        while (!game.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (afterSeconds is float after && now >= after) break;
            game.Step((float)Math.Min(now - last, 0.1));
            last = now;
            for (; reported < game.Errors.Count && reported < 20; reported++)
                errors.WriteLine("twinkeeps: error in frame " + game.Time.FrameCount + ": " + game.Errors[reported].Message);
            var layer = game.GetService<NetworkLayer>();
            var gm = GameManagerMultiplayer.Local(game);
            everConnected |= gm?.BattleStarted == true;
            if (gm?.Outcome is not null)
            {
                // let the result show and the host stop before the run ends
                endedAt ??= now;
                var stopped = layer is null || layer.Status == NetworkStatus.Offline;
                if ((stopped && now - endedAt.Value > 0.2) || now - endedAt.Value > 5) break;
            }
            else if (layer is not null && layer.Status == NetworkStatus.Offline && !layer.ServerActive && side == 2)
            {
                // the join failed or the link ended before the battle started
                if (!everConnected) break;
            }
            var spare = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        var local = GameManagerMultiplayer.Local(game);
        var outcome = local?.Outcome;
        var deployment = local?.Deployment;
        string result;
        int code;
        if (outcome is not null && outcome.Title is "VICTORY" or "DEFEAT")
        {
            result = outcome.Title.ToLowerInvariant();
            code = 0;
        }
        else if (outcome is not null)
        {
            result = outcome.Title.ToLowerInvariant();
            code = 1;
        }
        else
        {
            var layer = game.GetService<NetworkLayer>();
            result = side == 2 && layer is not null && layer.Status == NetworkStatus.Offline ? "connection lost" : "unfinished";
            code = 1;
        }
        var host = deployment?.host == true;
        var enemies = outcome?.KilledEnemies ?? (host ? deployment?.player1kills : deployment?.player2kills) ?? 0;
        var allies = outcome?.KilledAllies ?? (host ? deployment?.player2kills : deployment?.player1kills) ?? 0;
        var duration = outcome?.Duration ?? local?.battleDuration ?? 0;
        game.GetService<NetworkLayer>()?.Stop();
        var (own, opponent) = host
            ? (local?.player1CastleStrength ?? 0, local?.player2CastleStrength ?? 0)
            : (local?.player2CastleStrength ?? 0, local?.player1CastleStrength ?? 0);
        output.WriteLine(ResultLine(side, result, duration, enemies, allies, (int)own, (int)opponent));
        output.Flush();
        if (game.Errors.Count > 0 && code == 0) code = 1;
        return code;
    }

    /// <summary>True when the run's options ask for a networked battle (--host or --join).</summary>
    public static bool Wanted(GameInstance game) => game.Options.ContainsKey("host") || game.Options.ContainsKey("join");

    /// <summary>Checks the networked options; returns a problem to report (exit 2), or null.</summary>
    public static string? Problem(IReadOnlyDictionary<string, string> options, int? scene)
    {
        var host = options.ContainsKey("host");
        var join = options.ContainsKey("join");
        if (!host && !join) return options.ContainsKey("autoplay") ? "--autoplay needs --host or --join." : null;
        if (host && join) return "--host and --join cannot be used together.";
        if (scene is int s && s != BuildIndex.NetworkBattle) return $"--host and --join start scene {BuildIndex.NetworkBattle}; leave out --scene or give {BuildIndex.NetworkBattle}.";
        if (host && !(int.TryParse(options["host"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 65535))
            return $"--host needs a port from 1 to 65535, not '{options["host"]}'.";
        if (join && !NetworkLaunch.TryParseJoin(options["join"], out _, out _))
            return $"--join needs HOST:PORT with a port from 1 to 65535, not '{options["join"]}'.";
        if (options.ContainsKey("headless") && !options.ContainsKey("autoplay") && !options.ContainsKey("after"))
            return "a headless networked battle without --autoplay needs --after.";
        return null;
    }
}
