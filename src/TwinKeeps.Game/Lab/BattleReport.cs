using System.Globalization;
using System.Text;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// Counts a battle for its report: per side and unit kind how many took part (on the field when the fight
/// began or came later) and how many fell; each side's kills (the other side's fallen) and the fight's length.
/// </summary>
public sealed class BattleReport : Component
{
    /// <summary>The battle controller.</summary>
    public Manager? manager;

    private readonly HashSet<SceneObject> seen = new();
    private readonly SortedDictionary<(bool enemy, string kind), (int placed, int lost)> rows = new();
    private bool listening;
    private float nextLook;

    /// <summary>Puts the report's counter on a battle.</summary>
    public static BattleReport Attach(BattleScene b)
    {
        var r = b.ManagerObject.AddComponent<BattleReport>();
        r.manager = b.Manager;
        return r;
    }

    /// <summary>The rows: side (true for the enemy), kind, placed, lost.</summary>
    public IEnumerable<(bool Enemy, string Kind, int Placed, int Lost)> Rows =>
        rows.Select(r => (r.Key.enemy, r.Key.kind, r.Value.placed, r.Value.lost));

    /// <summary>Units of a side that fell.</summary>
    public int Lost(bool enemy) => rows.Where(r => r.Key.enemy == enemy).Sum(r => r.Value.lost);

    /// <summary>The fight's length in game seconds.</summary>
    public double Seconds => Math.Round(manager?.t ?? 0, 2);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Manager.canStart) return;
        if (!listening)
        {
            listening = true;
            BattleEvents.Of(Game).UnitKilled += Fell;
            Look();
        }
        // units that come later (waves, summons) join the count
        if (Time.Seconds >= nextLook && !Manager.victory && !Manager.gameOver) Look();
    }

    /// <inheritdoc />
    protected override void OnRemoved()
    {
        if (listening) BattleEvents.Of(Game).UnitKilled -= Fell;
    }

    private void Look()
    {
        nextLook = Time.Seconds + 1f;
        foreach (var o in FindAllWithTag(UnitTemplates.PlayerTag)) Count(o, false);
        foreach (var o in FindAllWithTag(UnitTemplates.EnemyTag)) Count(o, true);
    }

    private void Count(SceneObject o, bool enemy)
    {
        if (!seen.Add(o)) return;
        var key = (enemy, Kind(o));
        rows.TryGetValue(key, out var v);
        rows[key] = (v.placed + 1, v.lost);
    }

    private static string Kind(SceneObject o) => o.GetComponent<Stats>()?.Name is { Length: > 0 } n ? n : o.Name;

    private void Fell(Character c)
    {
        var enemy = c.Object.Tag == UnitTemplates.EnemyTag;
        Count(c.Object, enemy);
        var key = (enemy, Kind(c.Object));
        var v = rows[key];
        rows[key] = (v.placed, v.lost + 1);
    }

    /// <summary>The report as one line of JSON.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder("{\"report\":{\"fightSeconds\":");
        sb.Append(Seconds.ToString("0.00", CultureInfo.InvariantCulture));
        sb.Append(",\"kills\":{\"player\":").Append(Lost(true)).Append(",\"enemy\":").Append(Lost(false)).Append('}');
        sb.Append(",\"units\":[");
        var first = true;
        foreach (var (enemy, kind, placed, lost) in Rows)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append("{\"side\":\"").Append(enemy ? "enemy" : "player").Append("\",\"kind\":")
              .Append(System.Text.Json.JsonSerializer.Serialize(kind))
              .Append(",\"placed\":").Append(placed).Append(",\"lost\":").Append(lost).Append('}');
        }
        return sb.Append("]}}").ToString();
    }
}
