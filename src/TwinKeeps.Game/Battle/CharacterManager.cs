using System.Collections;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The player's side of the battle: gold, the deck card buttons, placing a chosen card's unit on the
/// ground during setup, taking a placed unit back, the bomb, and selecting units for move commands by
/// a drag rectangle or by keys.
/// </summary>
public sealed class CharacterManager : Component
{
    private static CharacterManagerState S => GameInstance.Active.Statics<CharacterManagerState>();

    /// <summary>The player's gold in the current battle.</summary>
    public static int gold { get => S.gold; set => S.gold = value; }
    /// <summary>The move marker shown where a move command points.</summary>
    public static SceneObject? target { get => S.target; set => S.target = value; }
    /// <summary>Selection mode: clicks select units instead of placing them.</summary>
    public static bool selectionMode { get => S.selectionMode; set => S.selectionMode = value; }

    /// <summary>Gold written when the scene starts (the level's budget follows it).</summary>
    public int startGold;
    /// <summary>Colour of the drag rectangle's outline.</summary>
    public Color rectangleStyle = Palette.Gold;
    /// <summary>Effect copied where a unit is placed.</summary>
    public SceneObject? newUnitEffect;
    /// <summary>Pointer image outside selection mode.</summary>
    public string cursorTexture = "cursor";
    /// <summary>Pointer image inside selection mode.</summary>
    public string cursorTexture1 = "cursor-select";
    /// <summary>Bomb diameter; enemies within half of it die; also the cone angle of the range light.</summary>
    public float BombRange = 20;
    /// <summary>Explosion copied to the bomb's impact point.</summary>
    public SceneObject? bombExplosion;
    /// <summary>One troop per player unit type; index = card id.</summary>
    [NotCopied] public List<Troop> troops = new();
    /// <summary>Where the drag began (pixels, origin bottom left).</summary>
    [NotCopied] public Vector2 mouseDownPos;
    /// <summary>The drag's other corner (pixels, origin bottom left).</summary>
    [NotCopied] public Vector2 mouseLastPos;
    /// <summary>The drag rectangle is drawn.</summary>
    [NotCopied] public bool visible;
    /// <summary>The primary button is held since the drag began.</summary>
    [NotCopied] public bool isDown;
    private SceneObject[] knights = Array.Empty<SceneObject>();
    private long knightsAtStep = -1;

    // the player's units as they stand in this step, looked up only when a selection asks for them
    private SceneObject[] Knights()
    {
        if (knightsAtStep != Time.StepCount)
        {
            knights = FindAllWithTag(UnitTemplates.PlayerTag);
            knightsAtStep = Time.StepCount;
        }
        return knights;
    }
    /// <summary>Card id of the chosen card; -1 = none.</summary>
    [NotCopied] public int selectedUnit = -1;
    /// <summary>The gold text ("gold text").</summary>
    [NotCopied] public SceneObject? goldText;
    /// <summary>The gold warning ("gold warning"), hidden at start.</summary>
    [NotCopied] public SceneObject? goldWarning;
    /// <summary>The card bar ("Character buttons"), hidden until the opening ends.</summary>
    [NotCopied] public SceneObject? characterList;
    /// <summary>Parent of every placed unit (created as "Characters").</summary>
    [NotCopied] public SceneObject? characterParent;
    /// <summary>The selection-mode button (white off, red on).</summary>
    public SceneObject? selectButton;
    /// <summary>The bomb range preview with its spot light.</summary>
    public SceneObject? bombRange;
    /// <summary>A bomb is armed and waits for its impact point.</summary>
    [NotCopied] public bool isPlacingBomb;
    /// <summary>The deck card buttons, one per deck slot.</summary>
    public CharacterBtn[] Deck_cards = Array.Empty<CharacterBtn>();
    /// <summary>The start-fight button, shown after the first placement.</summary>
    public SceneObject? startBtn;
    /// <summary>Card id in each deck slot.</summary>
    [NotCopied] public int[] DeckID = Array.Empty<int>();
    /// <summary>The over-interface test uses the mouse pointer instead of the first touch.</summary>
    public bool bVidmoEditor = true;
    /// <summary>Outline colour of the chosen card.</summary>
    public Color highlightColor = Palette.Gold;
    /// <summary>Outline colour of the other cards.</summary>
    public Color baseColor = Palette.PanelBorder;

    private SequenceHandle? warning;

    /// <summary>The pointer image in use.</summary>
    public string CurrentCursor { get; private set; } = "";

    /// <summary>The drag rectangle in pixels (origin top left) while it is drawn.</summary>
    public (float x, float y, float w, float h) DragRectangle { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        troops.Clear();
        var registry = GameCharacters.instance;
        if (registry is not null)
            foreach (var t in registry.PlayerCharacters)
            {
                var s = t.GetComponent<Stats>();
                troops.Add(new Troop { troopCosts = s?.price ?? 0, deployableTroops = t, buttonImage = s?.avatar ?? "" });
            }
        characterParent = Game.CreateObject("Characters");
        // the touch controls' deploy button leaves selection mode through the battle's deployment
        Mobile.LeaveSelectionMode = static g => g.Scene.FindByName("Manager")?.GetComponent<CharacterManager>()?.selectCharacters();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        CurrentCursor = cursorTexture;
        characterList = Find("Character buttons");
        characterList?.SetActive(false);
        DeckID = new int[Deck_cards.Length];
        gold = startGold;
        // every battle starts placing, whatever the last one ended in
        selectionMode = false;
        goldText = Find("gold text");
        goldWarning = Find("gold warning");
        goldWarning?.SetActive(false);
    }

    /// <summary>Fills the deck cards at the end of the frame: slot i holds the card "DeckCard"+i at its level.</summary>
    public IEnumerator UpdateCardsDelay()
    {
        yield return Wait.EndOfFrame;
        for (var i = 0; i < Deck_cards.Length; i++)
        {
            DeckID[i] = Store.GetInt(ProfileKeys.DeckCard(i), i);
            var c = DeckID[i];
            if (c < 0 || c >= troops.Count) continue;
            var t = troops[c];
            var card = Deck_cards[i];
            card.price = t.troopCosts;
            card.sp = t.buttonImage;
            card.level = Store.GetInt(ProfileKeys.P(c), 1);
            if (card._mstat is not null && t.deployableTroops?.GetComponent<Stats>() is { } ts) CopyStats(card._mstat, ts);
            card.UpdateInfo();
        }
    }

    /// <summary>Copies a unit's identity and base values into a card's record at the player's card level.</summary>
    public void CopyStats(Stats a, Stats b)
    {
        a.Name = b.Name;
        a.b_health = b.b_health;
        a.b_dmg = b.b_dmg;
        a.b_range = b.b_range;
        a.b_movSpeed = b.b_movSpeed;
        a.id = b.id;
        a.isPlayer = true;
        a.UpdateInfo();
    }

    /// <summary>A deck card button: choose the card in that slot.</summary>
    public void selectUnit(int unit)
    {
        if (unit < 0 || unit >= DeckID.Length) return;
        selectedUnit = DeckID[unit];
        HighlightBtn();
    }

    /// <summary>Marks the chosen card (every slot holding it) and shows its stats panel.</summary>
    public void HighlightBtn()
    {
        for (var i = 0; i < Deck_cards.Length && i < DeckID.Length; i++)
        {
            var chosen = DeckID[i] == selectedUnit;
            if (Deck_cards[i].Object.GetComponent<Outline>() is { } o) o.Color = chosen ? highlightColor : baseColor;
            Deck_cards[i].StatsOBJ?.SetActive(chosen);
        }
    }

    /// <summary>The bomb button: arm a bomb.</summary>
    public void placeBomb() => isPlacingBomb = true;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (goldText?.GetComponent<Text>() is { } gt) gt.Value = gold.ToString();
        // the player's actions come from the pointer, or from a replay playing the battle back
        var log = Lab.ReplayRecorder.Of(Game);
        if (log?.Playback is { } replay)
        {
            replay.Deploy(this);
        }
        else PointerActions();
        log?.EndStep(this);
    }

    // setup: a click places the chosen card's unit, takes a placed unit back or drops the bomb;
    // during the fight too: the drag rectangle, X and Space select
    private void PointerActions()
    {
        var pressed = Input.GetPointerButtonDown(0);
        // where the pointer is matters only to a press or to the armed bomb's marker: a step with neither
        // asks neither the interface nor the field
        var looks = pressed || isPlacingBomb;
        var overUi = looks && MobileControls.PointerOverInterface(Game, bVidmoEditor);
        RayHit hit = default;
        var hasHit = looks && Physics.ScreenRaycast(Input.PointerPosition, out hit);
        // placing, taking back and the bomb belong to setup; selecting goes on during the fight
        if (hasHit && pressed && selectedUnit != -1 && !Manager.canStart)
        {
            if (hit.Object.Tag == UnitTemplates.PlayerTag)
            {
                if (RefundUnit(hit.Object)) return;
            }
            else if (hit.Object.Tag == UnitTemplates.GroundTag && !selectionMode && !isPlacingBomb && !overUi)
                PlaceUnit(selectedUnit, hit.Point, hit.Normal);
            if (isPlacingBomb && !overUi) DropBomb(hit.Point);
            else if (hit.Object.Tag == UnitTemplates.GroundTag && isPlacingBomb && overUi)
            {
                isPlacingBomb = false;
                bombRange?.SetActive(false);
            }
        }

        if (hasHit && isPlacingBomb && !overUi && bombRange is not null && !Manager.canStart)
        {
            bombRange.Transform.Position = new Vector3(hit.Point.X, 75, hit.Point.Z);
            if (bombRange.GetComponentInChildren<Light>() is { } l) l.SpotAngle = BombRange;
            bombRange.SetActive(true);
        }

        var h = Input.ScreenSize.Y;
        if (pressed && selectionMode && !isPlacingBomb && !overUi && (Find("Mobile") is null || !MobileControls.SelectionModeMove(Game)))
        {
            mouseDownPos = DragBox.FromBottom(Input.PointerPosition, h);
            visible = isDown = true;
        }
        if (isDown)
        {
            mouseLastPos = DragBox.FromBottom(Input.PointerPosition, h);
            if (Input.GetPointerButtonUp(0)) visible = isDown = false;
        }
        if (Input.GetKey(Key.X))
        {
            SelectionTouched = true;
            foreach (var k in Knights()) if (k.GetComponent<Character>() is { } c) c.selected = false;
        }
        // the Space that skips the opening shots does only that
        if (Input.GetKeyDown(Key.Space) && Object.GetComponent<Manager>() is not { OpeningOver: false }) selectCharacters();
    }

    /// <summary>
    /// Places a unit of a card at a ground point during setup (a click on the ground, or a replay): it
    /// costs the card's price; without the gold nothing is placed and the gold warning shows.
    /// Returns the unit placed, or null.
    /// </summary>
    public SceneObject? PlaceUnit(int card, Vector3 point, Vector3 normal)
    {
        var troop = card >= 0 && card < troops.Count ? troops[card] : null;
        var cost = troop?.troopCosts ?? int.MaxValue;
        if (gold < cost)
        {
            StartGoldWarning(); // only a placement that failed for gold warns
            return null;
        }
        if (troop?.deployableTroops is not { } template) return null;
        var unit = Game.Instantiate(template, point, template.Transform.Rotation, characterParent?.Transform);
        if (newUnitEffect is not null)
            Game.Instantiate(newUnitEffect, point, MathUtil.LookRotation(SafeNormal(normal), Vector3.UnitZ));
        gold -= cost;
        if (startBtn is { ActiveSelf: false }) startBtn.SetActive(true);
        Lab.ReplayRecorder.Of(Game)?.Placed(card, point, normal, unit);
        return unit;
    }

    /// <summary>Takes a placed unit back during setup and pays its price back; false for a unit that is no card's (a summoned one).</summary>
    public bool RefundUnit(SceneObject unit)
    {
        var id = unit.GetComponent<Stats>()?.id ?? -1;
        if (unit.Tag != UnitTemplates.PlayerTag || id < 0 || id >= troops.Count || unit.IsRemoved) return false;
        Lab.ReplayRecorder.Of(Game)?.Refunded(unit);
        gold += troops[id].troopCosts;
        Remove(unit);
        return true;
    }

    /// <summary>Drops the armed bomb at a point: every enemy within half the bomb's range dies in its first step of the fight.</summary>
    public void DropBomb(Vector3 point)
    {
        if (bombExplosion is not null) Game.Instantiate(bombExplosion, point, Quaternion.Identity);
        isPlacingBomb = false;
        bombRange?.SetActive(false);
        var reach = BombRange * 0.5f;
        foreach (var e in FindAllWithTag(UnitTemplates.EnemyTag))
            if (Vector3.Distance(e.Transform.Position, point) <= reach && e.GetComponent<Character>() is { } ch)
                ch.DrainLives(ch.lives); // dies in its own first step of the fight
        Lab.ReplayRecorder.Of(Game)?.Bombed(point);
    }

    /// <summary>Selects exactly the given player units (for move orders) and no other.</summary>
    public void SelectUnits(IReadOnlySet<SceneObject> units)
    {
        SelectionTouched = true;
        foreach (var k in FindAllWithTag(UnitTemplates.PlayerTag))
            if (k.GetComponent<Character>() is { } c) c.selected = units.Contains(k);
    }

    /// <summary>Turns selection mode on or off (a change only: the selection button toggles it).</summary>
    public void SetSelectionMode(bool on)
    {
        if (selectionMode != on) selectCharacters();
    }

    /// <summary>Set whenever the selection may have changed since the flag was last cleared (a replay's record looks at it).</summary>
    [NotCopied] public bool SelectionTouched;

    /// <summary>
    /// The point of this step's move order for the selected units: a right click on the ground (with the
    /// touch controls a tap in move mode), or the order a replay gives at this step.
    /// </summary>
    public static bool MoveOrder(GameInstance game, out Vector3 point)
    {
        point = default;
        if (Lab.ReplayRecorder.Of(game)?.Playback is { } replay) return replay.MoveOrder(out point);
        var input = game.Input;
        var mobile = game.Scene.FindByName("Mobile");
        var command = (input.GetPointerButtonDown(1) && mobile is null) ||
                      (input.GetPointerButtonDown(0) && mobile is not null && MobileControls.SelectionModeMove(game));
        if (!command) return false;
        if (!Physics.ScreenRaycast(input.PointerPosition, out var hit) || hit.Object.Tag != UnitTemplates.GroundTag) return false;
        point = hit.Point;
        return true;
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitY;

    /// <inheritdoc />
    protected override void OnImmediatePass()
    {
        if (!visible) return;
        DragRectangle = DragBox.Between(mouseDownPos, mouseLastPos, Input.ScreenSize.Y);
        var cam = Camera.Main;
        if (cam is null) return;
        foreach (var k in Knights())
        {
            if (k.IsRemoved) continue;
            if (DragBox.Holds(DragRectangle, cam, k.Transform.Position) && k.GetComponent<Character>() is { } c)
            {
                c.selected = true;
                SelectionTouched = true;
            }
        }
    }

    /// <summary>Toggles selection mode (the selection button, the space key, the touch controls).</summary>
    public void selectCharacters()
    {
        selectionMode = !selectionMode;
        SelectionTouched = true;
        var image = selectButton?.GetComponent<Image>();
        if (selectionMode)
        {
            if (image is not null) image.Color = Palette.Enemy;
            CurrentCursor = cursorTexture1;
            if (Find("Mobile") is not null)
            {
                if (MobileControls.DeployMode(Game)) MobileControls.ToggleDeployMode(Game);
                MobileControls.SetCamEnabled(Game, false);
            }
        }
        else
        {
            if (image is not null) image.Color = Color.White;
            CurrentCursor = cursorTexture;
            foreach (var k in Knights()) if (!k.IsRemoved && k.GetComponent<Character>() is { } c) c.selected = false;
            target?.SetActive(false);
            if (Find("Mobile") is not null) MobileControls.SetCamEnabled(Game, true);
        }
    }

    private void StartGoldWarning()
    {
        if (goldWarning is null || goldWarning.ActiveSelf) return;
        warning = StartSequence(GoldWarning());
    }

    /// <summary>Shows the gold warning for two seconds (no second warning overlaps the first).</summary>
    public IEnumerator GoldWarning()
    {
        if (goldWarning is null || goldWarning.ActiveSelf) yield break;
        goldWarning.SetActive(true);
        yield return Wait.Seconds(2f);
        goldWarning.SetActive(false);
    }
}
