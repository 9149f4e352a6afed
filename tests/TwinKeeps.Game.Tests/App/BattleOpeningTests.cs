/*
 * Tests the camera shots that open a battle, both when a click cuts them short and when they play
 * out in the normal or the short form. Open loads the battle headless at 60 frames a second and
 * hands back the manager, the camera rig and the scene. Each test waits for OpeningOver and then
 * compares the main camera with the setup view that BattleCameras computes for the same screen
 * size.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.App;

public class BattleOpeningTests
{
    // the battle of level 1 in a 1280x720 window, a few frames into its opening
    private static (HeadlessHost host, Manager manager, CameraRig rig, BattleScene scene) Open(bool shortOpening = false)
    {
        var host = new HeadlessHost(GameScenes.Create(), seed: 3, frameSeconds: 1f / 60f);
        EngineServices.Install(host.Game, false);
        host.Game.Input.ScreenSize = new Vector2(1280, 720);
        host.Game.Store.SetInt(ProfileKeys.DontShowTutorial, 1);
        LevelManager.LevelId = 0;
        // This has to come before LoadScene, because it applies to the next battle loaded.
        if (shortOpening) BattleScene.PlayShortOpeningNext(host.Game);
        host.Game.LoadScene(BuildIndex.Battle);
        host.Frames(10);
        var manager = host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
        var rig = Camera.Main!.Object.GetComponent<CameraRig>()!;
        return (host, manager, rig, new BattleScene(host.Game));
    }

    [Fact]
    public void A_skipped_opening_cuts_to_the_setup_view_and_the_first_click_there_places_a_unit()
    {
        var (host, manager, rig, scene) = Open();
        Assert.False(manager.OpeningOver);
        // The same point is clicked again below with a unit selected, so the empty tag search
        // proves this first click was not also taken as a placement.
        host.Click(new Vector2(640, 470)); // ends the opening, and only that
        Assert.True(host.Until(() => manager.OpeningOver, 1));
        host.Frames(2);
        var (setup, _) = BattleCameras.SetupView(scene.Definition, host.Game.Input.ScreenSize);
        Assert.False(rig.IsBlending);
        Assert.True(Vector3.Distance(setup, Camera.Main!.Transform.Position) < 0.01f);
        Assert.Empty(host.Game.Scene.FindAllWithTag(UnitTemplates.PlayerTag));

        // the cards are in: a card and one click where the area lies under the middle of the view
        var deploy = manager.Object.GetComponent<CharacterManager>()!;
        Assert.True(host.Until(() => deploy.characterList is { ActiveSelf: true }, 1));
        host.Frames(2);
        deploy.selectUnit(0);
        host.Click(new Vector2(640, 470));
        host.Frames(2);
        Assert.Single(host.Game.Scene.FindAllWithTag(UnitTemplates.PlayerTag));
        // later shots blend as before
        Assert.Equal(BattleCameras.OpeningBlendSeconds, rig.BlendSeconds);
    }

    [Theory]
    [InlineData(false, 7f)]
    [InlineData(true, BattleScene.ShortOpeningSeconds)]
    public void An_opening_played_out_ends_at_the_setup_view_within_its_seconds(bool shortOpening, float seconds)
    {
        var (host, manager, rig, scene) = Open(shortOpening);
        var (setup, _) = BattleCameras.SetupView(scene.Definition, host.Game.Input.ScreenSize);
        Assert.True(host.Until(() => manager.OpeningOver, seconds + 1));
        // The wait above allows a whole extra second, so a late opening fails here with its time
        // in the message.
        Assert.True(host.Game.Time.GameSeconds <= seconds + 0.25f, $"the opening ended after {host.Game.Time.GameSeconds} s");
        // the last shot is the setup view: no glide left once the cards come in
        host.Frames(1);
        // Half a unit of slack allows for a blend still finishing; once the rig is done, only 0.01
        // is accepted.
        Assert.True(Vector3.Distance(setup, Camera.Main!.Transform.Position) < 0.5f, $"camera at {Camera.Main!.Transform.Position}, setup view at {setup}");
        host.Until(() => !rig.IsBlending, 3);
        Assert.True(Vector3.Distance(setup, Camera.Main!.Transform.Position) < 0.01f);
    }
}
