using System.Globalization;
using System.Text;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>One line of a battle's report: a side's units of one kind.</summary>
/// <param name="Enemy">True for the enemy's (red) side.</param>
/// <param name="Kind">The unit kind's name.</param>
/// <param name="Placed">Units of the kind that took part (on the field when the fight began, or came later).</param>
/// <param name="Lost">Of them, how many fell.</param>
/// <param name="Kills">Killing blows they struck (a summoner's count includes what it summoned).</param>
/// <param name="Damage">Lives they drained from enemy units and castles.</param>
public readonly record struct ReportRow(bool Enemy, string Kind, int Placed, int Lost, int Kills, float Damage);

/// <summary>Both sides' strength at one moment of the fight.</summary>
/// <param name="Seconds">Game seconds since the fight began.</param>
/// <param name="PlayerArmy">Lives of the player's standing units.</param>
/// <param name="EnemyArmy">Lives of the enemy's standing units.</param>
/// <param name="PlayerCastles">Lives of the player's standing castles.</param>
/// <param name="EnemyCastles">Lives of the enemy's standing castles.</param>
public readonly record struct StrengthSample(float Seconds, float PlayerArmy, float EnemyArmy, float PlayerCastles, float EnemyCastles);

/// <summary>
/// Counts a battle for its report: per side and unit kind how many took part, how many fell, their kills
/// and the lives they drained; each side's army strength and castle lives over the fight; the fight's length.
/// </summary>
public sealed class BattleReport : Component
{
    /// <summary>Game seconds between two strength samples.</summary>
    public const float SampleSeconds = 0.5f;

    /// <summary>The battle controller.</summary>
    public Manager? manager;

    private sealed class Tally
    {
        public int Placed, Lost, Kills;
        public double Damage;
        public readonly List<Character> Standing = new();
    }

    private readonly HashSet<SceneObject> seen = new();
    private readonly HashSet<Character> fallen = new();
    private readonly SortedDictionary<(bool enemy, string kind), Tally> rows = new();
    private readonly List<StrengthSample> samples = new();
    private bool listening, closed;
    private double nextLook, nextSample, startedAt;

    /// <summary>Puts the report's counter on a battle.</summary>
    public static BattleReport Attach(BattleScene b)
    {
        var r = b.ManagerObject.AddComponent<BattleReport>();
        r.manager = b.Manager;
        return r;
    }

    /// <summary>The rows, the player's side first, kinds in name order.</summary>
    public IReadOnlyList<ReportRow> Rows
    {
        get
        {
            var list = new List<ReportRow>(rows.Count);
            foreach (var ((enemy, kind), t) in rows)
            {
                // the standing units' counts as they are now; the fallen's were taken as they fell
                var kills = t.Kills;
                var damage = t.Damage;
                foreach (var c in t.Standing)
                    if (!fallen.Contains(c)) { kills += c.kills; damage += c.damageDealt; }
                list.Add(new ReportRow(enemy, kind, t.Placed, t.Lost, kills, (float)Math.Round(damage, 1)));
            }
            return list;
        }
    }

    /// <summary>Strength samples of the fight, the first at its start, the last at its end.</summary>
    public IReadOnlyList<StrengthSample> Timeline => samples;

    /// <summary>Units of a side that fell.</summary>
    public int Lost(bool enemy) => rows.Where(r => r.Key.enemy == enemy).Sum(r => r.Value.Lost);

    /// <summary>The fight's length in game seconds.</summary>
    public double Seconds => Math.Round(manager?.t ?? 0, 2);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Manager.canStart || closed) return;
        if (!listening)
        {
            listening = true;
            startedAt = Time.GameSeconds;
            BattleEvents.Of(Game).UnitKilled += Fell;
            Look();
        }
        var over = Manager.victory || Manager.gameOver;
        // units that come later (waves, summons) join the count
        if (Time.GameSeconds >= nextLook && !over) Look();
        if (Time.GameSeconds >= nextSample || over) Sample();
        if (over) closed = true;
    }

    /// <inheritdoc />
    protected override void OnRemoved()
    {
        if (listening) BattleEvents.Of(Game).UnitKilled -= Fell;
    }

    // walked over every unit but once a second or half-second: compiled optimised from the first call (a fight of
    // minutes calls it too seldom for the tiers to reach it)
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Look()
    {
        nextLook = Time.GameSeconds + 1;
        foreach (var o in Game.Scene.TaggedRaw(UnitTemplates.PlayerTag)) Count(o, false);
        foreach (var o in Game.Scene.TaggedRaw(UnitTemplates.EnemyTag)) Count(o, true);
    }

    private Tally Row(bool enemy, SceneObject o)
    {
        var key = (enemy, Kind(o));
        if (!rows.TryGetValue(key, out var t)) rows[key] = t = new Tally();
        return t;
    }

    private void Count(SceneObject o, bool enemy)
    {
        if (!o.ActiveInHierarchy || !seen.Add(o)) return;
        var t = Row(enemy, o);
        t.Placed++;
        if (o.GetComponent<Character>() is { } c) t.Standing.Add(c);
    }

    private static string Kind(SceneObject o) => o.GetComponent<Stats>()?.Name is { Length: > 0 } n ? n : o.Name;

    private void Fell(Character c)
    {
        var enemy = c.Object.Tag == UnitTemplates.EnemyTag;
        if (!seen.Contains(c.Object))
        {
            // came and fell between two looks
            seen.Add(c.Object);
            Row(enemy, c.Object).Placed++;
        }
        var t = Row(enemy, c.Object);
        t.Lost++;
        t.Kills += c.kills;
        t.Damage += c.damageDealt;
        fallen.Add(c);
    }

    private void Sample()
    {
        nextSample = Time.GameSeconds + SampleSeconds - 1e-9;
        samples.Add(new StrengthSample((float)Math.Round(Time.GameSeconds - startedAt, 2),
            Lives(UnitTemplates.PlayerTag), Lives(UnitTemplates.EnemyTag), CastleLives(UnitTemplates.PlayerCastleTag), CastleLives(UnitTemplates.EnemyCastleTag)));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private float Lives(string tag)
    {
        var sum = 0f;
        var list = Game.Scene.TaggedRaw(tag);
        for (var i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy && list[i].GetComponent<Character>() is { dead: false, lives: > 0 } c) sum += c.lives;
        return sum;
    }

    private float CastleLives(string tag)
    {
        var sum = 0f;
        foreach (var o in Game.Scene.TaggedRaw(tag))
            if (o.ActiveInHierarchy && o.GetComponent<Castle>() is { lives: > 0 } c) sum += c.lives;
        return sum;
    }

    /// <summary>The report as one line of JSON: the length, each side's kills and the table.</summary>
    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{\"report\":{\"fightSeconds\":");
        sb.Append(Seconds.ToString("0.00", inv));
        sb.Append(",\"kills\":{\"player\":").Append(Lost(true)).Append(",\"enemy\":").Append(Lost(false)).Append('}');
        sb.Append(",\"units\":[");
        var first = true;
        foreach (var r in Rows)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append("{\"side\":\"").Append(r.Enemy ? "enemy" : "player").Append("\",\"kind\":")
              .Append(System.Text.Json.JsonSerializer.Serialize(r.Kind))
              .Append(",\"placed\":").Append(r.Placed).Append(",\"lost\":").Append(r.Lost)
              .Append(",\"kills\":").Append(r.Kills).Append(",\"damage\":").Append(r.Damage.ToString("0.#", inv)).Append('}');
        }
        return sb.Append("]}}").ToString();
    }
}
