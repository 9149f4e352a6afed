/*
 * Checks what two devices agree on in a network battle: castle lives, card colours and the
 * protocol version. The lives and colour tests run on a BattlePair; the first changes castles on
 * the host only, steps both games until Same holds, then compares what each shows. Each device
 * puts its own side on the left, so the host's left label matches the client's right one. The
 * version test builds its two instances by hand, because one layer's protocol version has to be
 * lowered before it connects.
 */
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Multiplayer;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>The client shows the castle lives the host sends; a device of the older protocol is turned away.</summary>
public class CastleLivesTests
{
    /// <summary>
    /// Reads the text a player would see, where which is "Left" or "Right" from that device's own
    /// point of view.
    /// </summary>
    private static string Shown(HeadlessHost side, string which) =>
        side.Game.Scene.FindByName(which + " castle strength text")!.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(150, 0.15)]
    public void The_client_takes_each_castle_s_lives_from_the_host_and_a_castle_falls_on_both(int latencyMs, double loss)
    {
        // Autoplay is off on both sides, so no computer opponent sends units that could change the
        // lives set below.
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false, link: (latencyMs, loss));
        pair.Started();
        var hostScene = pair.Host.Game.Scene;
        var p1 = hostScene.FindAllWithTag(Sides.Player1Castle).OrderBy(c => c.Name).ToList();
        var p2 = hostScene.FindAllWithTag(Sides.Player2Castle).OrderBy(c => c.Name).ToList();
        // Three cases are set on the host alone: a fractional value, a castle brought straight to
        // 0, and a loss through DrainLives. Anything the client shows of them must have come over
        // the link.
        p1[0].GetComponent<Castle>()!.lives = 37.25f;
        p2[0].GetComponent<Castle>()!.lives = 0;
        p2[1].GetComponent<Castle>()!.DrainLives(120.5f);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Pacing keeps game time from running ahead of the wall clock, so the seconds measured
        // below are a fair measure of the delay. The 8 seconds only bound the wait; the tighter
        // limit follows.
        Assert.True(pair.Until(() => Same(pair), 8, pace: true),
            $"host {Describe(pair.Host.Game)} / client {Describe(pair.Client.Game)}");
        // a short time even over the slow link: one trip and a resend or two
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, latencyMs == 0 ? 1 : 3);
        // the fallen castle is gone on the client too, and both show the same totals, each its own on the left
        Assert.DoesNotContain(pair.Client.Game.Scene.FindAllWithTag(Sides.Player2Castle), c => c.Name == p2[0].Name);
        // A castle that falls leaves a "Ruin" object, which the client has to create as well.
        Assert.All(new[] { pair.Host, pair.Client }, side => Assert.NotNull(side.Game.Scene.FindByName("Ruin")));
        Assert.Equal((Shown(pair.Host, "Left"), Shown(pair.Host, "Right")), (Shown(pair.Client, "Right"), Shown(pair.Client, "Left")));
        // The total is one castle at 37.25 plus the untouched ones at full lives, and the cast
        // drops the fraction as the label does. It is the host's side, hence the client's right
        // label.
        Assert.Equal(((int)(37.25f + (p1.Count - 1) * NetworkBattleScene.CastleLives)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Shown(pair.Client, "Right"));
        // no one fell to 0 on either side: the battle goes on
        Assert.Null(pair.HostSide!.Outcome);
        Assert.Null(pair.ClientSide!.Outcome);
    }

    [Fact]
    public void Each_side_s_cards_show_its_own_colour()
    {
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false);
        pair.Started();
        // Takes the picture name of the first card in the row, whose prefix tells the colour.
        string First(HeadlessHost side) => side.Game.Scene.FindByName("Character buttons")!.Transform.Children[0].Object.FindChild("Picture")!.GetComponent<Image>()!.Picture!;
        // the host plays red, the client blue
        Assert.StartsWith(Portraits.RedPicturePrefix, First(pair.Host));
        Assert.StartsWith(Portraits.PicturePrefix, First(pair.Client));
    }

    /// <summary>
    /// Lives lists standing castles only, so equal counts mean that the fallen castle has gone from
    /// the client too. Values are compared exactly, without a tolerance. The labels are compared as
    /// well, because the wait must last until the client's text has caught up with its castles.
    /// </summary>
    private static bool Same(BattlePair pair)
    {
        var h = CastleWatch.Lives(pair.Host.Game);
        var c = CastleWatch.Lives(pair.Client.Game);
        return h.Count == c.Count && h.All(kv => c.TryGetValue(kv.Key, out var v) && v == kv.Value)
            && pair.Client.Game.Scene.FindByName("Right castle strength text")!.GetComponent<Text>()!.Value
               == pair.Host.Game.Scene.FindByName("Left castle strength text")!.GetComponent<Text>()!.Value;
    }

    /// <summary>
    /// Gives a failure message such as "Wname=37.25", with W or E for the side of the field,
    /// ordered by key so that both devices' lists line up.
    /// </summary>
    private static string Describe(GameInstance game) =>
        string.Join(", ", CastleWatch.Lives(game).OrderBy(k => k.Key).Select(kv => $"{(kv.Key.west ? "W" : "E")}{kv.Key.name}={kv.Value}"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_device_of_the_older_protocol_is_refused_with_both_versions_named(bool olderHosts)
    {
        var older = new GameInstance(new MemoryPreferenceStore(), 5, GameScenes.Create()) { Headless = true };
        var olderLayer = NetworkLayer.Of(older);
        // Set before either layer starts, so the connection attempt already carries the lower
        // version.
        olderLayer.Settings.ProtocolVersion = Protocol.Version - 1;
        var current = new HeadlessHost(new GameInstance(new MemoryPreferenceStore(), 6, GameScenes.Create()) { Headless = true });
        var olderHost = new HeadlessHost(older);
        try
        {
            // Whichever side joins is the one refused. The expected text names the host's version
            // first and the joining device's second, so the two numbers swap places between the
            // cases.
            NetworkLayer refused;
            string expected;
            if (olderHosts)
            {
                Assert.True(olderLayer.StartHost("127.0.0.1", 0), olderLayer.StatusText);
                current.Game.Options["join"] = "127.0.0.1:" + olderLayer.ServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
                current.Game.LoadScene(BuildIndex.NetworkBattle);
                current.Frame();
                refused = NetworkLayer.Of(current.Game);
                // Proves that the join was under way, so that Offline below means a refusal and
                // not an attempt that never began.
                Assert.Equal(NetworkStatus.Connecting, refused.Status);
                expected = $"The host runs a different version of the game (protocol {Protocol.Version - 1}, this device {Protocol.Version}). Both players need the same version.";
            }
            else
            {
                current.Game.Options["host"] = "0";
                current.Game.Options["listen"] = "127.0.0.1";
                current.Game.LoadScene(BuildIndex.NetworkBattle);
                current.Frame();
                Assert.True(olderLayer.StartClient("127.0.0.1", NetworkLayer.Of(current.Game).ServerPort));
                refused = olderLayer;
                expected = $"The host runs a different version of the game (protocol {Protocol.Version}, this device {Protocol.Version - 1}). Both players need the same version.";
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Both games must keep stepping for the exchange to happen, and the sleep gives the
            // sockets real time. Running out of time does not fail here; the text comparison after
            // the loop does.
            while (refused.Status != NetworkStatus.Offline && clock.Elapsed.TotalSeconds < 5)
            {
                current.Frame();
                olderHost.Frame();
                Thread.Sleep(1);
            }
            Assert.Equal(expected, refused.StatusText);
            // Lets the refusal reach the scene's objects before they are inspected.
            current.Frames(2);
            if (olderHosts)
            {
                // the joining device is back at its connection menu, the refusal on its status line
                Assert.Equal(expected, current.Game.Scene.FindByName("Connection menu")!.GetComponent<ConnectionMenu>()!.StatusLine!.Value);
                Assert.Null(GameManagerMultiplayer.Local(current.Game));
            }
            else
            {
                // the host still waits for a player of its own version: no battle, no "Opponent left"
                Assert.Equal(1, GameManagerMultiplayer.ManagersInScene(current.Game));
                Assert.Null(GameManagerMultiplayer.Local(current.Game)!.Outcome);
                Assert.True(NetworkLayer.Of(current.Game).ServerActive);
            }
        }
        finally
        {
            // Both layers are stopped even after a failed assertion, so no socket stays open for
            // later tests.
            NetworkLayer.Of(current.Game).Stop();
            olderLayer.Stop();
        }
    }
}
