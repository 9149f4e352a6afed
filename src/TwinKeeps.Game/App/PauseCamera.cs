using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// The overview camera shown while the battle is paused or after an army is wiped out: every 3.5 to
/// 5.5 real seconds it hands over between two virtual cameras, each framing a random unit.
/// </summary>
[EveryDrawnFrame]
public sealed class PauseCamera : Component
{
    /// <summary>First overview shot.</summary>
    public VirtualCamera? vcam1;
    /// <summary>Second overview shot.</summary>
    public VirtualCamera? vcam2;

    private bool xx = true;
    private RandomSource? looks;

    // a stream of its own: what the screen shows must not shift the battle's draws
    private RandomSource Looks => looks ??= new RandomSource(Game.Random.Seed ^ 0x51A7);
    private double lastTime;
    private double t;
    private double x;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        t = 0;
        lastTime = Time.RealSecondsSinceStart;
        if (vcam1 is not null) { vcam1.Object.SetActive(true); vcam1.Enabled = true; }
        if (vcam2 is not null) { vcam2.Object.SetActive(true); vcam2.Enabled = true; }
    }

    /// <inheritdoc />
    protected override void OnDeactivated()
    {
        if (vcam1 is not null) vcam1.Priority = 10;
        if (vcam2 is not null) vcam2.Priority = 10;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var now = Time.RealSecondsSinceStart;
        t += now - lastTime;
        if (t > x)
        {
            x = Looks.Range(3.5f, 5.5f);
            t = 0;
            ChangeCamera();
        }
        lastTime = now;
    }

    /// <summary>Hands over to the other shot with a new lens and a new target.</summary>
    public void ChangeCamera()
    {
        var a = xx;
        xx = !xx;
        var next = a ? vcam2 : vcam1;
        var other = a ? vcam1 : vcam2;
        if (next is not null)
        {
            next.FieldOfView = Looks.Range(30, 50);
            next.Priority = 25;
            findTarget(next);
        }
        if (other is not null) other.Priority = 10;
    }

    /// <summary>Points a shot at a random unit of either side.</summary>
    public void findTarget(VirtualCamera vcam)
    {
        var players = FindAllWithTag("Knight");
        var enemies = FindAllWithTag("Enemy");
        SceneObject[] group;
        if (players.Length > 0 && enemies.Length > 0) group = Looks.Range(0, 2) == 1 ? enemies : players;
        else if (players.Length == 0) group = enemies;
        else group = players;
        if (group.Length == 0) return;
        var pick = group[Looks.Range(0, group.Length)];
        vcam.Follow = pick.Transform;
        vcam.LookAt = pick.Transform;
    }
}
