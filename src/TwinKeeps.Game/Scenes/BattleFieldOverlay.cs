using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// What the battle shows of the player's choices: the drag rectangle of selection mode (never over a
/// modal panel), a ring at the feet of each selected unit and, during setup, a level badge over each
/// placed unit, a red cross where a click placed nothing, the pointer picture for what a click does
/// now (place a unit, select units, drop the bomb), the selection button's on and off look, and the
/// deck cards the gold cannot pay for dimmed with their price in red.
/// </summary>
[EveryDrawnFrame]
public sealed class BattleFieldOverlay : Component
{
    /// <summary>Seconds the red cross of a click that placed nothing stays.</summary>
    public const float CrossSeconds = 0.6f;

    /// <summary>The deployment whose selection and modes are shown.</summary>
    public CharacterManager? deployment;
    /// <summary>The selection-mode button.</summary>
    public Button? selectButton;
    /// <summary>The "ON" mark on the selection-mode button.</summary>
    public SceneObject? selectOn;
    /// <summary>Panels over which nothing of the field is drawn.</summary>
    public SceneObject?[] modalPanels = [];
    /// <summary>Level badges over the player's units during setup (a sandbox turns them off for big armies).</summary>
    public bool levelBadges = true;

    private float crossLeft;
    private Vector2 crossAt;
    private bool? shownSelecting;

    /// <summary>Where the last click that placed nothing was, while its cross shows.</summary>
    public Vector2? Cross => crossLeft > 0 ? crossAt : null;

    /// <summary>True while a modal panel is up.</summary>
    public bool ModalUp
    {
        get
        {
            foreach (var p in modalPanels) if (p is { ActiveInHierarchy: true }) return true;
            return false;
        }
    }

    /// <summary>The pointer picture chosen for the current mode ("" for none).</summary>
    public string PointerPicture { get; private set; } = "";

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (deployment is null) return;
        SelectionLook();
        CardLooks();
        NothingPlaced();
        var over = Manager.gameOver || Manager.victory || Time.TimeScale == 0f;
        var pick = over ? "" :
            deployment.isPlacingBomb ? "icon:bomb" :
            CharacterManager.selectionMode ? "icon:arrows" :
            deployment.selectedUnit >= 0 && !Manager.canStart ? "icon:plus" : "";
        if (pick == PointerPicture) return;
        PointerPicture = pick;
        var pointer = PointerImage.Of(Game);
        if (pick.Length == 0) pointer.Set(null, Vector2.Zero);
        else pointer.Set(pick, new Vector2(20, 20), new Vector2(40, 40));
    }

    private void SelectionLook()
    {
        var on = CharacterManager.selectionMode;
        if (selectButton is null || shownSelecting == on) return;
        shownSelecting = on;
        // gold with a mark while selecting, the kit's slate while placing
        selectButton.Normal = on ? Palette.Gold : UiKit.StyleColor(ButtonStyle.Secondary);
        if (selectButton.TargetImage is { } bg) bg.Color = selectButton.Normal;
        if (selectButton.Object.FindChild("Icon")?.GetComponent<Image>() is { } icon) icon.Color = on ? Palette.TextOnGold : Color.White;
        selectOn?.SetActive(on);
        if (selectButton.Object.GetComponent<Outline>() is { } o) o.Enabled = on;
    }

    private void CardLooks()
    {
        var setup = !Manager.canStart;
        foreach (var card in deployment!.Deck_cards)
        {
            var short_ = setup && CharacterManager.gold < card.price;
            if (card.PriceText is { } price) price.Color = short_ ? Palette.EnemyLight : Palette.Gold;
            if (card.avatar is { } a) a.Color = short_ ? Color.White.WithAlpha(0.35f) : Color.White;
            if (card.NameText is { } n) n.Color = short_ ? Palette.TextDisabled : Palette.Text;
        }
    }

    // a click on the field in setup with a card chosen that neither placed a unit nor took one back
    private void NothingPlaced()
    {
        if (crossLeft > 0) crossLeft -= Time.UnscaledDeltaTime;
        var d = deployment!;
        if (!Input.GetPointerButtonDown(0) || Manager.canStart || d.selectedUnit < 0 || CharacterManager.selectionMode || d.isPlacingBomb) return;
        if (Manager.gameOver || Manager.victory || Time.TimeScale == 0f || MobileControls.PointerOverInterface(Game, d.bVidmoEditor)) return;
        if (Physics.ScreenRaycast(Input.PointerPosition, out var hit) &&
            (hit.Object.Tag == UnitTemplates.GroundTag || hit.Object.Tag == UnitTemplates.PlayerTag)) return;
        crossAt = Input.PointerPosition;
        crossLeft = CrossSeconds;
    }

    /// <inheritdoc />
    protected override void OnImmediatePass()
    {
        if (!ImmediateUi.Drawing || ModalUp) return;
        UnitMarks();
        if (crossLeft > 0)
        {
            var k = ImmediateUi.Scale;
            var cr = 20 * k;
            UiDraw.Picture(Game, "icon:cross", new UiRect(crossAt.X - cr, crossAt.Y - cr, 2 * cr, 2 * cr), Palette.Enemy, true, MathUtil.Clamp01(crossLeft / CrossSeconds * 2));
        }
        if (deployment is not { visible: true }) return;
        var (x, y, w, h) = deployment.DragRectangle;
        if (w < 1 || h < 1) return;
        var r = new UiRect(x, y, w, h);
        UiDraw.Box(r, deployment.rectangleStyle, 0, 0.18f);
        UiDraw.Border(r, deployment.rectangleStyle, MathF.Max(1, 2 * ImmediateUi.Scale));
    }

    private readonly List<UiRect> badges = new();

    /// <summary>The level badges drawn in the last drawn frame (screen pixels).</summary>
    public IReadOnlyList<UiRect> Badges => badges;

    private bool Covers(UiRect r)
    {
        foreach (var b in badges)
            if (r.X < b.Right && b.X < r.Right && r.Y < b.Bottom && b.Y < r.Bottom) return true;
        return false;
    }

    private void UnitMarks()
    {
        if (Camera.Main is not { } cam || Manager.gameOver || Manager.victory || Time.TimeScale == 0f) return;
        var k = ImmediateUi.Scale;
        var setup = !Manager.canStart;
        badges.Clear();
        var units = Game.Scene.TaggedRaw(UnitTemplates.PlayerTag);
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!u.ActiveInHierarchy || u.GetComponent<Character>() is not { } c) continue;
            var feet = cam.WorldToScreen(u.Transform.Position);
            if (feet.Z <= 0 || float.IsNaN(feet.X)) continue;
            if (c.selected)
            {
                var r = 14 * k;
                UiDraw.Border(new UiRect(feet.X - r, feet.Y - r * 0.5f, 2 * r, r), Palette.Gold, MathF.Max(1.5f, 2.5f * k), r * 0.5f);
            }
            if (setup && levelBadges && u.GetComponent<Stats>() is { } st)
            {
                var w = 26 * k;
                var h = 22 * k;
                var rect = new UiRect(feet.X - w / 2, feet.Y - 24 * k - h, w, h);
                // units packed closer on screen than a badge is wide would bury themselves under a wall of badges:
                // a badge that would cover one already drawn is left out (a block shows its level on a few)
                if (Covers(rect)) continue;
                badges.Add(rect);
                UiDraw.Box(rect, Palette.Track, 6 * k, 0.85f);
                UiDraw.Text(st.level.ToString(), rect, TextSize.Tiny * k, Palette.Gold, TextAlign.MiddleCenter, false);
            }
        }
    }
}
