/*
 * Plays the first level through the real battle scene and prints what happens, as an aid for
 * looking into a fight; it asserts nothing. It loads the scene, chooses a card, places units by
 * clicking the ground, starts the fight and logs the state of both sides.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;
using Xunit.Abstractions;

namespace TwinKeeps.Game.Tests.Battle;

public class DebugTests(ITestOutputHelper output)
{
    [Fact]
    public void Dbg()
    {
        var game = new GameInstance(new MemoryPreferenceStore(), 1, GameScenes.Create());
        var host = new HeadlessHost(game, 1 / 30f);
        EngineServices.Install(game, false);
        // The level is static state and is set before the scene is loaded.
        LevelManager.LevelId = 0;
        game.LoadScene(3);
        var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
        var deploy = manager.Object.GetComponent<CharacterManager>()!;
        // The deck is used just after its list is showing, which may take up to 30 seconds of game
        // time.
        host.Until(() => deploy.characterList is { ActiveSelf: true }, 30);
        host.Frames(2);
        output.WriteLine("deck " + string.Join(",", deploy.DeckID) + " gold " + CharacterManager.gold + " t=" + game.Time.GameSeconds);
        var b = deploy.Deck_cards[0].Object.GetComponent<Button>()!;
        output.WriteLine("btn rect " + b.ScreenRect + " active " + b.IsActive);
        BattleSimulator.ClickButton(host, b);
        output.WriteLine("selected " + deploy.selectedUnit);
        var cam = Camera.Main!;
        output.WriteLine("cam " + cam.Object.Name + " " + cam.Transform.Position);
        var pl = TwinKeeps.Game.Content.GameContent.Shared.Levels[0].Placement;
        foreach (var (x, z) in new[] { (pl.MinX, pl.MinZ), (pl.MaxX, pl.MinZ), (pl.MinX, pl.MaxZ), (pl.MaxX, pl.MaxZ) }) output.WriteLine("corner " + cam.WorldToScreen(new Vector3(x, 0, z)));
        // Clicks need screen points, so ground positions go through the camera; the ray back shows
        // what such a click would hit.
        var s = cam.WorldToScreen(new Vector3(0, 0, -40));
        output.WriteLine("screen " + s);
        var ok = Physics.ScreenRaycast(new Vector2(s.X, s.Y), out var hit);
        output.WriteLine("hit " + ok + " " + hit.Object + " " + hit.Point);
        // Four clicks along z = -40, at x = -4, -1.5, 1 and 3.5.
        for (var i = 0; i < 4; i++) { var w = cam.WorldToScreen(new Vector3(-4 + i * 2.5f, 0, -40)); host.Click(new Vector2(w.X, w.Y)); }
        manager.startGame(); manager.StartFight();
        // Thirty rounds of two seconds log one minute of fighting.
        for (var k = 0; k < 30; k++)
        {
            host.Seconds(2);
            var line = "t=" + manager.t.ToString("0") + " castles " + manager.playerCastleStrength + "/" + manager.enemyCastleStrength + " |";
            foreach (var tag in new[] { "Knight", "Enemy" })
                foreach (var o in game.Scene.FindAllWithTag(tag))
                {
                    var c = o.GetComponent<Character>()!;
                    // A distance of -1 marks a unit without a target.
                    var d = c.currentTarget is null ? -1 : Vector3.Distance(o.Position, c.currentTarget.Position);
                    line += $" {tag[0]}({o.Position.X:0.0},{o.Position.Z:0.0}) L{c.lives:0} d{d:0.00} a{c.animators[0].GetBool("Attacking")}";
                }
            output.WriteLine(line);
        }
        output.WriteLine("over ui " + UiSystem.IsPointerOverElement() + " " + UiSystem.Of(game).HitTest(game.Input.PointerPosition)?.Object.Name + " at " + game.Input.PointerPosition);
    }
}
