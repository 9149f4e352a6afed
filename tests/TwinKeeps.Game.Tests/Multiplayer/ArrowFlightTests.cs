using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>The networked arrow is for show, but it has to come down by the unit it was shot at.</summary>
public class ArrowFlightTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(11)]     // an archer's reach
    [InlineData(13)]     // a crossbowman's
    [InlineData(16)]     // a longbowman's
    public void An_arrow_pushed_at_a_target_straight_ahead_lands_near_it(float distance)
    {
        var game = new GameInstance();
        var host = new HeadlessHost(game);
        PhysicsWorld.Of(game);
        // from the bow's height, as the unit template's spawner holds it
        var arrow = game.Instantiate(NetworkUnitTemplates.Arrow(game, "arrow"), new Vector3(0, 1.5f, 0.6f), Quaternion.Identity);
        host.Frame();
        arrow.GetComponent<RigidBody>()!.AddForce(ArcherMultiplayer.PushFor(distance, 0));
        for (var i = 0; i < 600 && arrow.Transform.Position.Y > 0; i++) host.Frame();
        Assert.True(arrow.Transform.Position.Y <= 0, "the arrow never came down");
        Assert.InRange(arrow.Transform.Position.Z, distance * 0.8f, distance * 1.2f);
    }
}
