using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;
using TwinKeeps.Game.Simulation;

namespace TwinKeeps.Game.Tests.Battle;

/// <summary>Headless battles for the tests: the real battle scene of a level, or an empty field with units from the catalogue.</summary>
internal sealed class BattleFixture
{
    private BattleFixture(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameInstance Game => Host.Game;
    public IPreferenceStore Store => Game.Store;
    public Manager Manager => Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
    public CharacterManager Deploy => Game.Scene.FindByName("Manager")!.GetComponent<CharacterManager>()!;
    public GameCharacters Catalogue => GameCharacters.instance!;

    /// <summary>The battle scene of a level index, stepped through its opening until the cards are filled.</summary>
    public static BattleFixture Battle(int level = 0, IPreferenceStore? store = null, int seed = 1, bool skipOpening = true)
    {
        var game = new GameInstance(store ?? new MemoryPreferenceStore(), seed, GameScenes.Create());
        var host = new HeadlessHost(game, 1f / 30f);
        EngineServices.Install(game, false);
        LevelManager.LevelId = level;
        game.LoadScene(BuildIndex.Battle);
        var f = new BattleFixture(host);
        if (skipOpening)
        {
            host.Until(() => f.Deploy.characterList is { ActiveSelf: true }, 30);
            host.Frames(2);
            PlayerInput.CloseTutorial(host);
        }
        return f;
    }

    /// <summary>An empty field (a ground, a camera looking down at the origin) with the catalogue loaded.</summary>
    public static BattleFixture Field(int seed = 1, float frameSeconds = 1f / 60f)
    {
        var scenes = new SceneTable().Add(0, "field", g =>
        {
            var ground = g.CreateObject("Ground");
            ground.Tag = UnitTemplates.GroundTag;
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200, 1, 200);
            box.Center = new Vector3(0, -0.5f, 0);
            var cam = g.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 60, -0.01f);
            cam.Transform.LookAt(Vector3.Zero);
        });
        var game = new GameInstance(new MemoryPreferenceStore(), seed, scenes);
        var host = new HeadlessHost(game, frameSeconds);
        EngineServices.Install(game, false);
        game.LoadScene(0);
        GameCharacters.Ensure(game);
        return new BattleFixture(host);
    }

    /// <summary>A unit of a kind for a side at a point; <paramref name="still"/> keeps it from walking.</summary>
    public Character Unit(string key, bool player, float x, float z, bool still = true, Action<Character>? before = null)
    {
        var template = player
            ? Catalogue.PlayerCharacters[Catalogue.Content!.UnitsByKey[key].Id]
            : Catalogue.EnemyCharacters[key];
        using (Game.HoldActivation())
        {
            var o = Game.Instantiate(template, new Vector3(x, 0, z), Quaternion.Identity);
            var c = o.GetComponent<Character>()!;
            if (still) o.GetComponent<NavigationAgent>()!.Speed = 0;
            before?.Invoke(c);
            return c;
        }
    }

    /// <summary>A castle of a side.</summary>
    public Castle Castle(bool player, float x, float z, float lives = 100)
    {
        var o = Game.CreateObject(player ? "Player castle" : "Enemy castle");
        o.Tag = player ? UnitTemplates.PlayerCastleTag : UnitTemplates.EnemyCastleTag;
        o.Transform.Position = new Vector3(x, 0, z);
        var c = o.AddComponent<Castle>();
        c.lives = lives;
        return c;
    }

    /// <summary>Where a ground point shows on the main camera.</summary>
    public Vector2 Screen(float x, float z)
    {
        var s = Camera.MainOf(Game)!.WorldToScreen(new Vector3(x, 0, z));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Clicks a ground point.</summary>
    public void ClickGround(float x, float z) => Host.Click(Screen(x, z));

    /// <summary>Presses a button where it shows.</summary>
    public void Press(Button b) => Host.ClickButton(b);

    /// <summary>The objects with a tag now.</summary>
    public SceneObject[] Tagged(string tag) => Game.Scene.FindAllWithTag(tag);

    /// <summary>Drops every castle of one side to no lives.</summary>
    public void Fell(string castleTag)
    {
        foreach (var o in Tagged(castleTag)) o.GetComponent<Castle>()!.lives = 0;
    }

    /// <summary>Presses OK on the reward box whenever it asks, until the end sequence has shown everything.</summary>
    public void FinishEnd(float maxSeconds = 60)
    {
        var m = Manager;
        Assert.True(Host.Until(() =>
        {
            if (m._rewardBox is { } box && box.Object.ActiveInHierarchy && box.OkBtn is { ActiveInHierarchy: true } ok)
                Host.ClickButton(ok.GetComponent<Button>()!);
            return m.EndShown;
        }, maxSeconds), "the end sequence did not finish");
    }
}
