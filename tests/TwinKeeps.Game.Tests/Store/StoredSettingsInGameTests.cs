/*
 * Puts one unusable number into six stored settings, starts a Settings component in a headless
 * game, and expects the camera defaults and one log line per setting.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Tests.Store;

public class StoredSettingsInGameTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e30f)]
    [InlineData(-3f)]
    public void A_broken_stored_camera_setting_gives_way_to_the_default_and_is_said_once(float broken)
    {
        var host = new HeadlessHost();
        var store = host.Game.Store;
        foreach (var key in new[] { "camMoveSpeed", "camZoomSpeed", "camMouseSensitivity", "camClampAngle", "volume", "ambientLight" })
            store.SetFloat(key, broken);
        // Activation is held while the object is built, so the menu is already assigned when the
        // hold ends.
        using (host.Game.HoldActivation())
        {
            var root = host.Game.CreateObject("Settings");
            var s = root.AddComponent<Settings>();
            s.menu = host.Game.CreateObject("Settings menu", root.Transform);
        }
        host.Frames(2);
        host.Game.MakeCurrent();
        // These are the defaults of the four camera settings; volume and ambientLight are covered
        // by the count of log lines alone.
        Assert.Equal((12f, 6f, 120f, 80f), (CamController.movespeed, CamController.zoomSpeed, CamController.mouseSensitivity, CamController.clampAngle));
        var said = host.Game.Log.Lines.Where(l => l.Contains("The stored setting")).ToList();
        Assert.Equal(6, said.Count);
        // A further frame must not repeat the messages, so the count stays at six.
        host.Frames(1);
        Assert.Equal(6, host.Game.Log.Lines.Count(l => l.Contains("The stored setting")));
    }
}
