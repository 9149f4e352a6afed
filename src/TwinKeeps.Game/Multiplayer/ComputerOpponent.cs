using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// The computer opponent: plays the local player's side through the same calls a player's clicks make
/// (and so through the same commands and server checks on a client): it deploys within its gold on its
/// own half, drops the bomb when it is charged, and now and then orders a unit forward.
/// </summary>
public sealed class ComputerOpponent : Component
{
    /// <summary>Seconds between two decisions.</summary>
    public float thinkSeconds = 0.6f;
    /// <summary>Units the opponent keeps on the field at the most (keeps a benchmark's army at its size).</summary>
    public int maxUnits = 60;
    /// <summary>Deploy only while gold is at least this (the opponent saves up a little).</summary>
    public float saveUp = 20;

    private float wait = 0.5f;
    private float orderWait = 6f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var gm = GameManagerMultiplayer.Local(Game);
        var hand = gm?.Deployment;
        if (gm is null || hand is null || GameManagerMultiplayer.ManagersInScene(Game) != 2 || GameManagerMultiplayer.battleEnded) return;
        wait -= Time.DeltaTime;
        orderWait -= Time.DeltaTime;
        if (wait > 0) return;
        wait = thinkSeconds;
        var x = hand.Transform.Position.X;
        var side = MathF.Sign(x);
        var own = Game.Scene.TaggedRaw(hand.host ? Sides.Player1Unit : Sides.Player2Unit);
        if (own.Count < maxUnits && hand.gold >= saveUp)
        {
            var affordable = new List<int>();
            for (var i = 0; i < hand.troops.Count; i++) if (hand.troops[i].troopCosts <= hand.gold) affordable.Add(i);
            if (affordable.Count > 0)
            {
                var unit = affordable[Random.Range(0, affordable.Count)];
                var point = new Vector3(side * Random.Range(8f, 30f), 0, Random.Range(-24f, 24f));
                hand.Deploy(point, unit);
            }
        }
        if (hand.bombProgress >= 1)
        {
            var enemies = Game.Scene.TaggedRaw(hand.host ? Sides.Player2Unit : Sides.Player1Unit);
            if (enemies.Count >= 3) hand.DropBomb(enemies[Random.Range(0, enemies.Count)].Transform.Position);
        }
        if (orderWait <= 0 && own.Count > 0)
        {
            orderWait = 8f;
            var u = own[Random.Range(0, own.Count)].GetComponent<CharacterMultiplayer>();
            if (u is not null && u.destination != 1)
            {
                var p = u.Transform.Position;
                var to = new Vector3(Math.Clamp(p.X - side * 10, -50, 50), 0, Math.Clamp(p.Z, -25, 25));
                u.OrderMove(to);
            }
        }
    }
}
