/*
 * Assembles the two-player battle scene in code. The static Build makes a builder and calls
 * BuildAll, which makes the game current, resets the match state and runs the field, template,
 * interface and network steps in that order. The order matters: the network step reads the player
 * template and the spawnables list from the template step, and the waiting line from the interface
 * step. Players, units and effects are only templates here, handed to the network manager or to
 * the components that use them. HeldDirection works at run time instead: it sits on the touch
 * arrows and turns a button's pressed state into single down and up calls.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Builds the two-player battle scene (build index 5): the field with its flags, the network manager
/// with its connection menu, the player object template (battle controller, deployment, camera and
/// two castles), the networked unit and effect templates, and the battle's interface (castle
/// strengths, gold, cards, bomb, warnings, kill list, waiting panel, result panel).
/// </summary>
public sealed class NetworkBattleScene
{
    /// <summary>Half the field's length along x (the sides meet at x = 0).</summary>
    public const float HalfLength = 62;
    /// <summary>Half the field's width along z.</summary>
    public const float HalfWidth = 32;
    /// <summary>Distance of each player object from the middle.</summary>
    public const float PlayerX = 44;
    /// <summary>Lives of each castle.</summary>
    public const float CastleLives = 500;

    private readonly GameInstance game;

    /// <summary>Builds the scene into a game (the scene table's entry).</summary>
    public static void Build(GameInstance game) => new NetworkBattleScene(game).BuildAll();

    /// <summary>Prepares a builder.</summary>
    public NetworkBattleScene(GameInstance game, GameContent? content = null)
    {
        // The constructor creates no scene objects; Manager, Menu, PlayerTemplate and Canvas stay
        // null until BuildAll has run. Null content falls back to the shared set, which is what
        // the static Build uses.
        this.game = game;
        Content = content ?? GameContent.Shared;
    }

    /// <summary>The game's content.</summary>
    public GameContent Content { get; }
    /// <summary>The network manager.</summary>
    public NetworkManager Manager { get; private set; } = null!;
    /// <summary>The connection menu.</summary>
    public ConnectionMenu Menu { get; private set; } = null!;
    /// <summary>The player object template.</summary>
    public SceneObject PlayerTemplate { get; private set; } = null!;
    /// <summary>The battle's interface canvas.</summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Runs every step.</summary>
    public void BuildAll()
    {
        // The game current before is restored in the finally block, even when a step throws. If
        // there was none, this game stays current.
        var previous = GameInstance.Current;
        game.MakeCurrent();
        try
        {
            // The result is not needed; the physics world is asked for here, ahead of the first
            // collider.
            PhysicsWorld.Of(game);
            var nav = NavigationWorld.Of(game);
            var field = MultiplayerField.Of(game);
            // The vectors' Y holds the world's z. The field runs from -62 to 62 along x and from
            // -32 to 32 along z.
            field.Min = new Vector2(-HalfLength, -HalfWidth);
            field.Max = new Vector2(HalfLength, HalfWidth);
            var state = MultiplayerState.Of(game);
            // The state is fetched for the game rather than made new, so it may hold values of an
            // earlier match; they are cleared before anything of this one is built.
            state.battleEnded = false;
            state.selectionMode = false;
            state.player1kills = state.player2kills = 0;
            BuildField();
            BuildTemplates();
            BuildInterface();
            BuildNetwork();
            // Covers the same rectangle as field.Min and field.Max, so the two must change
            // together. It comes after the build steps, when the ground and its collider exist.
            nav.BuildSurface(new Vector2(-HalfLength, -HalfWidth), new Vector2(HalfLength, HalfWidth), 0.75f, 0.4f);
        }
        finally { previous?.MakeCurrent(); }
    }

    private void BuildField()
    {
        // Gives a view while no player camera is active, since the one in the player template
        // starts switched off. From 70 up and 70 back it looks at the field's centre, 45 degrees
        // downward.
        var lobby = game.CreateObject("Lobby camera");
        var lc = lobby.AddComponent<Camera>();
        lc.FieldOfView = 55;
        lc.Far = 600;
        lobby.Transform.Position = new Vector3(0, 70, -70);
        lobby.Transform.LookAt(Vector3.Zero);

        var sun = game.CreateObject("Sun");
        var l = sun.AddComponent<Light>();
        l.Kind = LightKind.Sun;
        l.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        var ground = game.CreateObject("Battle ground");
        ground.Tag = Sides.Ground;
        var gm = ground.AddComponent<ModelRenderer>();
        gm.Model = "ground";
        gm.Tint = Palette.GrassLight;
        gm.Accent = Palette.GrassDark;
        gm.CastsShadow = false;
        ground.Transform.LocalScale = new Vector3(HalfLength * 2, 1, HalfWidth * 2);
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(1, 1, 1);
        // Half a unit down, so the box of height 1 has its top at y = 0, where flags and castles
        // stand. The size is local: the object's scale stretches it to 124 by 64.
        gc.Center = new Vector3(0, -0.5f, 0);

        // the strip in the middle where nobody deploys
        var middle = game.CreateObject("Middle line");
        var mm = middle.AddComponent<ModelRenderer>();
        mm.Model = "area";
        mm.Tint = Palette.DeathPuff.WithAlpha(0.35f);
        mm.Accent = Palette.DeathPuff;
        mm.CastsShadow = false;
        // MiddleStrip counts from x = 0 to one side, hence the doubling.
        middle.Transform.LocalScale = new Vector3(Sides.MiddleStrip * 2, 1, HalfWidth * 2);
        // Raised slightly, because two surfaces at the same height would flicker through each
        // other.
        middle.Transform.Position = new Vector3(0, 0.02f, 0);

        // Four flags, at x = -40 and 40 and z = -29 and 29: 4 units nearer the middle than the
        // player objects and 3 inside the long edges.
        foreach (var x in new[] { -PlayerX + 4, PlayerX - 4 })
            foreach (var z in new[] { -HalfWidth + 3, HalfWidth - 3 })
            {
                var flag = game.CreateObject("Flag");
                flag.Tag = Sides.Flag;
                flag.Transform.Position = new Vector3(x, 0, z);
                var pole = game.CreateObject("Pole", flag.Transform);
                // The pole is centred at half its height of 6, so it stands on the ground. The
                // cloth, centred at 5.2 and 1.4 high, reaches from 4.5 to 5.9, just under the tip,
                // and its offset of 1.1 along z sets it beside the pole.
                pole.Transform.LocalPosition = new Vector3(0, 3, 0);
                pole.Transform.LocalScale = new Vector3(0.25f, 6, 0.25f);
                var pm = pole.AddComponent<ModelRenderer>();
                pm.Model = "box";
                pm.Tint = Palette.ArrowShaft;
                var cloth = game.CreateObject("Cloth", flag.Transform);
                cloth.Transform.LocalPosition = new Vector3(0, 5.2f, 1.1f);
                cloth.Transform.LocalScale = new Vector3(0.1f, 1.4f, 2f);
                var cm = cloth.AddComponent<ModelRenderer>();
                cm.Model = "box";
                cm.Tint = Palette.DeathPuff;
            }
    }

    /// <summary>
    /// Templates handed to the network manager as its spawnable list. BuildTemplates fills it with
    /// effects, units and arrows; a new networked template has to be added before BuildNetwork
    /// runs.
    /// </summary>
    private readonly List<SceneObject> spawnables = new();

    private void BuildTemplates()
    {
        // The effects come first because the units take the death effect and the character manager
        // takes the other two.
        var death = NetworkUnitTemplates.Effect(game, "Net death effect", "death", 2f, Palette.DeathPuff);
        var placement = NetworkUnitTemplates.Effect(game, "Net placement effect", "spawn", 1f, Palette.Gold);
        var explosion = NetworkUnitTemplates.Effect(game, "Net bomb explosion", "explosion", 2.5f, Palette.Warning);
        spawnables.AddRange(new[] { death, placement, explosion });
        // Passed to each Unit call and read only after the loop. Being keyed by string, it holds
        // one arrow template per key, so units that share a key do not register it twice.
        var arrows = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var troops = new List<troop>();
        // Takes the first units in content order, and fewer if the content has fewer. That order
        // is also the order of the troops list.
        foreach (var u in Content.PlayerUnits.Take(NetworkUnitTemplates.Cards))
        {
            var t = NetworkUnitTemplates.Unit(game, u, death, arrows);
            spawnables.Add(t);
            troops.Add(new troop { deployableTroops = t, troopCosts = u.Price, buttonImage = "portrait:" + u.Model });
        }
        spawnables.AddRange(arrows.Values);

        var player = game.CreateTemplate("GameManagerMultiplayer");
        player.AddComponent<NetworkedObject>();
        var gm = player.AddComponent<GameManagerMultiplayer>();
        var cm = player.AddComponent<CharacterManagerMultiplayer>();
        cm.troops = troops;
        // From 60, fourteen additions of 10 reach the cap of 200 if nothing is spent. The gold
        // bar's starting fill in BuildInterface repeats this ratio.
        cm.gold = 60;
        cm.maxGold = 200;
        cm.addGold = 10;
        cm.addGoldTime = 1;
        // The f keeps this a fraction, as 1 / 25 in whole numbers is 0. A load that runs from 0 to
        // 1 needs 25 time units at this speed.
        cm.bombLoadingSpeed = 1f / 25f;
        cm.BombRange = Content.Tuning.BombRange;
        cm.ownHalfOnly = true;
        cm.newUnitEffect = placement;
        cm.bombExplosion = explosion;

        // the camera child: behind the own castles, looking over the field toward the other side
        var camObject = game.CreateTemplate("Camera", player.Transform);
        camObject.Tag = "MainCamera";
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.Far = 700;
        // far enough back that the own castles stand above the card bar, the far castles below the strengths
        camObject.Transform.LocalPosition = new Vector3(54, 45, 0);
        // Looks toward negative x. For the player object at x = 44 the camera stands at 44 + 54 =
        // 98, well outside the field's edge at 62.
        camObject.Transform.LookAt(new Vector3(-22, 0, 0));
        // Each player object made from the template brings this camera along, so it starts off;
        // gm.cam keeps the reference needed to switch it on.
        camObject.SetActive(false);
        gm.cam = camObject;

        var castleNumber = 1;
        // Names the castles "1" at z = -12 and "2" at z = 12. With the player object at x = 44
        // they stand at 56, and their boxes of 6 end at 59, inside the field's edge.
        foreach (var z in new[] { -12f, 12f })
        {
            var c = game.CreateTemplate((castleNumber++).ToString(System.Globalization.CultureInfo.InvariantCulture), player.Transform);
            c.Transform.LocalPosition = new Vector3(12, 0, z);
            var castle = c.AddComponent<Castle>();
            castle.lives = CastleLives;
            castle.size = 3;
            var m = c.AddComponent<ModelRenderer>();
            m.Model = "castle";
            m.Tint = Palette.Rock.Shade(0.2f);
            m.Accent = Palette.Rock;
            var box = c.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 8, 6);
            // Half the height of 8, so the box rests on the ground instead of sinking in to its
            // middle.
            box.Center = new Vector3(0, 4, 0);
            // a fallen castle leaves its ruin, as in the campaign, rather than vanishing
            var ruin = game.CreateTemplate("Ruin", c.Transform);
            var rm = ruin.AddComponent<ModelRenderer>();
            rm.Model = "ruin";
            rm.Tint = Palette.Rock.Shade(-0.35f);
            rm.Accent = Palette.Rock;
            ruin.SetActive(false);
            // The ruin is a hidden child of the castle, so it moves with it and is reached through
            // this field.
            castle.fracture = ruin;
        }
        PlayerTemplate = player;
    }

    /// <summary>
    /// Set by BuildInterface and passed to the connection menu by BuildNetwork, so it is still null
    /// if the two are swapped.
    /// </summary>
    private SceneObject? waitingLine;

    private void BuildNetwork()
    {
        var o = game.CreateObject("Network manager");
        Manager = o.AddComponent<NetworkManager>();
        Manager.PlayerTemplate = PlayerTemplate;
        Manager.SpawnableTemplates = spawnables;
        // The two starts mirror each other across x = 0, the left one first.
        Manager.StartPositions = new List<Vector3> { new(-PlayerX, 0, 0), new(PlayerX, 0, 0) };
        Manager.ProtocolVersion = Protocol.Version;
        Manager.SyncInterval = 0.1f;
        // The manager's own address serves as the default, so it stays unchanged when none has
        // been stored.
        Manager.Address = game.Store.GetString(ProfileKeys.LastJoinAddress, Manager.Address);
        // Only a valid port number replaces the manager's default: a stored 0 or 70000 fails the
        // pattern and is ignored.
        if (game.Store.GetInt(ProfileKeys.LastPort) is >= 1 and <= 65535 and var port) Manager.Port = port;
        // Called once the settings above are in place, and before the connection menu receives the
        // manager.
        Manager.Configure();
        Menu = ConnectionMenu.Build(game, Manager);
        // shown only while this device hosts or joins: an idle connection menu waits for nobody
        Menu.WaitingLine = waitingLine;
        Menu.AddressChosen = address =>
        {
            game.Store.SetString(ProfileKeys.LastJoinAddress, address);
            game.Store.Save();
        };
        // Saved at once, like the address, so the next build of this scene reads the choice back
        // even if the match is broken off.
        Menu.PortChosen = port =>
        {
            game.Store.SetInt(ProfileKeys.LastPort, port);
            game.Store.Save();
        };
        Menu.Practice = () => PracticeMatch.Start(game, Manager);
        Menu.Leave = () =>
        {
            // The clock belongs to the game and not to the scene, so it is set back to normal
            // speed before the menu loads, whatever the battle left it at.
            game.Time.TimeScale = 1;
            game.LoadScene(BuildIndex.MainMenu);
        };
        // Added last, when the manager is configured and the menu has its callbacks.
        o.AddComponent<NetworkLaunch>();
    }

    // ---- interface ----

    private void BuildInterface()
    {
        Canvas = UiKit.Canvas(game, "Network battle interface");
        // the card bar is as wide as the reference: on a narrow window all of it shrinks rather than overlaps
        Canvas.FitInside = true;
        var top = UiKit.Group(Canvas, "Top bar", UiPlace.TopStrip(110));
        // The x offset points inward from its anchor: positive at the left edge, negative at the
        // right.
        Strength(top, "Left", UiAnchor.TopLeft, 24, "YOUR CASTLES");
        Strength(top, "Right", UiAnchor.TopRight, -24, "OPPONENT");

        var bottom = UiKit.Panel(Canvas, "Card bar", UiPlace.BottomStrip(200));
        // The side margins keep the cards clear of the bomb button, which ends at 30 + 240 = 270,
        // and of the selection button, which takes 30 + 280 = 310 from the right.
        UiKit.Group(bottom, "Character buttons", UiPlace.Fill(300, 10, 330, 40));
        var goldTrack = UiKit.Box(bottom, Palette.Track, UiPlace.At(UiAnchor.TopLeft, 300, -6, 1290, 24), 8, "Gold track");
        // The starting fill of 0.3 is the starting gold over its cap, 60 / 200, as set in
        // BuildTemplates.
        Named(UiKit.Bar(goldTrack, Palette.Gold, UiPlace.Fill(2), "Gold bar track", 0.3f), "Gold bar");
        UiKit.Label(bottom, "0", TextSize.Body, TextAlign.MiddleCenter, Palette.Gold, UiPlace.At(UiAnchor.TopLeft, 1600, -2, 160, 32), "Gold text");

        UiKit.Button(bottom, "Bomb button", "BOMB", ButtonStyle.Destructive, UiPlace.At(UiAnchor.MiddleLeft, 30, 14, 240, 90));
        var loadTrack = UiKit.Box(bottom, Palette.Track, UiPlace.At(UiAnchor.BottomLeft, 30, 20, 240, 22), 6, "Loading track");
        Named(UiKit.Bar(loadTrack, new Color(1, 0, 0, 1), UiPlace.Fill(2), "Loading bar track", 0), "Loading bar");
        UiKit.Button(bottom, "Character selection button", "SELECT", ButtonStyle.Secondary, UiPlace.At(UiAnchor.MiddleRight, -30, 0, 280, 110));

        Warning("gold warning", "Not enough gold");
        Warning("Unit deploy warning 1", "Deploy your units on your own half of the field (right side)");
        Warning("Unit deploy warning 2", "Deploy your units on your own half of the field (left side)");

        UiKit.Group(Canvas, "Kills list", UiPlace.At(UiAnchor.TopRight, -24, -130, 420, 220));

        var marker = BattleMarks.MoveMarker(game, "target");
        // Uses the same tuning value as the character manager's BombRange, so the mark and the
        // bomb agree on the radius.
        var bombRange = BattleMarks.BombRange(game, Content.Tuning.BombRange);

        // the waiting panel covers the battle until both players are here
        var connection = UiKit.Box(Canvas, Palette.Backdrop, UiPlace.Fill(), 0, "Connection");
        connection.Object.AddComponent<GroupAlpha>().Alpha = 1;
        var waiting = UiKit.Label(connection, "Waiting for the other player...", TextSize.Heading, TextAlign.MiddleCenter, Palette.TextSecondary,
            UiPlace.At(UiAnchor.TopCenter, 0, -60, 1200, 80), "Waiting text");
        // Only the line of text is kept, not the panel around it, so the menu can hide the text
        // while the backdrop stays.
        waitingLine = waiting.Object;

        var result = UiKit.Panel(Canvas, "Battle result", UiPlace.Center(760, 560));
        // Fully transparent, and inactive as well from the end of this block: showing the result
        // takes both activation and a raised alpha.
        result.Object.AddComponent<GroupAlpha>().Alpha = 0;
        var title = UiKit.Label(result, "", TextSize.Title, TextAlign.MiddleCenter, Palette.Text, UiPlace.At(UiAnchor.TopCenter, 0, -30, 700, 110), "result title");
        title.Bold = true;
        // Rows are 56 high and 70 apart, which leaves 14 between them. The third argument names
        // the value's text object and is separate from the caption the player reads.
        Row(result, "Duration", "duration", -170);
        Row(result, "Enemies killed", "killed enemies", -240);
        Row(result, "Units lost", "killed allies", -310);
        var back = UiKit.Button(result, "Back button", "BACK", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 0, 36, 320, 84));
        // The local player is looked up at the click, since none exists while the scene is being
        // built.
        back.OnClick.Add(() =>
        {
            if (GameManagerMultiplayer.Local(game) is { } gm) gm.backToMenu();
            else BackWithoutPlayer();
        });
        result.Object.SetActive(false);

        if (BattleTouchOverlay.Wanted(game)) BuildTouchOverlay();
    }

    /// <summary>
    /// Way back when this device has no player object: drops a connection if a manager is found,
    /// restores normal speed and reloads this same scene, so the player lands at its connection
    /// menu and not at the main menu.
    /// </summary>
    private void BackWithoutPlayer()
    {
        NetworkManager.Find(game)?.Cancel();
        game.Time.TimeScale = 1;
        game.LoadScene(game.Scene.BuildIndex);
    }

    /// <summary>
    /// Builds one side's strength box. The side goes into the object names and also picks the
    /// colour: exactly "Left" gives red, other text blue.
    /// </summary>
    private void Strength(UiElement top, string side, UiAnchor anchor, float x, string caption)
    {
        var box = UiKit.Panel(top, side + " castle strength", UiPlace.At(anchor, x, -14, 560, 84));
        UiKit.Label(box, caption, TextSize.Small, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 18, -4, 300, 32), "Caption");
        var track = UiKit.Box(box, Palette.Track, UiPlace.At(UiAnchor.BottomLeft, 18, 12, 400, 28), 6, "Track");
        // Starts full. The track ends at 18 + 400 = 418 and the number begins at 560 - 18 - 120 =
        // 422, so widening either makes them overlap.
        Named(UiKit.Bar(track, side == "Left" ? Sides.Red : Sides.Blue, UiPlace.Fill(2), side + " castle strength bar track", 1), side + " castle strength bar");
        UiKit.Label(box, "0", TextSize.Heading, TextAlign.MiddleRight, Palette.Text, UiPlace.At(UiAnchor.MiddleRight, -18, -6, 120, 60), side + " castle strength text");
    }

    // the component looks up a bar by name and sets its fill: the name goes on the fill, not on its track
    private static void Named(Image fill, string name) => fill.Object.Name = name;

    /// <summary>
    /// Makes a hidden message strip under the given name. The strips share one position, so two
    /// shown together would cover each other.
    /// </summary>
    private void Warning(string name, string text)
    {
        var w = UiKit.Box(Canvas, Palette.Track.WithAlpha(0.85f), UiPlace.At(UiAnchor.Center, 0, 180, 1000, 70), 10, name);
        // The strip lies across the middle of the screen; without this it would catch clicks meant
        // for the battlefield while it shows.
        w.RaycastTarget = false;
        UiKit.Label(w, text, TextSize.Body, TextAlign.MiddleCenter, Palette.Warning, UiPlace.Fill(10), "Text");
        w.Object.SetActive(false);
    }

    private static void Row(UiElement panel, string caption, string name, float y)
    {
        // on the bright victory and defeat colours the grey of secondary text hardly reads
        UiKit.Label(panel, caption, TextSize.Body, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 60, y, 400, 56), caption);
        // The value starts empty and is to be filled through the object name given here.
        UiKit.Label(panel, "", TextSize.Heading, TextAlign.MiddleRight, Palette.Text, UiPlace.At(UiAnchor.TopRight, -60, y, 260, 56), name);
    }

    private void BuildTouchOverlay()
    {
        var root = UiKit.Group(Canvas, "Mobile multiplayer");
        var mobile = root.Object.AddComponent<MobileMultiplayer>();
        var buttons = UiKit.Group(root, "Buttons");
        var pad = UiKit.Group(buttons, "Arrows", UiPlace.At(UiAnchor.MiddleLeft, 24, 20, 270, 270));
        // The pad is 270 wide, three buttons of 90, so the arrows form a cross with corners and
        // centre free. The first string names the button and is also the direction passed to the
        // overlay, so its spelling matters.
        foreach (var (dir, icon, anchor) in new[] { ("up", "arrow-up", UiAnchor.TopCenter), ("down", "arrow-down", UiAnchor.BottomCenter),
                     ("left", "arrow-left", UiAnchor.MiddleLeft), ("right", "arrow-right", UiAnchor.MiddleRight) })
        {
            var b = UiKit.IconButton(pad, dir, icon, ButtonStyle.Secondary, UiPlace.At(anchor, 0, 0, 90, 90));
            var hold = b.Object.AddComponent<HeldDirection>();
            hold.mobile = mobile;
            hold.direction = dir;
        }
        var deploy = UiKit.Button(buttons, "Deploy units button", "DEPLOY", ButtonStyle.Secondary, UiPlace.At(UiAnchor.MiddleRight, -24, 60, 210, 84));
        deploy.OnClick.Add(mobile.toggleDeployMode);
        var sw = UiKit.Button(buttons, "Switch selection mode button", "MOVE / SELECT", ButtonStyle.Secondary, UiPlace.At(UiAnchor.MiddleRight, -24, -40, 210, 84));
        sw.OnClick.Add(mobile.switchSelectionMode);
        // Starts hidden with its handler already attached, so activating the object is enough to
        // bring it into use.
        sw.Object.SetActive(false);
    }
}

/// <summary>Holds a touch overlay's direction while its arrow button is pressed.</summary>
[EveryDrawnFrame]
public sealed class HeldDirection : Component
{
    /// <summary>The overlay.</summary>
    public MobileMultiplayer? mobile;
    /// <summary>"right", "left", "up" or "down".</summary>
    public string direction = "";
    /// <summary>
    /// The state last reported to the overlay; comparing with it turns a continuous press into
    /// single events.
    /// </summary>
    private bool held;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Without a Button component the comparison gives false, which counts as released.
        var pressed = Object.GetComponent<Button>()?.Pressed == true;
        // Returning before held changes means a press made while mobile is still null is not lost:
        // it is reported on the first frame that has an overlay, if the button is still down.
        if (pressed == held || mobile is null) return;
        // A press lasting ten frames gives one down call on the first frame, nothing on the next
        // nine, and one up call on the frame after release.
        held = pressed;
        if (held) mobile.moveCameraButtonDown(direction);
        else mobile.moveCameraButtonUp(direction);
    }
}
