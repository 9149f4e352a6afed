using System.Globalization;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>What a device's result panel shows at the end of a networked battle.</summary>
public sealed record BattleOutcome(string Title, int KilledEnemies, int KilledAllies, float Duration, string DurationText);

/// <summary>
/// The flow of one networked battle on each device, on the player object: sides by the sign of x,
/// waiting paused until both player objects exist, the waiting panel fading out, both castle strengths
/// (own side on the left), the host deciding the end and sending <c>RpcEndBattle</c> every frame until it
/// stops, the result panel, and back to the connection menu. The host alone lowers castle lives and sends
/// each castle's lives as they change (<c>RpcSetCastleLives</c>); the client shows those. When the opponent leaves or the link drops
/// mid-battle the remaining device says so on the same panel.
/// </summary>
[EveryDrawnFrame]
public sealed class GameManagerMultiplayer : NetworkedComponent
{
    /// <summary>Id of RpcEndBattle.</summary>
    public static int kRpcRpcEndBattle;
    /// <summary>Id of RpcSetCastleLives.</summary>
    public static int kRpcRpcSetCastleLives;

    static GameManagerMultiplayer()
    {
        kRpcRpcEndBattle = Protocol.kRpcRpcEndBattle;
        kRpcRpcSetCastleLives = Protocol.kRpcRpcSetCastleLives;
        ProtocolStubs.Register(typeof(GameManagerMultiplayer), Protocol.GameManagerClass,
            (Protocol.RpcEndBattle, InvokeRpcRpcEndBattle), (Protocol.RpcSetCastleLives, InvokeRpcRpcSetCastleLives));
    }

    /// <summary>Shortest wall-clock time between two sends of one castle's lives (a fall goes out at once).</summary>
    public const double CastleLivesInterval = 0.1;

    /// <summary>Title when the opponent left mid-battle.</summary>
    public const string OpponentLeftTitle = "Opponent left";
    /// <summary>Title when the link to the other device was lost mid-battle.</summary>
    public const string ConnectionLostTitle = "Connection lost";

    private static MultiplayerState S => MultiplayerState.Current;

    /// <summary>The result is shown (read by the touch overlay).</summary>
    public static bool battleEnded { get => S.battleEnded; set => S.battleEnded = value; }
    /// <summary>The panel covering the screen until both players are present.</summary>
    public static SceneObject? connectionPanel { get => S.connectionPanel; set => S.connectionPanel = value; }

    /// <summary>Alpha change per second of both panel fades.</summary>
    public float fadespeed = 1.5f;
    /// <summary>The player object's camera child, activated on the local player's object.</summary>
    public SceneObject? cam;

    [NotCopied] public SceneObject? leftCastleStrengthText;
    [NotCopied] public SceneObject? rightCastleStrengthText;
    [NotCopied] public SceneObject? leftCastleStrengthBar;
    [NotCopied] public SceneObject? rightCastleStrengthBar;
    [NotCopied] public float player1CastleStrengthStart;
    [NotCopied] public float player2CastleStrengthStart;
    [NotCopied] public float player1CastleStrength;
    [NotCopied] public float player2CastleStrength;
    [NotCopied] public bool fading;
    [NotCopied] public float alpha;
    [NotCopied] public SceneObject? battleResultPanel;
    [NotCopied] public SceneObject? battleResultTitle;
    [NotCopied] public Text? battleResultDuration;
    [NotCopied] public Text? battleResultKilledEnemies;
    [NotCopied] public Text? battleResultKilledAllies;
    [NotCopied] public float battleDuration;

    /// <summary>
    /// Longest wall-clock wait, once the host's result is shown in full, for the other device to have the result
    /// too: it leaves as soon as it shows it, and the host stops then, or after this long over a link that lost them.
    /// </summary>
    public const double StopWaitSeconds = 15;

    private double stopHostAt = double.PositiveInfinity;
    private bool decidedByHost;
    private bool localSetUp;
    private bool wasRunning;
    private double lostAt = double.NaN;
    // host: per castle, the lives last sent and when
    private readonly Dictionary<Castle, (float lives, double at)> castleSent = new();

    /// <summary>What the result panel shows once the battle ended (null before).</summary>
    public BattleOutcome? Outcome { get; private set; }

    /// <summary>True once both players were present on this device.</summary>
    public bool BattleStarted => wasRunning;

    /// <summary>The deployment component on the same player object.</summary>
    public CharacterManagerMultiplayer? Deployment => Object.GetComponent<CharacterManagerMultiplayer>();

    /// <summary>Player objects with a battle controller in the scene.</summary>
    public static int ManagersInScene(GameInstance game) => MultiplayerState.Of(game).managers.Count;

    /// <summary>The local player's battle controller in a game, or null.</summary>
    public static GameManagerMultiplayer? Local(GameInstance game)
    {
        foreach (var m in MultiplayerState.Of(game).managers) if (m.IsLocalPlayer) return m;
        return null;
    }

    /// <inheritdoc />
    protected override void OnActivated()
    {
        if (Object.IsTemplate) return;
        var list = MultiplayerState.Of(Game).managers;
        if (!list.Contains(this)) list.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDeactivated() => MultiplayerState.Of(Game).managers.Remove(this);

    /// <inheritdoc />
    protected override void OnRemoved() => MultiplayerState.Of(Game).managers.Remove(this);

    /// <inheritdoc />
    protected override void OnBecameLocalPlayer()
    {
        // the other player's object is already here when this device joined a running host
        var others = 0;
        foreach (var m in MultiplayerState.Of(Game).managers) if (m != this) others++;
        var deployment = Deployment;
        if (others >= 1)
            TagSide(Sides.Player2Castle, Sides.Blue);
        else
        {
            TagSide(Sides.Player1Castle, Sides.Red);
            if (deployment is not null) deployment.host = true;
        }
        cam?.SetActive(true);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Transform.LocalRotation = MathUtil.FromEuler(new System.Numerics.Vector3(0, Transform.Position.X < 0 ? 180 : 0, 0));
        if (!IsLocalPlayer)
        {
            if (Game.Scene.FindWithTag(Sides.Player1Castle) is not null) TagSide(Sides.Player2Castle, Sides.Blue);
            else TagSide(Sides.Player1Castle, Sides.Red);
            return;
        }
        SetUpScreen();
    }

    private void SetUpScreen()
    {
        localSetUp = true;
        var scene = Game.Scene;
        leftCastleStrengthText = scene.FindByNameIncludingInactive("Left castle strength text");
        rightCastleStrengthText = scene.FindByNameIncludingInactive("Right castle strength text");
        leftCastleStrengthBar = scene.FindByNameIncludingInactive("Left castle strength bar");
        rightCastleStrengthBar = scene.FindByNameIncludingInactive("Right castle strength bar");
        connectionPanel = scene.FindByNameIncludingInactive("Connection");
        battleResultPanel = scene.FindByNameIncludingInactive("Battle result");
        battleResultTitle = scene.FindByNameIncludingInactive("result title");
        battleResultDuration = scene.FindByNameIncludingInactive("duration")?.GetComponent<Text>();
        battleResultKilledEnemies = scene.FindByNameIncludingInactive("killed enemies")?.GetComponent<Text>();
        battleResultKilledAllies = scene.FindByNameIncludingInactive("killed allies")?.GetComponent<Text>();
        battleResultPanel?.SetActive(false);
        alpha = connectionPanel?.GetComponent<GroupAlpha>()?.Alpha ?? 1f;
        battleEnded = false;
        GetCastleStrength();
        // both sides' castles come from one template; on the host the other side's do not exist yet
        player1CastleStrengthStart = player1CastleStrength;
        player2CastleStrengthStart = player1CastleStrength;
    }

    private void TagSide(string castleTag, Color flagColor)
    {
        foreach (var child in Transform.Children)
            if (child.Object.GetComponent<Camera>() is null) child.Object.Tag = castleTag;
        var x = Transform.Position.X;
        foreach (var flag in Game.Scene.FindAllWithTag(Sides.Flag))
        {
            var fx = flag.Transform.Position.X;
            if ((fx < 0 && x < 0) || (fx > 0 && x > 0))
                foreach (var r in flag.GetComponentsInChildren<ModelRenderer>(true)) r.Tint = flagColor;
        }
    }

    /// <summary>Recomputes both castle totals from the standing castles.</summary>
    public void GetCastleStrength()
    {
        player1CastleStrength = 0;
        player2CastleStrength = 0;
        foreach (var c in Game.Scene.TaggedRaw(Sides.Player2Castle))
            if (c.GetComponent<Castle>() is { lives: > 0 } castle) player2CastleStrength += castle.lives;
        foreach (var c in Game.Scene.TaggedRaw(Sides.Player1Castle))
            if (c.GetComponent<Castle>() is { lives: > 0 } castle) player1CastleStrength += castle.lives;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!IsLocalPlayerObject) return;
        if (!localSetUp) SetUpScreen();
        var host = Deployment?.host == true;
        if (!battleEnded && wasRunning && OpponentGone() is { } gone)
        {
            ShowGone(gone);
        }
        else if (ManagersInScene(Game) != 2)
        {
            Time.TimeScale = 0;
        }
        else
        {
            wasRunning = true;
            if (!battleEnded) battleDuration += Time.DeltaTime;
            if (connectionPanel is { ActiveSelf: true } && !fading)
            {
                Time.TimeScale = 1;
                fading = true;
                if (NetworkManager.Find(Game) is { } nm) nm.ShowConnectionMenu = false;
            }
            if (fading && alpha > 0)
            {
                alpha -= Time.DeltaTime * fadespeed;
                if (connectionPanel?.GetComponent<GroupAlpha>() is { } g) g.Alpha = MathF.Max(0, alpha);
            }
            else if (alpha <= 0)
            {
                fading = false;
                connectionPanel?.SetActive(false);
            }
            // once the host has decided, both devices show the castles it ended with, not their own copies'
            if (Outcome is null) GetCastleStrength();
            if (host && Network?.ServerActive == true) SendCastleLives();
            ShowStrengths(host);
            if (host && Network?.ServerActive == true && (player1CastleStrength <= 0 || player2CastleStrength <= 0))
                CallRpcEndBattle(player1CastleStrength, player2CastleStrength, battleDuration,
                    Deployment?.player1kills ?? 0, Deployment?.player2kills ?? 0);
        }
        var resultAlpha = battleResultPanel?.GetComponent<GroupAlpha>();
        if (battleEnded && resultAlpha is not null && resultAlpha.Alpha < 1)
        {
            // the panel fades in on the real clock: the opponent's leaving may have stopped the game's
            resultAlpha.Alpha = MathF.Min(1, resultAlpha.Alpha + Time.UnscaledDeltaTime * fadespeed);
            return;
        }
        if (battleEnded && Time.TimeScale != 0)
        {
            Time.TimeScale = 0;
            stopHostAt = (Network?.Now ?? 0) + StopWaitSeconds;
        }
        if (!battleEnded || Time.TimeScale != 0 || Network is not { } layer) return;
        // Over a slow, lossy link the result may still be on its way when the host's panel is up: the host keeps
        // the link until the other device shows it and leaves (its leaving says so), or gives up after a while.
        if (layer.ServerActive && (layer.Now >= stopHostAt || !layer.Connections.Any(c => !c.IsLocal && !c.Closed)))
            NetworkManager.Find(Game)?.StopHost();
        else if (!layer.ServerActive && layer.ClientActive && decidedByHost)
            NetworkManager.Find(Game)?.StopClient();
    }

    private bool IsLocalPlayerObject => IsLocalPlayer;

    // Host: every castle of both player objects whose lives changed goes out on its own player object, at most
    // every CastleLivesInterval, at once when they run out (and once more from the castle's fall).
    private void SendCastleLives()
    {
        var now = Network?.Now ?? 0;
        foreach (var m in MultiplayerState.Of(Game).managers)
            foreach (var child in m.Transform.Children)
            {
                if (child.Object.IsRemoved || child.Object.GetComponent<Castle>() is not { } c) continue;
                if (!castleSent.TryGetValue(c, out var sent))
                {
                    // both devices build every castle from one template: nothing to say until it changes
                    castleSent[c] = (c.lives, double.NegativeInfinity);
                    c.Fell += fallen => SendCastle(m, fallen, Network?.Now ?? 0);
                    continue;
                }
                var lives = MathF.Max(0, c.lives);
                if (lives != sent.lives && (lives <= 0 || now - sent.at >= CastleLivesInterval)) SendCastle(m, c, now);
            }
    }

    private void SendCastle(GameManagerMultiplayer owner, Castle c, double now)
    {
        var lives = MathF.Max(0, c.lives);
        if (Network?.ServerActive != true || (castleSent.TryGetValue(c, out var sent) && sent.lives == lives)) return;
        if (!int.TryParse(c.Object.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
        castleSent[c] = (lives, now);
        owner.CallRpcSetCastleLives(id, lives);
    }

    private void ShowStrengths(bool host)
    {
        var (left, right, leftStart, rightStart) = host
            ? (player1CastleStrength, player2CastleStrength, player1CastleStrengthStart, player2CastleStrengthStart)
            : (player2CastleStrength, player1CastleStrength, player2CastleStrengthStart, player1CastleStrengthStart);
        SetText(leftCastleStrengthText, left);
        SetText(rightCastleStrengthText, right);
        SetBar(leftCastleStrengthBar, left, leftStart, host ? Sides.Red : Sides.Blue);
        SetBar(rightCastleStrengthBar, right, rightStart, host ? Sides.Blue : Sides.Red);
    }

    private static void SetText(SceneObject? o, float total)
    {
        if (o?.GetComponent<Text>() is { } t) t.Value = ((int)total).ToString(CultureInfo.InvariantCulture);
    }

    private static void SetBar(SceneObject? o, float total, float start, Color color)
    {
        if (o?.GetComponent<Image>() is not { } image) return;
        image.FillAmount = start > 0 ? Math.Clamp(total / start, 0, 1) : 0;
        image.Color = color;
    }

    // The other device is gone while the battle runs: its player object left the host's scene, or this
    // client's link to the host ended.
    private string? OpponentGone()
    {
        var layer = Network;
        if (layer is null) return null;
        if (layer.ServerActive) return ManagersInScene(Game) < 2 ? OpponentLeftTitle : null;
        if (layer.Status != NetworkStatus.Offline) return null;
        return layer.End == NetworkEnd.OpponentLeft ? OpponentLeftTitle : ConnectionLostTitle;
    }

    private void ShowGone(string title)
    {
        if (double.IsNaN(lostAt)) lostAt = Network?.Now ?? 0;
        Time.TimeScale = 0;
        if (battleResultTitle?.GetComponent<Text>() is { } t) t.Value = title;
        if (battleResultPanel?.GetComponent<Image>() is { } image) image.Color = Palette.Panel;
        if (battleResultPanel?.GetComponent<GroupAlpha>() is { } g) g.Alpha = 0;
        var host = Deployment?.host == true;
        var kills = Deployment;
        var enemies = host ? kills?.player1kills ?? 0 : kills?.player2kills ?? 0;
        var allies = host ? kills?.player2kills ?? 0 : kills?.player1kills ?? 0;
        FillNumbers(enemies, allies, battleDuration);
        Outcome = new BattleOutcome(title, enemies, allies, battleDuration, DurationText(battleDuration));
        battleResultPanel?.SetActive(true);
        connectionPanel?.SetActive(false);
        battleEnded = true;
    }

    // ---- the end of the battle ----

    /// <summary>Shows the result on this device's own player object (the panel, kills, duration).</summary>
    public void endBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        var host = Deployment?.host == true;
        if (battleEnded || !IsLocalPlayer) return;
        if (!localSetUp) SetUpScreen();
        if (battleResultPanel?.GetComponent<GroupAlpha>() is { } g) g.Alpha = 0;
        var image = battleResultPanel?.GetComponent<Image>();
        var title = battleResultTitle?.GetComponent<Text>();
        var shown = "";
        if ((player1Castle <= 0 && host) || (player2Castle <= 0 && !host))
        {
            if (image is not null) image.Color = Sides.DefeatPanel;
            shown = "DEFEAT";
        }
        else if ((player1Castle <= 0 && !host) || (player2Castle <= 0 && host))
        {
            if (image is not null) image.Color = Sides.VictoryPanel;
            shown = "VICTORY";
        }
        if (title is not null && shown.Length > 0) title.Value = shown;
        var enemies = host ? player1kills : player2kills;
        var allies = host ? player2kills : player1kills;
        player1CastleStrength = MathF.Max(0, player1Castle);
        player2CastleStrength = MathF.Max(0, player2Castle);
        ShowStrengths(host);
        FillNumbers(enemies, allies, duration);
        Outcome = new BattleOutcome(shown, enemies, allies, duration, DurationText(duration));
        battleResultPanel?.SetActive(true);
        battleEnded = true;
        decidedByHost = true;
    }

    private void FillNumbers(int enemies, int allies, float duration)
    {
        if (battleResultKilledEnemies is not null) battleResultKilledEnemies.Value = enemies.ToString(CultureInfo.InvariantCulture);
        if (battleResultKilledAllies is not null) battleResultKilledAllies.Value = allies.ToString(CultureInfo.InvariantCulture);
        if (battleResultDuration is not null) battleResultDuration.Value = DurationText(duration);
    }

    /// <summary>A duration as the result panel shows it: one decimal and "s" (83.4s).</summary>
    public static string DurationText(float seconds) => seconds.ToString("F1", CultureInfo.InvariantCulture) + "s";

    /// <summary>The result panel's control: the connection menu again, and the scene reloaded.</summary>
    public void backToMenu()
    {
        if (NetworkManager.Find(Game) is { } nm)
        {
            nm.ShowConnectionMenu = true;
            nm.Cancel();
        }
        Time.TimeScale = 1;
        Game.LoadScene(Game.Scene.BuildIndex);
    }

    // ---- RpcSetCastleLives ----

    /// <summary>
    /// Body of RpcSetCastleLives, on the player object whose child the castle is: this device's copy of the castle
    /// takes the host's lives (it falls when they run out). The host keeps its own, which are newer.
    /// </summary>
    public void RpcSetCastleLives(int castleId, float lives)
    {
        if (Network?.ServerActive == true) return;
        var name = castleId.ToString(CultureInfo.InvariantCulture);
        foreach (var child in Transform.Children)
            if (child.Object.Name == name && !child.Object.IsRemoved && child.Object.GetComponent<Castle>() is { } c)
                c.lives = lives;
    }

    /// <summary>Send stub of RpcSetCastleLives (server).</summary>
    public void CallRpcSetCastleLives(int castleId, float lives)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcSetCastleLives)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcSetCastleLives);
        CastleLivesPayload.Write(w, castleId, lives);
        ProtocolStubs.Send(this, Protocol.RpcSetCastleLives, w);
    }

    /// <summary>Receive stub of RpcSetCastleLives (every client).</summary>
    public static void InvokeRpcRpcSetCastleLives(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcSetCastleLives)) return;
        var p = CastleLivesPayload.Read(reader);
        ((GameManagerMultiplayer)target).RpcSetCastleLives(p.CastleId, p.Lives);
    }

    // ---- RpcEndBattle ----

    /// <summary>Body of RpcEndBattle: runs on the host's player object and forwards to this device's own.</summary>
    public void RpcEndBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        var own = Camera.MainOf(Game)?.Object is { } camObject ? Root(camObject).GetComponent<GameManagerMultiplayer>() : null;
        (own ?? Local(Game))?.endBattle(player1Castle, player2Castle, duration, player1kills, player2kills);
    }

    private static SceneObject Root(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.Object;
    }

    /// <summary>Send stub of RpcEndBattle (server).</summary>
    public void CallRpcEndBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcEndBattle)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcEndBattle);
        EndBattlePayload.Write(w, player1Castle, player2Castle, duration, player1kills, player2kills);
        ProtocolStubs.Send(this, Protocol.RpcEndBattle, w);
    }

    /// <summary>Receive stub of RpcEndBattle (every client).</summary>
    public static void InvokeRpcRpcEndBattle(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcEndBattle)) return;
        var p = EndBattlePayload.Read(reader);
        ((GameManagerMultiplayer)target).RpcEndBattle(p.Player1Castle, p.Player2Castle, p.Duration, p.Player1Kills, p.Player2Kills);
    }
}
