/*
 * Loads the shipped battle setup files and checks that they survive a save, are listed in the
 * right order, are refused when damaged and play as written. The damage cases and both played
 * battles start from knights-duel.json, so a change to that file's text or armies reaches several
 * tests here. Loading goes through BattleSetupFile with the shared GameContent. Playing goes
 * either through the battle scene, with the setup registered as a service before the scene loads,
 * or through BattleSimulator. Files are written only into temporary folders that a finally block
 * deletes.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Simulation;

namespace TwinKeeps.Game.Tests.Content;

public class BattleSetupTests
{
    private static string Shipped(string name) => Path.Combine(GameContent.FindRoot(), "battles", name);

    /// <summary>
    /// Yields bare file names, not paths, so the test case reads the same on any machine and
    /// Shipped can join the folder again. A new json file in the battles folder becomes a case by
    /// itself.
    /// </summary>
    public static TheoryData<string> ShippedBattles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(GameContent.FindRoot(), "battles"), "*.json").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedBattles))]
    public void Every_shipped_battle_loads_and_saves_back_to_the_same_setup(string name)
    {
        var content = GameContent.Shared;
        var setup = BattleSetupFile.Load(Shipped(name), content);
        Assert.False(string.IsNullOrWhiteSpace(setup.Name));
        // A folder of its own for each case: the count of files at the end is only meaningful if
        // nothing else writes there.
        var copy = Path.Combine(Directory.CreateTempSubdirectory("tk-battle-").FullName, name);
        try
        {
            BattleSetupFile.Save(setup, copy);
            var again = BattleSetupFile.Load(copy, content);
            // Compares the JSON of both setups, so a difference in any field that ToJson writes
            // fails the test.
            Assert.Equal(BattleSetupFile.ToJson(setup), BattleSetupFile.ToJson(again));
        // a seed drawn at random (any whole number) is kept
        setup.Seed = int.MinValue + 1;
        // Saves a second time to the same path, so overwriting is covered too. The value is
        // -2147483647, a seed far below zero.
        BattleSetupFile.Save(setup, copy);
        Assert.Equal(int.MinValue + 1, BattleSetupFile.Load(copy, content).Seed);
            // Two saves must leave one file: a second one here would be something Save left beside
            // its target.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(copy)!));
        }
        finally { Directory.Delete(Path.GetDirectoryName(copy)!, true); }
    }

    [Fact]
    public void The_file_list_shows_the_profiles_battles_before_the_examples()
    {
        var content = GameContent.Shared;
        var profile = Directory.CreateTempSubdirectory("tk-battles-").FullName;
        try
        {
            var setup = BattleSetupFile.Load(Shipped("knights-duel.json"), content);
            // The profile's battle is saved where LastPath points, because List finds it there and
            // puts it first.
            BattleSetupFile.Save(setup, BattleSetupFile.LastPath(profile));
            var list = BattleSetupFile.List(profile, content);
            Assert.Equal(BattleSetupFile.LastPath(profile), list[0]);
            // The rest must be in ordinal order, which does not vary with the machine's culture as
            // a default string sort can.
            Assert.Equal(Directory.GetFiles(Path.Combine(content.Root, "battles"), "*.json").Order(StringComparer.Ordinal), list.Skip(1));
            // Without a profile only the examples remain, exactly one entry fewer than before.
            Assert.Equal(list.Count - 1, BattleSetupFile.List(null, content).Count);
        }
        finally { Directory.Delete(profile, true); }
    }

    [Fact]
    public void The_examples_include_a_big_battle_and_enemy_kinds_on_the_player_side()
    {
        var content = GameContent.Shared;
        var all = Directory.GetFiles(Path.Combine(GameContent.FindRoot(), "battles"), "*.json").Select(f => BattleSetupFile.Load(f, content)).ToList();
        Assert.True(all.Count >= 6);
        // The units are summed over all groups of a side, so 2000 may be made of several kinds.
        // Both sides must reach it in the same battle.
        Assert.Contains(all, s => s.Player.Units.Sum(u => u.Count) >= 2000 && s.Enemy.Units.Sum(u => u.Count) >= 2000);
        // One unit kind from EnemyOnlyUnits on the player's side is enough; the kind is matched by
        // its key.
        Assert.Contains(all, s => s.Player.Units.Any(u => content.EnemyOnlyUnits.Any(e => e.Key == u.Kind)));
        Assert.Contains(all, s => s.Field > 0);
        Assert.Contains(all, s => !s.Player.Castles && !s.Enemy.Castles);
        Assert.Contains(all, s => s.Player.Budget is not null);
    }

    // a line of the knights' duel changed (find -> replace), then the entry and field the error names
    [Theory]
    [InlineData("\"version\": 1,", "\"version\": 2, \"weather\": \"rain\",", "battle", "version", "newer version")]
    [InlineData("\"version\": 1,", "\"version\": 0,", "battle", "version", "from 1 to 1")]
    [InlineData("\"field\": 0,", "\"field\": 31,", "battle", "field", "level from 1 to 30")]
    [InlineData("\"step\": 0.033333,", "\"step\": 0,", "battle", "step", "seconds")]
    [InlineData("\"kind\": \"knight\",\n        \"level\": 5", "\"kind\": \"gnome\",\n        \"level\": 5", "player.units[0]", "kind", "no unit kind 'gnome'")]
    [InlineData("\"level\": 5", "\"level\": 11", "player.units[0]", "level", "from 1 to 10")]
    [InlineData("\"z\": -4", "\"z\": -70", "player.units[0]", "x/z", "off the field")]
    [InlineData("\"castles\": false,\n    \"units\"", "\"castles\": false, \"budget\": 100,\n    \"units\"", "player", "budget", "costs 280 gold")]
    [InlineData("\"count\": 10,", "\"count\": 5001,", "player.units[0]", "count", "from 1 to 5000")]
    [InlineData("\"units\": [", "\"units\": null, \"u\": [", "$.player", "units", "null")]
    [InlineData("\"seed\": 7,", "\"seed\": 7, \"army\": [],", "$", "army", "cannot be read")]
    [InlineData("{", "[", "file", "text", "not valid JSON")]
    [InlineData("\"x\": 0,", "\"x\": 2000000,", "$.player.units[0]", "x", "out of range")]
    public void A_damaged_or_foreign_file_is_refused_naming_file_entry_and_field(string find, string replace, string entry, string field, string problem)
    {
        var text = File.ReadAllText(Shipped("knights-duel.json"));
        // Fails here if the shipped file no longer holds the text, instead of parsing an undamaged
        // file and reporting a missing exception.
        Assert.Contains(find, text);
        // Only the first match is changed. That is why "{" to "[" damages just the opening brace,
        // and "level": 5 to 11 is reported for player.units[0].
        var at = text.IndexOf(find, StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => BattleSetupFile.Parse(text[..at] + replace + text[(at + find.Length)..], "duel.json", GameContent.Shared));
        // The file name is the one handed to Parse, not the path the text was read from, so the
        // error must carry the caller's name.
        Assert.Equal(("duel.json", entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_setup_plays_through_the_battle_scene_with_its_own_levels_and_castles()
    {
        var content = GameContent.Shared;
        var setup = BattleSetupFile.Load(Shipped("knights-duel.json"), content);
        var store = new MemoryPreferenceStore();
        store.SetInt(ProfileKeys.P(content.UnitsByKey["knight"].Id), 9); // a card level the setup must not take
        var game = new GameInstance(store, setup.Seed, Scenes.GameScenes.Create());
        // Must come before LoadScene: the battle scene takes its armies, levels and castles from
        // this service while it is built.
        game.SetService(setup);
        var host = new HeadlessHost(game, setup.Step);
        EngineServices.Install(game, false);
        TwinKeeps.Game.App.LevelManager.LevelId = 0;
        game.LoadScene(BuildIndex.Battle);
        host.Frames(2);
        // Only active objects count, since the tag lookup can also return objects that are not in
        // play.
        var player = game.Scene.TaggedRaw(UnitTemplates.PlayerTag).Where(o => o.ActiveInHierarchy).ToList();
        var enemy = game.Scene.TaggedRaw(UnitTemplates.EnemyTag).Where(o => o.ActiveInHierarchy).ToList();
        Assert.Equal(10, player.Count);
        Assert.Equal(10, enemy.Count);
        // Level 5 comes from the setup; a 9 here would mean the stored card level had leaked into
        // the battle.
        Assert.All(player, o => Assert.Equal(5, o.GetComponent<Stats>()!.level));
        Assert.All(enemy, o => Assert.Equal(1, o.GetComponent<Stats>()!.level));
        Assert.Empty(game.Scene.TaggedRaw(UnitTemplates.PlayerCastleTag));
        Assert.Empty(game.Scene.TaggedRaw(UnitTemplates.EnemyCastleTag));
        // Both flags are static, so this also shows that no earlier battle's ending carries over
        // into this one.
        Assert.False(Manager.victory || Manager.gameOver);
    }

    [Fact]
    public void A_battle_without_castles_ends_with_an_army_and_plays_the_same_twice()
    {
        var setup = BattleSetupFile.Load(Shipped("knights-duel.json"), GameContent.Shared);
        var a = BattleSimulator.RunSetup(setup, "knights-duel.json", 120);
        var b = BattleSimulator.RunSetup(setup, "knights-duel.json", 120);
        // Same setup and seed, so the whole result line must match, not just who won.
        Assert.Equal(a.ToJson(), b.ToJson());
        Assert.Equal("victory", a.Result);
        // Ten is the complete enemy army: with no castle to destroy, the victory comes from the
        // last enemy falling.
        Assert.Equal(10, a.EnemiesKilled);
        // The line is checked at both ends: level 0 marks a set-up battle, and it earns no stars,
        // coins or experience even when won.
        Assert.StartsWith("{\"level\":0,\"battle\":\"knights-duel.json\",\"result\":\"victory\",\"stars\":0,", a.ToJson());
        Assert.EndsWith("\"coinsPaid\":0,\"xpPaid\":0}", a.ToJson());
    }
}
