using System.Collections;
using System.Globalization;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// The local player's hand in a networked battle, on the player object: card buttons, gold over time,
/// placing units on the own half, the bomb, selecting own units, counting and announcing kills. Units
/// are always made by the server. The server trusts no client: it keeps its own mirror of each
/// client's gold and bomb charge, paid on its own clock, and checks every command before it runs it.
/// </summary>
public sealed class CharacterManagerMultiplayer : NetworkedComponent
{
    public static int kCmdCmdSpawnUnit;
    public static int kCmdCmdEnemyUnitKilled;
    public static int kCmdCmdSpawnExplosion;
    public static int kRpcRpcAddTags;
    public static int kRpcRpcEnemyUnitKilled;

    static CharacterManagerMultiplayer()
    {
        kCmdCmdSpawnUnit = Protocol.kCmdCmdSpawnUnit;
        kCmdCmdEnemyUnitKilled = Protocol.kCmdCmdEnemyUnitKilled;
        kCmdCmdSpawnExplosion = Protocol.kCmdCmdSpawnExplosion;
        kRpcRpcAddTags = Protocol.kRpcRpcAddTags;
        kRpcRpcEnemyUnitKilled = Protocol.kRpcRpcEnemyUnitKilled;
        ProtocolStubs.Register(typeof(CharacterManagerMultiplayer), Protocol.CharacterManagerClass,
            (Protocol.CmdSpawnUnit, InvokeCmdCmdSpawnUnit),
            (Protocol.CmdEnemyUnitKilled, InvokeCmdCmdEnemyUnitKilled),
            (Protocol.CmdSpawnExplosion, InvokeCmdCmdSpawnExplosion),
            (Protocol.RpcAddTags, InvokeRpcRpcAddTags),
            (Protocol.RpcEnemyUnitKilled, InvokeRpcRpcEnemyUnitKilled));
    }

    private static MultiplayerState S => MultiplayerState.Current;

    /// <summary>Selection mode: clicks select and order own units instead of deploying.</summary>
    public static bool selectionMode { get => S.selectionMode; set => S.selectionMode = value; }
    /// <summary>The move-order marker.</summary>
    public static SceneObject? target { get => S.target; set => S.target = value; }

    // ---- scene data ----
    /// <summary>Outline colour of the selection rectangle.</summary>
    public Color rectangleStyle = Palette.Gold;
    /// <summary>Networked effect spawned where a unit is deployed.</summary>
    public SceneObject? newUnitEffect;
    /// <summary>Pointer image in normal mode.</summary>
    public string cursorTexture = "cursor";
    /// <summary>Pointer image in selection mode.</summary>
    public string cursorTexture1 = "cursor-select";
    /// <summary>Outline the selected card button.</summary>
    public bool highlightSelectedButton = true;
    /// <summary>Outline colour of the selected card button.</summary>
    public Color buttonHighlight = Palette.Gold;
    /// <summary>Bomb charge gained per second (full is 1).</summary>
    public float bombLoadingSpeed = 0.05f;
    /// <summary>Bomb diameter; units within half of it die.</summary>
    public float BombRange = 20;
    /// <summary>Networked explosion spawned by the bomb.</summary>
    public SceneObject? bombExplosion;
    /// <summary>Deployment only on the own half.</summary>
    public bool ownHalfOnly = true;
    /// <summary>Gold cap.</summary>
    public float maxGold = 100;
    /// <summary>Seconds between gold payments.</summary>
    public float addGoldTime = 1;
    /// <summary>Gold per payment.</summary>
    public int addGold = 10;
    /// <summary>The cards in button order (the same list on both devices).</summary>
    public List<troop> troops = new();
    /// <summary>Current gold; the scene value is the starting gold.</summary>
    public float gold = 50;

    // ---- run time ----
    [NotCopied] public Vector2 mouseDownPos;
    [NotCopied] public Vector2 mouseLastPos;
    [NotCopied] public bool visible;
    [NotCopied] public bool isDown;
    [NotCopied] public SceneObject[] allies = Array.Empty<SceneObject>();
    [NotCopied] public int selectedUnit;
    [NotCopied] public SceneObject? goldWarning;
    [NotCopied] public SceneObject? characterList;
    [NotCopied] public SceneObject? selectButton;
    [NotCopied] public Image? goldBar;
    [NotCopied] public Text? goldText;
    [NotCopied] public SceneObject? bombLoadingBar;
    [NotCopied] public SceneObject? bombButton;
    [NotCopied] public float bombProgress;
    [NotCopied] public bool isPlacingBomb;
    [NotCopied] public SceneObject? bombRange;
    [NotCopied] public SceneObject? deployWarning1;
    [NotCopied] public SceneObject? deployWarning2;
    /// <summary>True on the host's own player object.</summary>
    [NotCopied] public bool host;
    [NotCopied] public SceneObject? killList;
    /// <summary>Player 2 units killed (kills of player 1) as this device heard of them.</summary>
    /// <remarks>
    /// The server reports a death on the host's player object; a client hears of it on its copy of that
    /// object, not on its own, so the tally is the device's and every player object reads the same one.
    /// </remarks>
    public int player1kills { get => MultiplayerState.Of(Game).player1kills; set => MultiplayerState.Of(Game).player1kills = value; }
    /// <summary>Player 1 units killed (kills of player 2) as this device heard of them.</summary>
    public int player2kills { get => MultiplayerState.Of(Game).player2kills; set => MultiplayerState.Of(Game).player2kills = value; }

    private bool goldRunning;
    private readonly List<SceneObject> killLabels = new();
    private readonly List<Image> cardPictures = new();

    /// <summary>The pointer image in use.</summary>
    public string CurrentCursor { get; private set; } = "";

    /// <summary>The drag rectangle in pixels (origin top left) while it is drawn.</summary>
    public (float x, float y, float w, float h) DragRectangle { get; private set; }

    /// <summary>True when this copy is the server's mirror of a remote client's hand.</summary>
    public bool IsServerMirror => IsServer && !IsLocalPlayer;

    /// <summary>Tag of this player's units (from the side of the player object).</summary>
    public string UnitTag => Transform.Position.X < 0 ? Sides.Player1Unit : Sides.Player2Unit;

    private static bool BothPresent(GameInstance game) => GameManagerMultiplayer.ManagersInScene(game) == 2;

    /// <inheritdoc />
    protected override void OnStart()
    {
        killList = Game.Scene.FindByNameIncludingInactive("Kills list");
        if (IsServerMirror)
        {
            // the server pays the client's gold on its own clock, as the client's device does
            StartGold();
            return;
        }
        if (!IsLocalPlayer) return;
        var scene = Game.Scene;
        selectButton = scene.FindByNameIncludingInactive("Character selection button");
        target = scene.FindByNameIncludingInactive("target");
        target?.SetActive(false);
        CurrentCursor = cursorTexture;
        characterList = scene.FindByNameIncludingInactive("Character buttons");
        addCharacterButtons();
        goldWarning = scene.FindByNameIncludingInactive("gold warning");
        goldWarning?.SetActive(false);
        StartGold();
        bombLoadingBar = scene.FindByNameIncludingInactive("Loading bar");
        bombButton = scene.FindByNameIncludingInactive("Bomb button");
        bombRange = scene.FindByNameIncludingInactive("Bomb range");
        bombRange?.SetActive(false);
        isPlacingBomb = false;
        goldBar = scene.FindByNameIncludingInactive("Gold bar")?.GetComponent<Image>();
        goldText = scene.FindByNameIncludingInactive("Gold text")?.GetComponent<Text>();
        deployWarning1 = scene.FindByNameIncludingInactive("Unit deploy warning 1");
        deployWarning2 = scene.FindByNameIncludingInactive("Unit deploy warning 2");
        deployWarning1?.SetActive(false);
        deployWarning2?.SetActive(false);
        bombButton?.GetComponent<Button>()?.OnClick.Add(() => { if (IsLocalPlayer) placeBomb(); });
        selectButton?.GetComponent<Button>()?.OnClick.Add(selectCharacters);
    }

    private void StartGold()
    {
        if (goldRunning) return;
        goldRunning = true;
        StartSequence(GoldPayments());
    }

    private IEnumerator GoldPayments()
    {
        yield return Wait.Seconds(1f);
        while (true)
        {
            AddGold();
            yield return Wait.Seconds(MathF.Max(0.05f, addGoldTime));
        }
    }

    /// <summary>One gold payment: while both players are present, up to <see cref="maxGold"/>.</summary>
    public void AddGold()
    {
        if (!(IsLocalPlayer || IsServerMirror) || !BothPresent(Game)) return;
        gold = NextGold(gold, addGold, maxGold);
    }

    /// <summary>Gold after one payment: <paramref name="add"/> more, never beyond <paramref name="max"/>.</summary>
    public static float NextGold(float gold, float add, float max) => gold < max ? MathF.Min(max, gold + add) : gold;

    /// <summary>Builds the card buttons, one per troop in order.</summary>
    public void addCharacterButtons()
    {
        if (characterList?.GetComponent<UiElement>() is not { } list) return;
        for (var i = 0; i < troops.Count; i++)
        {
            var t = troops[i];
            var unit = t.deployableTroops?.GetComponent<CharacterMultiplayer>();
            var b = UiKit.Button(list, i.ToString(CultureInfo.InvariantCulture), "", ButtonStyle.Secondary,
                UiPlace.At(UiAnchor.MiddleLeft, 6 + i * 160, 0, 152, 150));
            // the card's picture is the image tinted by the gold: white when affordable, grey when not; the host's
            // side is red, so are its cards' figures
            var picture = UiKit.Picture(b, host ? Portraits.InRed(t.buttonImage) : t.buttonImage, UiPlace.At(UiAnchor.TopCenter, 0, -4, 72, 72), Color.White, "Picture");
            picture.RaycastTarget = false;
            cardPictures.Add(picture);
            var label = UiKit.Label(b, "", TextSize.Tiny, TextAlign.MiddleCenter, Palette.Text, UiPlace.Fill(4, 2, 4, 78), "Stats");
            label.Value = "Price: " + t.troopCosts + "\n Damage: " + F(unit?.damage ?? 0) + "\n Lives: " + F(unit?.lives ?? 0);
            var outline = b.Object.AddComponent<Outline>();
            outline.Color = buttonHighlight;
            outline.Enabled = i == 0 && highlightSelectedButton;
            b.OnClick.Add(() => selectUnit(int.Parse(b.Object.Name, CultureInfo.InvariantCulture)));
            t.button = b;
        }
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A card button: chooses troop <paramref name="unit"/>.</summary>
    public void selectUnit(int unit)
    {
        if (highlightSelectedButton)
            for (var i = 0; i < troops.Count; i++)
                if (troops[i].button?.Object.GetComponent<Outline>() is { } o) o.Enabled = i == unit;
        selectedUnit = unit;
    }

    /// <summary>Arms the bomb (the bomb button).</summary>
    public void placeBomb()
    {
        if (bombProgress >= 1) isPlacingBomb = true;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (IsServerMirror)
        {
            if (BothPresent(Game) && bombProgress < 1) bombProgress = MathF.Min(1, bombProgress + Time.DeltaTime * bombLoadingSpeed);
            return;
        }
        if (!IsLocalPlayer || !BothPresent(Game)) return;
        ChargeBomb();
        var overUi = UiSystem.IsPointerOverElement();
        var hasHit = Physics.ScreenRaycast(Input.PointerPosition, out var hit);
        var pressed = Input.GetPointerButtonDown(0) && !GameManagerMultiplayer.battleEnded;
        if (hasHit && pressed)
        {
            var price = selectedUnit >= 0 && selectedUnit < troops.Count ? troops[selectedUnit].troopCosts : int.MaxValue;
            if (gold < price && !overUi) StartSequence(GoldWarning());
            var mobile = Game.Scene.FindByName("Mobile multiplayer") is not null;
            var deployAllowed = !mobile || MobileMultiplayer.deployMode;
            var ground = hit.Object.Tag == Sides.Ground;
            if (ground && !selectionMode && !isPlacingBomb && !overUi && deployAllowed)
                Deploy(hit.Point, selectedUnit, warn: true);
            if (isPlacingBomb && !overUi) DropBomb(hit.Point);
            else if (ground && isPlacingBomb && overUi)
            {
                isPlacingBomb = false;
                bombRange?.SetActive(false);
            }
        }
        if (hasHit && isPlacingBomb && !overUi && bombRange is not null)
        {
            bombRange.Transform.Position = new Vector3(hit.Point.X, 75, hit.Point.Z);
            if (bombRange.GetComponentInChildren<Light>() is { } l) l.SpotAngle = BombRange;
            bombRange.SetActive(true);
        }
        var h = Input.ScreenSize.Y;
        var mobileMove = Game.Scene.FindByName("Mobile multiplayer") is not null && MobileMultiplayer.selectionModeMove;
        if (Input.GetPointerButtonDown(0) && selectionMode && !isPlacingBomb && !mobileMove)
        {
            mouseDownPos = DragBox.FromBottom(Input.PointerPosition, h);
            visible = isDown = true;
        }
        if (isDown)
        {
            mouseLastPos = DragBox.FromBottom(Input.PointerPosition, h);
            if (Input.GetPointerButtonUp(0)) visible = isDown = false;
        }
        allies = Game.Scene.FindAllWithTag(host ? Sides.Player1Unit : Sides.Player2Unit);
        if (Input.GetKey(Key.X))
            foreach (var a in allies) if (a.GetComponent<CharacterMultiplayer>() is { } c) c.selected = false;
        if (Input.GetKeyDown(Key.Space)) selectCharacters();
        if (goldBar is not null) goldBar.FillAmount = maxGold > 0 ? Math.Clamp(gold / maxGold, 0, 1) : 0;
        if (goldText is not null) goldText.Value = gold.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < troops.Count && i < cardPictures.Count; i++)
            cardPictures[i].Color = gold >= troops[i].troopCosts ? Color.White : new Color(0.7f, 0.7f, 0.7f, 1);
    }

    private void ChargeBomb()
    {
        var bar = bombLoadingBar?.GetComponent<Image>();
        var button = bombButton?.GetComponent<Button>();
        if (bombProgress < 1)
        {
            bombProgress += Time.DeltaTime * bombLoadingSpeed;
            if (bar is not null) bar.Color = new Color(1, 0, 0, 1);
            if (button is not null) button.Interactable = false;
        }
        else
        {
            bombProgress = 1;
            if (bar is not null) bar.Color = new Color(0, 1, 1, 1);
            if (button is not null) button.Interactable = true;
        }
        if (bar is not null) bar.FillAmount = Math.Clamp(bombProgress, 0, 1);
    }

    /// <summary>
    /// Deploys troop <paramref name="unit"/> at a point of the field when the gold covers it and the point
    /// lies on this player's half (the click on the field and the computer opponent both come here). On
    /// the host the unit is made at once; a client asks the server. Returns whether a unit was asked for.
    /// </summary>
    public bool Deploy(Vector3 point, int unit, bool warn = false)
    {
        if (unit < 0 || unit >= troops.Count || troops[unit].deployableTroops is null) return false;
        var price = troops[unit].troopCosts;
        if (gold < price) return false;
        var x = Transform.Position.X;
        if (ownHalfOnly && !Sides.OnOwnHalf(x, point.X))
        {
            if (warn)
            {
                if (x < 0 && point.X > -Sides.MiddleStrip) StartSequence(deployWrongSideWarning(2));
                else if (x > 0 && point.X < Sides.MiddleStrip) StartSequence(deployWrongSideWarning(1));
            }
            return false;
        }
        if (host && IsServer) SpawnFor(point, unit, OwnerConnection, Sides.Player1Unit, Sides.Player2Unit, Sides.Player2Castle, Sides.Red);
        else CallCmdSpawnUnit(point, unit);
        gold -= price;
        return true;
    }

    /// <summary>Drops the bomb at a point (when charged): the host acts at once, a client asks the server.</summary>
    public bool DropBomb(Vector3 point)
    {
        if (bombProgress < 1) { isPlacingBomb = false; return false; }
        if (host && IsServer) Explode(point, Sides.Player2Unit);
        else CallCmdSpawnExplosion(point);
        bombProgress = 0;
        isPlacingBomb = false;
        bombRange?.SetActive(false);
        return true;
    }

    private void SpawnFor(Vector3 position, int unit, PeerConnection? owner, string tag, string attackTag, string attackCastleTag, Color color)
    {
        var template = troops[unit].deployableTroops!;
        var layer = Network!;
        var newTroop = Game.Instantiate(template, position, template.Transform.Rotation);
        layer.Spawn(newTroop, owner);
        CallRpcAddTags(newTroop, tag, attackTag, attackCastleTag, color);
        if (newUnitEffect is not null) layer.Spawn(Game.Instantiate(newUnitEffect, position, Quaternion.Identity));
    }

    private void Explode(Vector3 position, string victimsTag)
    {
        if (bombExplosion is not null && Network is { } layer) layer.Spawn(Game.Instantiate(bombExplosion, position, Quaternion.Identity));
        var reach = BombRange * 0.5f;
        foreach (var u in Game.Scene.FindAllWithTag(victimsTag))
            if (Vector3.Distance(u.Transform.Position, position) <= reach && u.GetComponent<CharacterMultiplayer>() is { } c) c.Kill();
    }

    /// <inheritdoc />
    protected override void OnImmediatePass()
    {
        if (!visible) return;
        var (x, y, w, h) = DragRectangle = DragBox.Between(mouseDownPos, mouseLastPos, Input.ScreenSize.Y);
        if (ImmediateUi.Drawing) ImmediateUi.Box(new UiRect(x, y, w, h), new BoxStyle { Fill = rectangleStyle.WithAlpha(0.12f), Border = rectangleStyle, Radius = 0 });
        if (Camera.Main is not { } cam) return;
        foreach (var a in allies)
            if (!a.IsRemoved && DragBox.Holds(DragRectangle, cam, a.Transform.Position) && a.GetComponent<CharacterMultiplayer>() is { } c) c.selected = true;
    }

    /// <summary>Toggles selection mode (the selection button, the space key, the touch overlay).</summary>
    public void selectCharacters()
    {
        selectionMode = !selectionMode;
        var image = selectButton?.GetComponent<Image>();
        var mobile = Game.Scene.FindByName("Mobile multiplayer")?.GetComponent<MobileMultiplayer>();
        if (selectionMode)
        {
            if (image is not null) image.Color = new Color(1, 0, 0, 1);
            CurrentCursor = cursorTexture1;
            if (mobile is not null)
            {
                if (MobileMultiplayer.deployMode) mobile.toggleDeployMode();
                MobileMultiplayer.camEnabled = false;
            }
        }
        else
        {
            if (image is not null) image.Color = Color.White;
            CurrentCursor = cursorTexture;
            foreach (var a in allies) if (!a.IsRemoved && a.GetComponent<CharacterMultiplayer>() is { } c) c.selected = false;
            target?.SetActive(false);
            if (mobile is not null) MobileMultiplayer.camEnabled = true;
        }
    }

    /// <summary>Shows the gold warning for 2 seconds (one at a time).</summary>
    public IEnumerator GoldWarning()
    {
        if (goldWarning is null || goldWarning.ActiveSelf) yield break;
        goldWarning.SetActive(true);
        yield return Wait.Seconds(2f);
        goldWarning.SetActive(false);
    }

    /// <summary>Shows the wrong-half warning of half 1 or 2 for a second.</summary>
    public IEnumerator deployWrongSideWarning(int half)
    {
        var w = half == 2 ? deployWarning2 : half == 1 ? deployWarning1 : null;
        if (w is null) yield break;
        w.SetActive(true);
        yield return Wait.Seconds(1f);
        w.SetActive(false);
    }

    /// <summary>A unit died on the server: the host's manager tells every device.</summary>
    public void enemyUnitKilled(string tag, string unitType)
    {
        if (host) CallRpcEnemyUnitKilled(tag, unitType);
        else CallCmdEnemyUnitKilled(tag, unitType);
    }

    /// <summary>Adds a kill label "ENEMY X KILLED" to the kill list (the newest few stay, each a few seconds of real time).</summary>
    public void enemyKilled(string unitType)
    {
        if (killList?.GetComponent<UiElement>() is not { } list) return;
        var text = "ENEMY " + unitType.ToUpperInvariant() + " KILLED";
        // on a dark strip about as wide as the words: gold alone hardly reads on the bright sky
        var label = UiKit.Box(list, Palette.PanelSolid.WithAlpha(0.7f), UiPlace.At(UiAnchor.TopRight, 0, 0, MathF.Min(420, 24 + text.Length * 15f), 34), 6, "Kill label");
        UiKit.Label(label, text, TextSize.Small, TextAlign.MiddleCenter, Palette.Gold, UiPlace.Fill(8, 0, 8, 0), "Text");
        label.Object.AddComponent<KillLabel>();
        killLabels.RemoveAll(l => l.IsRemoved);
        killLabels.Add(label.Object);
        while (killLabels.Count > 5)
        {
            Game.Remove(killLabels[0]);
            killLabels.RemoveAt(0);
        }
        for (var i = 0; i < killLabels.Count; i++)
            if (killLabels[i].GetComponent<UiElement>() is { } e) e.AnchoredPosition = new Vector2(0, -(killLabels.Count - 1 - i) * 36);
    }

    // ---- bodies ----

    /// <summary>Server: the client's deployment, after the checks.</summary>
    public void CmdSpawnUnit(Vector3 position, int unit)
    {
        if (unit < 0 || unit >= troops.Count || troops[unit].deployableTroops is null) return;
        gold -= troops[unit].troopCosts;
        SpawnFor(position, unit, OwnerConnection, Sides.Player2Unit, Sides.Player1Unit, Sides.Player1Castle, Sides.Blue);
    }

    /// <summary>Server: the client's bomb, after the checks.</summary>
    public void CmdSpawnExplosion(Vector3 position)
    {
        bombProgress = 0;
        Explode(position, Sides.Player1Unit);
    }

    /// <summary>Every device: tags a new unit for its side.</summary>
    public void RpcAddTags(SceneObject? newTroop, string tag, string attackTag, string attackCastleTag, Color color)
    {
        if (newTroop is null) return;
        newTroop.Tag = tag;
        if (newTroop.GetComponent<CharacterMultiplayer>() is { } c)
        {
            c.attackTag = attackTag;
            c.attackCastleTag = attackCastleTag;
            if (c.healthBarFill?.GetComponent<WorldBar>() is { } fill) fill.Fill = color;
            c.SideTint(color);
        }
    }

    /// <summary>Every device: counts a kill and may show its label.</summary>
    public void RpcEnemyUnitKilled(string tag, string unitType)
    {
        if (tag == Sides.Player1Unit)
        {
            if (!host) enemyKilled(unitType);
            player2kills++;
        }
        else if (tag == Sides.Player2Unit)
        {
            if (host) enemyKilled(unitType);
            player1kills++;
        }
    }

    // ---- the server's checks ----

    /// <summary>Why the server refuses a client's spawn, or null to run it.</summary>
    public string? RefuseSpawn(Vector3 position, int unit)
    {
        if (unit < 0 || unit >= troops.Count) return $"troop {unit} is not in the list of {troops.Count}";
        if (!float.IsFinite(position.X) || !MultiplayerField.Contains(Game, position)) return "the point is not on the field";
        if (ownHalfOnly && !Sides.OnOwnHalf(Transform.Position.X, position.X)) return "the point is not on the sender's half";
        if (gold < troops[unit].troopCosts) return "the sender's gold does not cover the price";
        return null;
    }

    /// <summary>Why the server refuses a client's bomb, or null to run it.</summary>
    public string? RefuseExplosion(Vector3 position)
    {
        if (!MultiplayerField.Contains(Game, position)) return "the point is not on the field";
        // the mirror charges on the server's clock from the moment both players are here, before the client's;
        // after a bomb it starts again when the bomb arrives, so the link's jitter may leave it a moment short
        // of an honest client's own charge: that moment is allowed, a bomb sent earlier is not
        return bombProgress < 0.999f - bombLoadingSpeed * BombJitterAllowanceSeconds ? "the sender's bomb is not charged" : null;
    }

    /// <summary>How many seconds of charge the server lets a client's bomb be short by (the link's jitter).</summary>
    public const float BombJitterAllowanceSeconds = 1f;

    // ---- send stubs ----

    public void CallCmdSpawnUnit(Vector3 position, int unit)
    {
        switch (ProtocolStubs.BeginCommand(this, Protocol.CmdSpawnUnit))
        {
            case CommandRoute.Refused: return;
            case CommandRoute.RunHere: CmdSpawnUnit(position, unit); return;
        }
        var w = ProtocolStubs.StartMessage(this, Protocol.CmdSpawnUnit);
        SpawnUnitPayload.Write(w, position, unit);
        ProtocolStubs.Send(this, Protocol.CmdSpawnUnit, w);
    }

    public void CallCmdSpawnExplosion(Vector3 position)
    {
        switch (ProtocolStubs.BeginCommand(this, Protocol.CmdSpawnExplosion))
        {
            case CommandRoute.Refused: return;
            case CommandRoute.RunHere: CmdSpawnExplosion(position); return;
        }
        var w = ProtocolStubs.StartMessage(this, Protocol.CmdSpawnExplosion);
        PositionPayload.Write(w, position);
        ProtocolStubs.Send(this, Protocol.CmdSpawnExplosion, w);
    }

    public void CallCmdEnemyUnitKilled(string tag, string unitType)
    {
        switch (ProtocolStubs.BeginCommand(this, Protocol.CmdEnemyUnitKilled))
        {
            case CommandRoute.Refused: return;
            case CommandRoute.RunHere: CallRpcEnemyUnitKilled(tag, unitType); return;
        }
        var w = ProtocolStubs.StartMessage(this, Protocol.CmdEnemyUnitKilled);
        UnitKilledPayload.Write(w, tag, unitType);
        ProtocolStubs.Send(this, Protocol.CmdEnemyUnitKilled, w);
    }

    public void CallRpcAddTags(SceneObject? newTroop, string tag, string attackTag, string attackCastleTag, Color color)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcAddTags)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcAddTags);
        AddTagsPayload.Write(w, newTroop, tag, attackTag, attackCastleTag, color);
        ProtocolStubs.Send(this, Protocol.RpcAddTags, w);
    }

    public void CallRpcEnemyUnitKilled(string tag, string unitType)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcEnemyUnitKilled)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcEnemyUnitKilled);
        UnitKilledPayload.Write(w, tag, unitType);
        ProtocolStubs.Send(this, Protocol.RpcEnemyUnitKilled, w);
    }

    // ---- receive stubs ----

    public static void InvokeCmdCmdSpawnUnit(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.CmdSpawnUnit)) return;
        var p = SpawnUnitPayload.Read(reader);
        var m = (CharacterManagerMultiplayer)target;
        if (CommandChecks.Refused(m, Protocol.CmdSpawnUnit, m.RefuseSpawn(p.Position, p.Unit))) return;
        m.CmdSpawnUnit(p.Position, p.Unit);
    }

    public static void InvokeCmdCmdEnemyUnitKilled(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.CmdEnemyUnitKilled)) return;
        UnitKilledPayload.Read(reader);
        // the server reports every death itself: a client's report of one is never relayed
        CommandChecks.Refused(target, Protocol.CmdEnemyUnitKilled, "deaths are reported by the server only");
    }

    public static void InvokeCmdCmdSpawnExplosion(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.CmdSpawnExplosion)) return;
        var p = PositionPayload.Read(reader);
        var m = (CharacterManagerMultiplayer)target;
        if (CommandChecks.Refused(m, Protocol.CmdSpawnExplosion, m.RefuseExplosion(p.Position))) return;
        m.CmdSpawnExplosion(p.Position);
    }

    public static void InvokeRpcRpcAddTags(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcAddTags)) return;
        var p = AddTagsPayload.Read(reader);
        ((CharacterManagerMultiplayer)target).RpcAddTags(p.NewTroop, p.Tag, p.AttackTag, p.AttackCastleTag, p.Color);
    }

    public static void InvokeRpcRpcEnemyUnitKilled(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcEnemyUnitKilled)) return;
        var p = UnitKilledPayload.Read(reader);
        ((CharacterManagerMultiplayer)target).RpcEnemyUnitKilled(p.Tag, p.UnitType);
    }
}
