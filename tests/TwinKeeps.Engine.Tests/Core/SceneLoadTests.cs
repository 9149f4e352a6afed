/*
 * Checks scene changes, immediate and asynchronous, against a table of three small scenes. Each
 * scene builds a root and a child carrying journal probes, and two of them also build a music
 * player that survives scene changes. The tests step the headless host frame by frame and compare
 * the journal, the build index and the load's progress to find out in which frame a switch
 * happens. The test framework builds the class anew for each test, so the journal and host are not
 * shared between tests.
 */
namespace TwinKeeps.Engine.Tests;

/// <summary>A music player of the kind that outlives scenes: the first instance stays, later copies remove themselves.</summary>
public class Jukebox : Component
{
    /// <summary>
    /// Kept through the game's Statics rather than in C# static fields, so the surviving player and
    /// the start count belong to one game and do not leak into the next test.
    /// </summary>
    private sealed class State { public Jukebox? instance; public int starts; }
    private State S => Game.Statics<State>();

    /// <summary>
    /// Reads the state of the active game, whereas the instance members go through the component's
    /// own game.
    /// </summary>
    public static Jukebox? Instance => GameInstance.Active.Statics<State>().instance;

    public static int Starts => GameInstance.Active.Statics<State>().starts;

    protected internal override void OnStart() => S.starts++;

    public int frames;

    /// <summary>
    /// The first player claims the slot and marks its object as a survivor. A later copy finds the
    /// slot taken, asks for its own removal and returns before it can overwrite the slot; it is
    /// gone before its first start, so Starts stays at 1.
    /// </summary>
    protected internal override void OnCreated()
    {
        if (S.instance is not null && S.instance != this) { Game.Remove(Object); return; }
        S.instance = this;
        Object.KeepAcrossScenes();
    }

    protected internal override void OnFrame() => frames++;
}

public class SceneLoadTests
{
    private readonly List<string> journal = new();
    private readonly HeadlessHost host;

    public SceneLoadTests()
    {
        // Four load frames share the progress up to 0.9, which gives the 0.225 per frame expected
        // in the asynchronous test.
        var scenes = new SceneTable { LoadFrames = 4 }
            .Add(0, "splash", g => { g.CreateObject("Music").AddComponent<Jukebox>(); Probe(g, "splash"); })
            .Add(1, "menu", g => { g.CreateObject("Music").AddComponent<Jukebox>(); Probe(g, "menu"); })
            .Add(2, "battle", g => Probe(g, "battle"));
        host = new HeadlessHost(scenes);
    }

    /// <summary>
    /// Builds a parent and a child, so the tests can see that a scene change removes the whole
    /// hierarchy. Frame notes are off to keep the journal to life steps.
    /// </summary>
    private void Probe(GameInstance g, string label)
    {
        var root = g.CreateObject(label);
        root.AddComponent(new Probe(label, journal) { LogFrames = false });
        g.CreateObject(label + " child", root.Transform).AddComponent(new Probe(label + " child", journal) { LogFrames = false });
    }

    [Fact]
    public void A_scene_change_removes_the_old_objects_at_the_frames_end_and_keeps_the_survivors()
    {
        host.Game.LoadScene(0);
        host.Frame();
        var music = host.Game.Scene.FindByName("Music")!;
        var keepsake = host.Game.CreateObject("keepsake");
        // Never marked itself; it must survive because its parent is kept.
        var keptChild = host.Game.CreateObject("kept child", keepsake.Transform);
        keepsake.KeepAcrossScenes();
        journal.Clear();

        var trigger = (Probe)host.Game.Scene.FindByName("splash")!.Components[0];
        var buildIndexAfterAsking = -1;
        // Asks for the change from inside a frame and reads the index straight after, which shows
        // that the request is deferred while objects are still being stepped.
        trigger.EveryFrame = p => { p.Game.LoadScene(1); buildIndexAfterAsking = p.Game.Scene.BuildIndex; };
        host.Frame();
        Assert.Equal(0, buildIndexAfterAsking); // not before the end of the frame

        Assert.Equal(1, host.Game.Scene.BuildIndex);
        Assert.Equal("menu", host.Game.Scene.SceneName);
        Assert.Contains("splash:removed", journal);
        Assert.Contains("splash child:removed", journal);
        // The menu objects exist once the frame ends, but their start belongs to the following
        // frame.
        Assert.DoesNotContain("menu:start", journal);
        host.Frame();
        Assert.Contains("menu:start", journal);
        Assert.Null(host.Game.Scene.FindByName("splash"));
        Assert.False(keepsake.IsRemoved || keptChild.IsRemoved);
        // the first music player stays and keeps playing; the menu's own copy removed itself
        Assert.Same(music, Assert.Single(host.Game.Scene.Objects, o => o.Name == "Music"));
        Assert.Same(music.GetComponent<Jukebox>(), Jukebox.Instance);
        var played = music.GetComponent<Jukebox>()!.frames;
        host.Frame();
        Assert.Equal(played + 1, music.GetComponent<Jukebox>()!.frames);
        Assert.Equal(1, Jukebox.Starts); // the copy that removed itself never started
        Assert.Single(host.Game.Scene.Objects, o => o.Name == "Music");
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Game.LoadScene(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Game.LoadSceneAsync(-1));
        // The table holds "battle" in lower case, so the name look-up ignores case.
        Assert.Equal(2, host.Game.Scenes.IndexOf("BATTLE"));
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_switches_once_allowed()
    {
        host.Game.LoadScene(0);
        host.Frame();
        var load = host.Game.LoadSceneAsync(2);
        // Holds the load at 0.9: the scene is ready after four frames, but the old one stays
        // current for the other four.
        load.AllowActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            host.Frame();
            seen.Add(load.Progress);
            Assert.False(load.IsDone);
            Assert.Equal(0, host.Game.Scene.BuildIndex);
        }
        float[] expected = [0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f];
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 1e-5f);

        load.AllowActivation = true;
        host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(2, host.Game.Scene.BuildIndex);
        Assert.NotNull(host.Game.Scene.FindByName("battle"));
        Assert.NotNull(host.Game.Scene.FindByName("Music")); // the survivor came along
    }

    [Fact]
    public void A_sequence_can_wait_for_an_asynchronous_load_on_a_surviving_object()
    {
        host.Game.LoadScene(1);
        host.Frame();
        var jukebox = Jukebox.Instance!;
        SceneLoad? load = null;
        var doneAt = -1L;
        System.Collections.IEnumerator Loader()
        {
            load = host.Game.LoadSceneAsync(2);
            yield return Wait.Until(() => load.IsDone);
            doneAt = host.Game.Time.FrameCount;
        }
        // Runs the routine at once up to its first wait, so the load is already requested in frame
        // 1 and its four load frames are 2 to 5. The owner has to outlive the switch, or the
        // sequence would end with the old scene.
        jukebox.StartSequence(Loader());
        host.Frames(6);
        Assert.True(load!.IsDone);
        Assert.Equal(6, doneAt); // switched at the end of frame 5, seen in frame 6
    }
}
