using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.App;

/// <summary>
/// The level-selection screen: counters, the star-progress bar, the selection outline, play and back
/// with the loading bar and its hints. <see cref="LevelId"/> carries the chosen level into the battle.
/// </summary>
public sealed class LevelManager : Component
{
    private sealed class State
    {
        public bool selected;
        public int LevelId;
    }

    private static State S => GameInstance.Active.Statics<State>();

    /// <summary>Set by a level button press; consumed at the screen's next physics step.</summary>
    public static bool selected { get => S.selected; set => S.selected = value; }

    /// <summary>Zero-based index of the chosen level; the battle reads it and its next-level action raises it.</summary>
    public static int LevelId { get => S.LevelId; set => S.LevelId = value; }

    /// <summary>The engine's standard yellow, the selection outline.</summary>
    public static readonly Color SelectedOutline = new(1f, 0.9215686f, 0.01568628f, 1f);

    /// <summary>Loading overlay.</summary>
    public SceneObject? loading;
    /// <summary>The play button; hidden until a level is selected.</summary>
    public SceneObject? nextbtn;
    /// <summary>Coin balance text.</summary>
    public Text? T_Cash;
    /// <summary>The level buttons in level order (element i is level index i).</summary>
    public SceneObject[] Levels = Array.Empty<SceneObject>();
    /// <summary>Unlocked-levels counter.</summary>
    public Text? LevelsText;
    /// <summary>Stars counter.</summary>
    public Text? TrophyText;
    /// <summary>Percentage of the star-progress bar.</summary>
    public Text? ProgressText;
    /// <summary>The star-progress bar.</summary>
    public Image? ProgressFill;
    /// <summary>The loading bar.</summary>
    public Image? sliderBar;
    /// <summary>Percentage of the loading bar.</summary>
    public Text? loadingProgressText;
    /// <summary>Hint line shown while a battle loads.</summary>
    public Text? loadingHintText;
    /// <summary>The hints (at least five), shown in bands of the loading bar.</summary>
    public string[] loadingHints = Array.Empty<string>();

    private int tLevels = 1;
    private Color baseColor;

    /// <summary>Number of level buttons.</summary>
    public int LevelCount => tLevels;

    /// <inheritdoc />
    protected override void OnStart()
    {
        LevelId = 0;
        baseColor = Levels.Length > 0 && Levels[0].GetComponent<Outline>() is { } o ? o.Color : Color.White;
        tLevels = Levels.Length;
        // the counter counts the buttons that are open, as the buttons themselves decide it: level 1
        // always, and never more than there are levels (the last victory raises "ulevels" past them)
        var open = OpenLevels(Store.GetInt(ProfileKeys.ULevels, 1), tLevels);
        if (LevelsText is not null) LevelsText.Value = open + " / " + tLevels;
        var total = 3 * tLevels;
        var sum = 0;
        for (var i = 0; i < open; i++) sum += Store.GetInt(ProfileKeys.LevelStars(i), 0);
        StartSequence(fillBAR(sum, total));
        if (TrophyText is not null) TrophyText.Value = sum + " / " + total;
        if (T_Cash is not null) T_Cash.Value = Wallet.Coins(Store).ToString();
    }

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        if (selected) SelectLevel();
    }

    /// <summary>Levels open to play for a stored "ulevels": 1 to the number of levels.</summary>
    public static int OpenLevels(int ulevels, int levels) => Math.Clamp(ulevels, 1, Math.Max(1, levels));

    /// <summary>Animates the star-progress bar to a / b.</summary>
    public IEnumerator fillBAR(float a, float b)
    {
        if (ProgressFill is not null) ProgressFill.FillAmount = 0f;
        yield return Wait.Seconds(0.5f);
        var p = a / b;
        var fill = 0f;
        while (fill < p)
        {
            fill = MathF.Min(1f, fill + 0.02f);
            if (ProgressFill is not null) ProgressFill.FillAmount = fill;
            if (ProgressText is not null) ProgressText.Value = LoadingBar.Percent(fill) + " %";
            yield return Wait.PhysicsStep;
        }
    }

    /// <summary>Applies a selection: the play button shows and only the chosen button is outlined in yellow.</summary>
    public void SelectLevel()
    {
        selected = false;
        BGM.Click();
        nextbtn?.SetActive(true);
        foreach (var l in Levels)
            if (l.GetComponent<Outline>() is { } o) o.Color = baseColor;
        if (LevelId >= 0 && LevelId < Levels.Length && Levels[LevelId].GetComponent<Outline>() is { } sel)
            sel.Color = SelectedOutline;
    }

    /// <summary>The play button: the first press ever shows no advertisement, later ones an interstitial on even levels.</summary>
    public void next()
    {
        Game.Log.Timing($"Level selection: Play pressed (level {LevelId + 1}).");
        AdPlacements.LevelPlay(LevelId);
        BGM.Click();
        StartSequence(WaitandLoad(3));
    }

    /// <summary>The back button: a video advertisement, then the main menu.</summary>
    public void back()
    {
        BGM.Click();
        AdPlacements.LevelBack();
        StartSequence(WaitandLoad(1));
    }

    /// <summary>Shortest time the loading bar of a battle shows, so its hint can be read.</summary>
    public const float MinimumLoadingSeconds = 0.8f;

    /// <summary>What the first build of a battle in a run is taken to last, before one has been timed.</summary>
    public const float FirstBuildGuessSeconds = 0.15f;

    /// <summary>
    /// Shows the loading bar and loads a scene; the bar follows the load, and a battle's bar stays at least a moment
    /// for its hint. The battle's build runs inside that moment (it starts as early as the last build's time, or a
    /// guess, lets it end with the minimum), so the hint costs no time beyond the load itself.
    /// </summary>
    public IEnumerator WaitandLoad(int sceneToLoad)
    {
        yield return Wait.PhysicsStep;
        loading?.SetActive(true);
        if (sliderBar is not null) sliderBar.FillAmount = 0f;
        var load = Game.LoadSceneAsync(sceneToLoad);
        var battle = sceneToLoad > 1;
        load.AllowActivation = !battle;
        if (battle && loadingHintText is not null && loadingHints.Length > 0)
            loadingHintText.Value = loadingHints[Random.Range(0, loadingHints.Length)];
        var shown = 0f;
        var building = (float)(Game.BuildSecondsOf(sceneToLoad) ?? FirstBuildGuessSeconds);
        var filled = 0f;
        var buildBegins = MathF.Max(0.1f, MinimumLoadingSeconds - building);
        while (!load.IsDone)
        {
            if (!load.AllowActivation && shown + building >= MinimumLoadingSeconds) load.AllowActivation = true;
            // A battle is built in one go at its end, so the load reports its last part at once; the bar climbs
            // there by the time the build begins instead of jumping and standing still.
            filled = battle ? MathF.Max(filled, load.Progress * MathF.Min(1f, shown / buildBegins)) : load.Progress;
            ShowFill(filled);
            yield return null;
            shown += Time.UnscaledDeltaTime;
        }
        ShowFill(1f);
    }

    private void ShowFill(float fill)
    {
        if (loadingProgressText is not null) loadingProgressText.Value = LoadingBar.Percent(fill) + "%";
        if (sliderBar is not null) sliderBar.FillAmount = fill;
    }
}
