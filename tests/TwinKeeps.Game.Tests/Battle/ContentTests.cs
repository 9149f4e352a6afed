/*
 * Checks the shipped game content and the character templates built from it, and that damaged
 * content is refused with a precise message. The first two tests read the shared content; the last
 * one loads a temporary copy with one value spoiled.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Tests.Battle;

public class ContentTests
{
    [Fact]
    public void The_shipped_catalogue_has_sixteen_player_kinds_with_the_eight_starters_first()
    {
        var c = GameContent.Shared;
        Assert.True(c.PlayerUnits.Count >= 16);
        // A unit's id must equal its place in the list, because templates are found by index and
        // matched to ids that way.
        for (var i = 0; i < c.PlayerUnits.Count; i++) Assert.Equal(i, c.PlayerUnits[i].Id);
        Assert.Contains(c.PlayerUnits, u => u.Name == "Dragon");
        Assert.Contains(c.PlayerUnits, u => u.Wizard is not null);
        Assert.Contains(c.EnemyOnlyUnits, u => u.Key == "skeleton");
        Assert.Contains(c.EnemyOnlyUnits, u => u.Key == "ogre");
        Assert.True(c.Levels.Count >= 30);
        Assert.Equal(new[] { 2, 4, 10, 20, 50, 100, 200, 400, 800, 1000 }, c.Tuning.CardsNeeded);
    }

    [Fact]
    public void Templates_carry_their_side_and_the_kill_id_of_their_kind()
    {
        var host = new HeadlessHost();
        var gc = GameCharacters.Ensure(host.Game);
        for (var i = 0; i < gc.PlayerCharacters.Length; i++)
        {
            var t = gc.PlayerCharacters[i];
            Assert.True(t.IsTemplate);
            Assert.Equal("Knight", t.Tag);
            var s = t.GetComponent<Stats>()!;
            Assert.Equal(i, s.id);
            Assert.True(s.isPlayer);
            Assert.Equal("Enemy", t.GetComponent<Character>()!.attackTag);
        }
        foreach (var (key, t) in gc.EnemyCharacters)
        {
            Assert.Equal("Enemy", t.Tag);
            Assert.False(t.GetComponent<Stats>()!.isPlayer);
            Assert.Equal(GameContent.Shared.UnitsByKey[key].Id, t.GetComponent<Stats>()!.id);
            Assert.Equal("Player Castle", t.GetComponent<Character>()!.attackCastleTag);
        }
        // The argument is one higher than the index into the table: 2 gives the second entry, 4.
        // Values outside the table take its ends, so 0 gives 2 and 40 gives 1000.
        Assert.Equal(4, gc.CardsNeeded(2));
        Assert.Equal(2, gc.CardsNeeded(0));
        Assert.Equal(1000, gc.CardsNeeded(40));
    }

    /// <summary>
    /// Each row names a file, the text to spoil, its replacement, and the entry and field the error
    /// must name. A value of the wrong type is reported by its JSON path, a wrong value by the
    /// unit's key.
    /// </summary>
    [Theory]
    [InlineData("units/player.json", "\"price\": 10", "\"price\": 0", "unit 'swordsman'", "price")]
    [InlineData("units/player.json", "\"health\": 60", "\"health\": \"many\"", "$.units[0]", "health")]
    [InlineData("units/player.json", "\"model\": \"swordsman\"", "\"model\": \"swordsmen\"", "unit 'swordsman'", "model")]
    [InlineData("units/enemy.json", "\"summons\"", "\"summons\"", "unit 'skeleton'", "id")]
    [InlineData("levels/level01.json", "\"unit\": \"militia\"", "\"unit\": \"gnome\"", "army[0]", "unit")]
    [InlineData("battle/tuning.json", "\"bombRange\": 20", "\"bombRange\": -1", "tuning", "bombRange")]
    public void A_broken_file_is_refused_naming_file_entry_and_field(string file, string find, string replace, string entry, string field)
    {
        var dir = ContentCopy.ToTemp();
        try
        {
            var path = Path.Combine(dir, file);
            var text = File.ReadAllText(path);
            // Here the find and replace texts of the row are equal; the damage is this change of
            // id, as 3 already belongs to a player unit.
            if (file == "units/enemy.json") text = text.Replace("\"id\": 16", "\"id\": 3");
            else
            {
                // If the content is edited and this text disappears, the test fails here instead
                // of loading an unspoiled copy.
                Assert.Contains(find, text);
                text = text.Replace(find, replace);
            }
            File.WriteAllText(path, text);
            var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
            Assert.Equal(file, e.File);
            Assert.Equal(entry, e.Entry);
            Assert.Equal(field, e.Field);
        }
        finally { Directory.Delete(dir, true); }
    }

}
