using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Progression;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The single-player battle controller: loads the chosen level, sets its gold budget and rewards,
/// plays the opening shots, runs the clock during the fight, watches both sides' castles, ends the
/// battle once in victory or defeat, pays out into the profile and offers pause, surrender, restart,
/// next level and main menu.
/// </summary>
public sealed class Manager : Component
{
    private static ManagerState S => GameInstance.Active.Statics<ManagerState>();

    /// <summary>Enemy units killed in this battle.</summary>
    public static int enemiesKilled { get => S.enemiesKilled; set => S.enemiesKilled = value; }
    /// <summary>Player units killed in this battle.</summary>
    public static int playersKilled { get => S.playersKilled; set => S.playersKilled = value; }
    /// <summary>The battle is lost.</summary>
    public static bool gameOver { get => S.gameOver; set => S.gameOver = value; }
    /// <summary>The battle is won.</summary>
    public static bool victory { get => S.victory; set => S.victory = value; }
    /// <summary>The battle's start menu panel; the minimap stays hidden while it shows.</summary>
    public static SceneObject? StartMenu { get => S.StartMenu; set => S.StartMenu = value; }
    /// <summary>The fight has begun.</summary>
    public static bool canStart { get => S.canStart; set => S.canStart = value; }

    /// <summary>Mission flag: destroying the enemy castles wins.</summary>
    public bool destroyCastle = true;
    /// <summary>Mission kill target, from the level's record at start.</summary>
    public int killEnemies;
    /// <summary>Mission time in seconds (0 = none).</summary>
    public int timeSeconds;
    /// <summary>The minimap display.</summary>
    public SceneObject? Minimap;
    /// <summary>The defeat menu.</summary>
    public SceneObject? GameOverMenu;
    /// <summary>The victory menu.</summary>
    public SceneObject? VictoryMenu;
    /// <summary>The in-battle panel ("Game panel").</summary>
    [NotCopied] public SceneObject? GamePanel;
    /// <summary>The card panel ("Character panel").</summary>
    [NotCopied] public SceneObject? characterButtons;
    /// <summary>The minimap is switched on.</summary>
    public bool showMinimap;
    /// <summary>Button whose child text shows "-" or "+" for the card panel.</summary>
    public SceneObject? showHideUnitsButton;
    /// <summary>Button whose child text shows "-" or "+" for the minimap.</summary>
    public SceneObject? showHideMinimapButton;
    /// <summary>The balance bar ("Player castle strength bar").</summary>
    [NotCopied] public SceneObject? playerCastleStrengthBar;
    /// <summary>The mission panel ("Mission").</summary>
    [NotCopied] public SceneObject? missionPanel;
    /// <summary>The player's castle strength measured this frame.</summary>
    [NotCopied] public float playerCastleStrength;
    /// <summary>The enemy's castle strength measured this frame.</summary>
    [NotCopied] public float enemyCastleStrength;
    /// <summary>Enemy kill counter on screen.</summary>
    public Text? enemiesKilledText;
    /// <summary>Player loss counter on screen.</summary>
    public Text? playersKilledText;
    /// <summary>Where the player may place units (hidden when the game starts).</summary>
    public SceneObject? SpawnArea;
    /// <summary>The battle clock.</summary>
    public Text? timerText;
    /// <summary>Seconds of fight.</summary>
    [NotCopied] public float t;
    /// <summary>One layout per level; only the chosen one is activated.</summary>
    public SceneObject?[] Levels = Array.Empty<SceneObject?>();
    /// <summary>The rewards panel of both end menus.</summary>
    public SceneObject? RewardsPanel;
    /// <summary>The three star images of the rewards panel.</summary>
    public SceneObject[] trophies = Array.Empty<SceneObject>();
    /// <summary>Experience amount of the rewards panel.</summary>
    public Text? xprewardText;
    /// <summary>Coin amount of the rewards panel.</summary>
    public Text? coinsrewardText;
    /// <summary>This level's victory experience.</summary>
    [NotCopied] public int xpreward;
    /// <summary>This level's victory coins.</summary>
    [NotCopied] public int coinsreward;
    /// <summary>On-screen camera joystick.</summary>
    public SceneObject? CamJoystick;
    /// <summary>The opening camera shot.</summary>
    public SceneObject? blendlist;
    /// <summary>The battle camera.</summary>
    public VirtualCamera? vCam;
    /// <summary>The player's castle bar.</summary>
    public Image? playerHealthBar;
    /// <summary>The enemy's castle bar.</summary>
    public Image? enemyHealthBar;
    /// <summary>The battle camera's object (main view).</summary>
    public SceneObject? cam;
    /// <summary>The overview camera used while paused and after one army is wiped out.</summary>
    public SceneObject? pausecam;
    /// <summary>The level number.</summary>
    public Text? LevelnumText;
    /// <summary>The rating prompt.</summary>
    public SceneObject? RateUsDialogue;
    /// <summary>The card reward box, hidden in the scene.</summary>
    public RewardBox? _rewardBox;
    /// <summary>Buttons of the victory menu, hidden until the payout display ends.</summary>
    public SceneObject? VictoryBtns;
    /// <summary>Fade-in overlay of the opening.</summary>
    public SceneObject? _FadeBox;
    /// <summary>Tutorial overlay.</summary>
    public SceneObject? _Tutorial;
    /// <summary>Tutorial fade.</summary>
    public SceneObject? _tutorialFade;
    /// <summary>The victory sequence has begun.</summary>
    [NotCopied] public bool winning;
    /// <summary>Stars awarded by the ending battle, 0 to 3.</summary>
    [NotCopied] public int starsvalue;
    /// <summary>The pause dialogue.</summary>
    public SceneObject? pauseDialogue;

    private bool defeatStarted;

    /// <summary>
    /// Set by a battle that pays nothing (a sandbox battle): its end calls this (true for a victory) and
    /// shows its own panel instead of the payout, stars and card of the end sequences.
    /// </summary>
    [NotCopied] public Action<bool>? endsOnItsOwn;
    private CharacterManager? deployment;

    /// <summary>The composed mission description (empty when destroying the castle is the mission).</summary>
    public string MissionText { get; private set; } = "";

    /// <summary>Index of the level being played.</summary>
    public int LevelIndex { get; private set; }

    /// <summary>True once the defeat sequence has begun.</summary>
    public bool DefeatStarted => defeatStarted;

    /// <summary>True once the end sequence has shown its menu buttons (victory) or finished counting (defeat).</summary>
    public bool EndShown { get; private set; }

    /// <summary>The clock text for a number of whole seconds: "01 : 05", "10 : 00", "100 : 00".</summary>
    public static string ClockText(int s) =>
        (s < 600 ? "0" : "") + (s / 60) + " : " + (s % 60 < 10 ? "0" : "") + (s % 60);

    /// <inheritdoc />
    protected override void OnStart()
    {
        var L = LevelManager.LevelId;
        LevelIndex = L;
        var n = L + 1;
        deployment = Object.GetComponent<CharacterManager>();
        characterButtons = Find("Character panel");
        playerCastleStrengthBar = Find("Player castle strength bar");
        if (LevelnumText is not null) LevelnumText.Value = n.ToString();
        if (L >= 0 && L < Levels.Length && Levels[L] is { } layout)
        {
            layout.SetActive(true);
            // a battle set up without a side's castles: that side falls with its army
            playerHasCastles = Game.Scene.TaggedRaw(UnitTemplates.PlayerCastleTag).Count > 0;
            enemyHasCastles = Game.Scene.TaggedRaw(UnitTemplates.EnemyCastleTag).Count > 0;
            if (layout.GetComponent<Level>() is { } lv) killEnemies = lv.TargetKills;
        }
        var budget = 0;
        foreach (var e in Game.Scene.TaggedRaw(UnitTemplates.EnemyTag))
            if (e.ActiveInHierarchy && e.GetComponent<Stats>() is { } st) budget += st.price;
        CharacterManager.gold = budget;
        xpreward = LevelRewards.Xp(L);
        coinsreward = LevelRewards.Coins(L);
        Time.TimeScale = 1;
        GamePanel = Find("Game panel");
        enemiesKilled = 0;
        playersKilled = 0;
        gameOver = false;
        victory = false;
        canStart = false;
        GetCastleStrength();
        missionPanel = Find("Mission");
        MissionText = ComposeMission();
        StartSequence(ActivateCamera());
    }

    private string ComposeMission()
    {
        if (destroyCastle) return "Destroy castle of the opponent";
        if (killEnemies > 0 && timeSeconds > 0)
            return "- Kill " + killEnemies + " enemies. " + "\n" + "- Battle at least " + timeSeconds + " seconds.";
        if (killEnemies > 0) return "Kill " + killEnemies + " enemies.";
        if (timeSeconds > 0) return "Battle at least " + timeSeconds + " seconds.";
        return "No mission";
    }

    /// <summary>Seconds the opening shots play (a replayed level plays a short one).</summary>
    public float openingSeconds = 7f;
    /// <summary>Set to end the opening shots at once (a click, Space or Escape).</summary>
    [NotCopied] public bool skipOpening;
    /// <summary>The opening is over and the battle camera has taken over.</summary>
    public bool OpeningOver { get; private set; }

    /// <summary>The opening: the camera shots play, then the battle camera, joystick and card bar appear.</summary>
    public IEnumerator ActivateCamera()
    {
        blendlist?.SetActive(true);
        CamJoystick?.SetActive(false);
        var fadeAt = MathF.Min(1.75f, openingSeconds / 4);
        var from = Time.GameSeconds;
        yield return Wait.Until(() => skipOpening || Time.GameSeconds >= from + fadeAt - 1e-9);
        _FadeBox?.SetActive(false);
        from = Time.GameSeconds;
        yield return Wait.Until(() => skipOpening || Time.GameSeconds >= from + (openingSeconds - fadeAt) - 1e-9);
        OpeningOver = true;
        if (vCam is not null) vCam.Priority = 20;
        blendlist?.SetActive(false);
        CamJoystick?.SetActive(true);
        deployment?.characterList?.SetActive(true);
        _tutorialFade?.SetActive(true);
        _Tutorial?.SetActive(true);
        if (deployment is not null) deployment.StartSequence(deployment.UpdateCardsDelay());
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        GetCastleStrength();
        UpdateTime();
        if (playerCastleStrength <= 0 && !victory) gameOver = true;
        if (enemyCastleStrength <= 0 && destroyCastle && !gameOver) victory = true;
        // a battle ends once: the first end reached stands
        if (gameOver && !defeatStarted && !winning && GameOverMenu is not { ActiveSelf: true })
        {
            defeatStarted = true;
            if (endsOnItsOwn is { } own) { own(false); EndShown = true; }
            else StartSequence(DoGameOver());
        }
        if (victory && !winning && !defeatStarted && VictoryMenu is not { ActiveSelf: true })
        {
            if (endsOnItsOwn is { } own) { winning = true; own(true); EndShown = true; }
            else StartSequence(DoGameWin());
        }

        if (Minimap is not null)
        {
            // the map shows during setup too: the start button stands clear above its frame
            var blocked = (Settings.settingsMenu?.ActiveSelf ?? false) ||
                          (GameOverMenu?.ActiveSelf ?? false) || (VictoryMenu?.ActiveSelf ?? false);
            Minimap.SetActive(showMinimap && !blocked);
        }

        var k = CountTagged(UnitTemplates.PlayerTag);
        var e = CountTagged(UnitTemplates.EnemyTag);
        // with both armies gone the bar rests in the middle rather than at 0 / 0
        if (playerCastleStrengthBar?.GetComponent<Image>() is { } balance) balance.FillAmount = k + e == 0 ? 0.5f : (float)k / (k + e);

        if (!gameOver && !victory && canStart && (k == 0 || e == 0) && pausecam is not null && !pausecam.ActiveSelf)
        {
            pausecam.SetActive(true);
            cam?.SetActive(false);
            CamJoystick?.SetActive(false);
            deployment?.characterList?.SetActive(false);
        }
        Show(enemiesKilledText, enemiesKilled, ref enemiesShown);
        Show(playersKilledText, playersKilled, ref playersShown);
    }

    // a counter's or the clock's text, made again only when what it shows changed
    private struct Shown
    {
        public int Value;
        public string? Made;
    }

    private Shown enemiesShown, playersShown, clockShown;

    private static void Show(Text? text, int value, ref Shown shown, bool clock = false)
    {
        if (text is null) return;
        if (shown.Made is null || shown.Value != value)
        {
            shown.Made = clock ? ClockText(value) : value.ToString();
            shown.Value = value;
        }
        if (!ReferenceEquals(text.Value, shown.Made)) text.Value = shown.Made;
    }

    private int CountTagged(string tag)
    {
        var n = 0;
        var list = Game.Scene.TaggedRaw(tag);
        for (var i = 0; i < list.Count; i++) if (list[i].ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>Sums both sides' castle lives by tag, fills the castle bars and sets the end flags.</summary>
    public void GetCastleStrength()
    {
        enemyCastleStrength = enemyHasCastles ? SumCastles(UnitTemplates.EnemyCastleTag) : ArmyStrength(UnitTemplates.EnemyTag);
        playerCastleStrength = playerHasCastles ? SumCastles(UnitTemplates.PlayerCastleTag) : ArmyStrength(UnitTemplates.PlayerTag);
        // each bar is full at the most its side has had, whatever the level gave its castles
        enemyCastleFull = MathF.Max(enemyCastleFull, enemyCastleStrength);
        playerCastleFull = MathF.Max(playerCastleFull, playerCastleStrength);
        if (enemyHealthBar is not null) enemyHealthBar.FillAmount = enemyCastleFull <= 0 ? 0 : MathUtil.Clamp01(enemyCastleStrength / enemyCastleFull);
        if (playerHealthBar is not null) playerHealthBar.FillAmount = playerCastleFull <= 0 ? 0 : MathUtil.Clamp01(playerCastleStrength / playerCastleFull);
        // once one end is reached the other can no longer start; both at once is a defeat
        if (playerCastleStrength <= 0 && !victory) gameOver = true;
        if (enemyCastleStrength <= 0 && !gameOver) victory = true;
    }

    private bool playerHasCastles = true, enemyHasCastles = true;
    private float playerCastleFull, enemyCastleFull;

    // a side without castles stands while the fight has not begun or any of its units stands
    private float ArmyStrength(string tag) => !canStart ? 1 : CountTagged(tag);

    private float SumCastles(string tag)
    {
        var sum = 0f;
        foreach (var o in Game.Scene.TaggedRaw(tag))
            if (o.ActiveInHierarchy && o.GetComponent<Castle>() is { lives: > 0 } c) sum += c.lives;
        return sum;
    }

    /// <summary>Advances and shows the clock while the fight runs.</summary>
    public void UpdateTime()
    {
        if (!canStart || victory || gameOver) return;
        t += Time.DeltaTime;
        Show(timerText, (int)t, ref clockShown, clock: true);
    }

    // ---- buttons ----

    /// <summary>The start button: the fight begins.</summary>
    public void StartFight()
    {
        Time.TimeScale = 1;
        canStart = true;
        AdPlacements.FightBegins();
        BGM.instance?.BtnClickSFX();
    }

    /// <summary>Hides the placement area and the start menu's panels.</summary>
    public void startGame()
    {
        SpawnArea?.SetActive(false);
        if (StartMenu is not null)
            foreach (var c in StartMenu.Transform.Children) c.Object.SetActive(false);
        Time.TimeScale = 1;
    }

    /// <summary>Shows the mission panel.</summary>
    public void openMissionPanel() => missionPanel?.SetActive(true);

    /// <summary>Pauses on the overview camera; the first pause ever shows no advertisement.</summary>
    public void PauseGame()
    {
        vCam?.Object.SetActive(false);
        pausecam?.SetActive(true);
        cam?.SetActive(false);
        Time.TimeScale = 0;
        pauseDialogue?.SetActive(true);
        AdPlacements.BattlePaused();
    }

    /// <summary>Back to the battle camera and running time.</summary>
    public void ResumeGame()
    {
        vCam?.Object.SetActive(true);
        pausecam?.SetActive(false);
        cam?.SetActive(true);
        Time.TimeScale = 1;
        pauseDialogue?.SetActive(false);
    }

    /// <summary>Gives the battle up (the defeat follows), unless it is already won.</summary>
    public void surrender()
    {
        Time.TimeScale = 1;
        if (!victory) gameOver = true;
    }

    /// <summary>Quits the game.</summary>
    public void endGame() => Game.Quit();

    /// <summary>Shows or hides the card panel.</summary>
    public void showHideUnits()
    {
        if (characterButtons is null) return;
        characterButtons.SetActive(!characterButtons.ActiveSelf);
        SetChildText(showHideUnitsButton, characterButtons.ActiveSelf ? "-" : "+");
    }

    /// <summary>Switches the minimap on or off.</summary>
    public void showHideMinimap()
    {
        showMinimap = !showMinimap;
        SetChildText(showHideMinimapButton, showMinimap ? "-" : "+");
    }

    private static void SetChildText(SceneObject? button, string value)
    {
        if (button?.GetComponentInChildren<Text>(true) is { } text) text.Value = value;
    }

    /// <summary>Plays the level again.</summary>
    public void Restart() => Reload(0);

    /// <summary>Plays the next level.</summary>
    public void Next() => Reload(1);

    private void Reload(int step)
    {
        Time.TimeScale = 1;
        AdPlacements.BattleRestart();
        BGM.instance?.BtnClickSFX();
        LevelManager.LevelId += step;
        Game.LoadScene(BuildIndex.Battle);
    }

    /// <summary>Back to the main menu.</summary>
    public void MainMenu()
    {
        Time.TimeScale = 1;
        AdPlacements.BattleToMainMenu();
        BGM.instance?.BtnClickSFX();
        Game.LoadScene(BuildIndex.MainMenu);
    }

    // ---- end sequences ----

    /// <summary>
    /// True when the defeat pays its consolation: the fight began and was fought, either until the
    /// player's castles fell or for at least <see cref="ConsolationSeconds"/> on the battle clock.
    /// Giving up during setup or straight after the start pays nothing, so restarting and
    /// surrendering at once is no way to earn coins.
    /// </summary>
    public bool ConsolationEarned => canStart && (t >= ConsolationSeconds || (playerHasCastles && playerCastleStrength <= 0));

    /// <summary>The defeat: a consolation of 50 coins and 10 experience for a fought battle, one star for an unplayed level.</summary>
    public IEnumerator DoGameOver()
    {
        var L = LevelIndex;
        yield return Wait.Seconds(1f);
        AdPlacements.BattleEnded();
        starsvalue = 1;
        var earned = ConsolationEarned;
        var coins = earned ? DefeatCoins : 0;
        var xp = earned ? DefeatXp : 0;
        // the whole consolation is saved at once: a crash leaves all of it or none
        using (var batch = Store.BeginBatch())
        {
            if (earned)
            {
                Store.SetInt(ProfileKeys.Coins, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.Coins, 500), DefeatCoins));
                Store.SetInt(ProfileKeys.Xp, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.Xp, 0), DefeatXp));
            }
            if (Store.GetInt(ProfileKeys.LevelStars(L), 0) < starsvalue) Store.SetInt(ProfileKeys.LevelStars(L), starsvalue);
            RecordBattle(L, won: false, stars: 0);
            batch.Commit();
        }
        GamePanel?.SetActive(false);
        GameOverMenu?.SetActive(true);
        RewardsPanel?.SetActive(true);
        for (var i = 0; i < starsvalue && i < trophies.Length; i++)
        {
            yield return Wait.Seconds(0.5f);
            trophies[i].SetActive(true);
        }
        yield return Wait.EndOfFrame;
        for (var c = 0; c <= coins; c++)
        {
            if (coinsrewardText is not null) coinsrewardText.Value = c.ToString();
            yield return Wait.EndOfFrame;
        }
        for (var x = 0; x <= xp; x++)
        {
            if (xprewardText is not null) xprewardText.Value = x.ToString();
            if (x < xp) yield return Wait.EndOfFrame;
        }
        EndShown = true;
    }

    /// <summary>
    /// The victory: coins, experience, the next level, stars and, the first time, a card. Everything
    /// the victory pays is written and saved as one event the moment it is decided (the stars are the
    /// units standing then); the reward box only shows the card it was given.
    /// </summary>
    public IEnumerator DoGameWin()
    {
        var L = LevelIndex;
        winning = true;
        BGM.instance?.playVictoryMusic();
        starsvalue = Math.Clamp(CountTagged(UnitTemplates.PlayerTag), 0, 3);
        var firstVictory = Store.GetInt(ProfileKeys.LevelRewarded(L), 0) == 0;
        var card = firstVictory ? DrawRewardCard(GameCharacters.instance?.PlayerCharacters.Length ?? ProfileKeys.StarterCards) : -1;
        using (var batch = Store.BeginBatch())
        {
            Store.SetInt(ProfileKeys.Victories, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.Victories, 0), 1));
            Store.SetInt(ProfileKeys.VictoryChests, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.VictoryChests, 0), 1));
            Store.SetInt(ProfileKeys.Coins, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.Coins, 500), coinsreward));
            Store.SetInt(ProfileKeys.Xp, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.Xp, 0), xpreward));
            if (Store.GetInt(ProfileKeys.ULevels, 1) < L + 2) Store.SetInt(ProfileKeys.ULevels, L + 2);
            if (Store.GetInt(ProfileKeys.LevelStars(L), 0) < starsvalue) Store.SetInt(ProfileKeys.LevelStars(L), starsvalue);
            if (firstVictory)
            {
                Store.SetInt(ProfileKeys.LevelRewarded(L), 1);
                if (Store.GetInt(ProfileKeys.UCard(card), 0) != 1) Store.SetInt(ProfileKeys.UCard(card), 1);
                Store.SetInt(ProfileKeys.CardsFound(card), CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.CardsFound(card), 1), xpreward));
            }
            RecordBattle(L, won: true, starsvalue);
            batch.Commit();
        }
        AdPlacements.BattleEnded();
        GamePanel?.SetActive(false);
        VictoryMenu?.SetActive(true);

        if (firstVictory && _rewardBox is not null)
        {
            _rewardBox.cardId = card;
            _rewardBox.numCards = xpreward;
            _rewardBox.alreadyPaid = true;
            _rewardBox.Object.SetActive(true);
            while (!_rewardBox.Rewarded) yield return Wait.Seconds(0.1f);
            _rewardBox.Object.SetActive(false);
        }

        RewardsPanel?.SetActive(true);
        for (var i = 0; i < starsvalue && i < trophies.Length; i++)
        {
            yield return Wait.Seconds(0.5f);
            trophies[i].SetActive(true);
        }

        var shownCoins = 0;
        var shownXp = 0;
        while (shownCoins < coinsreward)
        {
            var d = coinsreward - shownCoins;
            var (step, wait) = d > 2000 ? (500, 0.03f) : d > 1000 ? (200, 0.03f) : d > 500 ? (100, 0.03f)
                : d > 100 ? (50, 0.02f) : d > 10 ? (10, 0.01f) : (1, 0.01f);
            shownCoins = Math.Min(coinsreward, shownCoins + step);
            yield return Wait.Seconds(wait);
            shownXp = StepXp(shownXp);
            ShowPayout(shownCoins, shownXp);
        }
        // the experience keeps counting until it too shows the whole reward
        while (shownXp < xpreward)
        {
            yield return Wait.Seconds(0.01f);
            shownXp = StepXp(shownXp);
            ShowPayout(shownCoins, shownXp);
        }

        if (Store.GetInt(ProfileKeys.StarRating, 0) <= 3 && (Random.Range(0, 2) == 1 || L == 0))
            RateUsDialogue?.SetActive(true);
        VictoryBtns?.SetActive(true);
        EndShown = true;
    }

    /// <summary>Coins a defeat pays.</summary>
    public const int DefeatCoins = 50;
    /// <summary>Experience a defeat pays.</summary>
    public const int DefeatXp = 10;
    /// <summary>Seconds of fighting after which a surrendered battle still pays its consolation.</summary>
    public const float ConsolationSeconds = 30f;
    /// <summary>Rating points a defeat takes (the rating never goes below 0).</summary>
    public const int DefeatRating = 20;

    /// <summary>Rating points a victory adds: 10 x (level number + stars).</summary>
    public static int VictoryRating(int levelIndex, int stars) => (int)Math.Min(int.MaxValue, 10L * (levelIndex + 1L + stars));

    // The statistics of the profile box, written with the battle's other keys.
    private void RecordBattle(int levelIndex, bool won, int stars)
    {
        var kills = Math.Max(0, enemiesKilled);
        Store.SetInt(ProfileKeys.TotalKills, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.TotalKills, 0), kills));
        if (Store.GetInt(ProfileKeys.MostKills, 0) < kills) Store.SetInt(ProfileKeys.MostKills, kills);
        Store.SetInt(ProfileKeys.RoundsPlayed, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.RoundsPlayed, 0), 1));
        Store.SetInt(ProfileKeys.TotalTime, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.TotalTime, 0), (int)MathF.Round(Math.Max(0f, t))));
        var rating = Store.GetInt(ProfileKeys.Rankings, 0);
        rating = won ? CardCatalogue.AddClamped(rating, VictoryRating(levelIndex, stars)) : Math.Max(0, rating - DefeatRating);
        Store.SetInt(ProfileKeys.Rankings, rating);
    }

    private int StepXp(int x)
    {
        if (x >= xpreward) return x;
        var e = xpreward - x;
        return x + (e > 20 ? 5 : e > 10 ? 2 : 1);
    }

    private void ShowPayout(int coins, int xp)
    {
        if (coinsrewardText is not null) coinsrewardText.Value = coins.ToString();
        if (xprewardText is not null) xprewardText.Value = xp.ToString();
    }

    /// <summary>Draws the first-victory card: uniformly over the catalogue, again while it is locked and not a starter.</summary>
    public int DrawRewardCard(int catalogueSize)
    {
        while (true)
        {
            var c = Random.Range(0, Math.Max(1, catalogueSize));
            if (Store.GetInt(ProfileKeys.UCard(c), 0) == 1 || c <= 7) return c;
        }
    }
}
