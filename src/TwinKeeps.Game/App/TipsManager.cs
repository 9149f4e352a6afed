using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>A text line that shows a random tip, first 0.1 s after it starts and then every 2 s.</summary>
public sealed class TipsManager : Component
{
    /// <summary>Where the tip is shown.</summary>
    public Text? tipText;
    /// <summary>The tips (at least one).</summary>
    public string[] tips = Array.Empty<string>();
    /// <summary>The tips once the fight runs (none: <see cref="tips"/> go on); setup's tips would be stale then.</summary>
    public string[] fightTips = Array.Empty<string>();
    /// <summary>Whether the fight runs now (null: never).</summary>
    public Func<bool>? fighting;
    private bool shownForFight;

    private int currentTip;
    private RandomSource? looks;

    // a stream of its own: what the screen shows must not shift the battle's draws
    private RandomSource Looks => looks ??= new RandomSource(Game.Random.Seed ^ 0x51A7);
    private int lastTip = -1;

    /// <summary>The tips while a replay is watched (nothing of it is placed or chosen).</summary>
    public static readonly string[] ReplayTips =
    [
        "Tip: press P to stop the replay and P again to go on; . steps once while it stands.",
        "Tip: [ and ] slow the replay down and speed it up.",
        "Tip: click a unit to follow it with the camera; F lets it go.",
        "Tip: WASD or the arrow keys move the camera.",
    ];

    /// <summary>The tips while a replay is watched on a touch screen.</summary>
    public static readonly string[] TouchReplayTips =
    [
        "Tip: the speed buttons stop the replay, slow it down and speed it up.",
        "Tip: tap a unit to follow it with the camera.",
        "Tip: hold an arrow to move the camera; drag a finger to turn it.",
    ];

    /// <summary>Index of the tip on show.</summary>
    public int CurrentTip => currentTip;

    // a line hidden and shown again (the opening shots hide it) starts its round again
    /// <inheritdoc />
    protected override void OnActivated() => StartSequence(Timer());

    private System.Collections.IEnumerator Timer()
    {
        yield return Wait.Seconds(0.1f);
        while (true)
        {
            ChangeTip();
            yield return Wait.Seconds(2f);
        }
    }

    // the fight begins: its tips at once, not at the next turn of the round
    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (fightTips.Length > 0 && fighting?.Invoke() == true && !shownForFight) ChangeTip();
    }

    /// <summary>Shows a tip other than the last one (the only one when there is just one).</summary>
    public void ChangeTip()
    {
        var fight = fightTips.Length > 0 && fighting?.Invoke() == true;
        var set = fight ? fightTips : tips;
        if (set.Length == 0) return;
        if (fight != shownForFight) lastTip = -1;
        shownForFight = fight;
        int pick;
        do pick = Looks.Range(0, set.Length);
        while (set.Length > 1 && pick == lastTip);
        currentTip = lastTip = pick;
        if (tipText is not null) tipText.Value = set[pick];
    }
}
