using System.Collections;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>Brings enemy units onto the field in endless, growing waves from the spawn positions.</summary>
public sealed class EnemySpawner : Component
{
    /// <summary>The enemy unit templates to draw from.</summary>
    public SceneObject[] enemies = Array.Empty<SceneObject>();
    /// <summary>Units in the first wave; grows after every wave.</summary>
    public int startEnemyCount = 3;
    /// <summary>Seconds between two units of a wave.</summary>
    public float spawnWait = 1;
    /// <summary>Seconds between the end of a wave and the next.</summary>
    public int waveWait = 10;
    /// <summary>Seconds before the first wave.</summary>
    public int startWait = 5;
    /// <summary>Growth of the wave size.</summary>
    public int extraEnemiesPerWave = 2;
    /// <summary>Draw the spawn position at random instead of rotating through the positions.</summary>
    public bool randomSpawnPositions;
    /// <summary>Parent of every spawned unit (created with the name "Enemies").</summary>
    [NotCopied] public SceneObject? enemyParent;
    /// <summary>The spawn positions, found when the component is created.</summary>
    [NotCopied] public SceneObject[] spawnObjects = Array.Empty<SceneObject>();
    /// <summary>Index of the next spawn position.</summary>
    [NotCopied] public int currentSpawnPosition;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        enemyParent = Game.CreateObject("Enemies");
        spawnObjects = FindAllWithTag(UnitTemplates.SpawnPositionTag);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        currentSpawnPosition = 0;
        StartSequence(SpawnWaves());
    }

    /// <summary>The wave loop; it never ends by itself.</summary>
    public IEnumerator SpawnWaves()
    {
        yield return Wait.Seconds(startWait);
        while (true)
        {
            for (var i = 0; i < startEnemyCount; i++)
            {
                if (enemies.Length > 0 && spawnObjects.Length > 0)
                {
                    var k = Random.Range(0, enemies.Length);
                    var at = spawnObjects[currentSpawnPosition].Transform;
                    Game.Instantiate(enemies[k], at.Position, at.Rotation, enemyParent?.Transform);
                }
                if (randomSpawnPositions) currentSpawnPosition = Random.Range(0, spawnObjects.Length - 1);
                yield return Wait.Seconds(spawnWait);
            }
            if (!randomSpawnPositions && spawnObjects.Length > 0) currentSpawnPosition = (currentSpawnPosition + 1) % spawnObjects.Length;
            startEnemyCount += extraEnemiesPerWave;
            yield return Wait.Seconds(waveWait);
        }
    }
}
