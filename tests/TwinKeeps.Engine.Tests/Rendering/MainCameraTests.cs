namespace TwinKeeps.Engine.Tests.Rendering;

public class MainCameraTests
{
    // The main camera is looked up once a frame; switching cameras within the frame must still be seen.
    [Fact]
    public void The_main_camera_follows_cameras_shown_hidden_retagged_and_removed_within_a_frame()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        Assert.Null(Camera.MainOf(game));
        var plain = game.CreateObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.MainOf(game)); // no tagged camera: the first one
        var tagged = game.CreateObject("tagged");
        tagged.Tag = "MainCamera";
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, Camera.MainOf(game));
        main.Enabled = false;
        Assert.Same(plain, Camera.MainOf(game));
        main.Enabled = true;
        Assert.Same(main, Camera.MainOf(game));
        tagged.Tag = "Untagged";
        Assert.Same(plain, Camera.MainOf(game));
        host.Frame();
        game.RemoveNow(plain.Object);
        Assert.Same(main, Camera.MainOf(game));
    }
}
