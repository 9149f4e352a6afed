using System.Collections;
using System.Diagnostics;
using System.Numerics;
using TwinKeeps.Engine;
using Anim = TwinKeeps.Game.Battle.StandardUnitAnimation;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The behaviour of every single-player unit on both sides: it picks the closest enemy unit and castle
/// by tag, walks there with its navigation agent, drains their lives while in reach, shows a health bar
/// once hurt and dies below one life, paying gold and counting the kill. A selected player unit can be
/// sent to a point of the ground; a wizard stops now and then to summon skeletons.
/// </summary>
public sealed class Character : Component
{
    /// <summary>Current lives (from the stats at start); drained by attackers.</summary>
    public float lives = 10;
    /// <summary>Lives drained per second of attack (from the stats at start).</summary>
    public float damage = 1;
    /// <summary>An enemy unit closer than this is chased and attacked.</summary>
    public float minAttackDistance = 10;
    /// <summary>Stopping distance of the agent, and the reach at a castle.</summary>
    public float castleStoppingDistance = 1.5f;
    /// <summary>Gold added to the player's gold when this unit dies.</summary>
    public int addGold;
    /// <summary>Tag of the units this unit attacks.</summary>
    public string attackTag = "Enemy";
    /// <summary>Tag of the castles this unit attacks.</summary>
    public string attackCastleTag = "Enemy Castle";
    /// <summary>Effect copied where the unit dies.</summary>
    public SceneObject? dieParticles;
    /// <summary>Selected by the player for move commands.</summary>
    [NotCopied] public bool selected;
    /// <summary>The enemy unit being chased or attacked.</summary>
    [NotCopied] public Transform? currentTarget;
    /// <summary>Position of the chosen castle, the walking goal when no unit is engaged.</summary>
    [NotCopied] public Vector3 castleAttackPosition;
    /// <summary>The unit summons skeletons.</summary>
    public bool wizard;
    /// <summary>Effect played while summoning.</summary>
    public ParticleEffect? spawnEffect;
    /// <summary>The unit summoned.</summary>
    public SceneObject? skeleton;
    /// <summary>Skeletons per summoning.</summary>
    public int skeletonAmount = 3;
    /// <summary>Seconds between checks for a new summoning.</summary>
    public float newSkeletonsWaitTime = 10;
    /// <summary>The unit's own navigation agent.</summary>
    [NotCopied] public NavigationAgent? agent;
    /// <summary>Health bar root (the child "Health"), hidden until the unit is hurt.</summary>
    [NotCopied] public SceneObject? health;
    /// <summary>The child "Healthbar" of "Health", carrying a slider.</summary>
    [NotCopied] public SceneObject? healthbar;
    /// <summary>Level badge shown during setup (optional).</summary>
    public SceneObject? levelObj;
    /// <summary>First level text of the badge.</summary>
    public Text? LevelText1;
    /// <summary>Second level text of the badge.</summary>
    public Text? LevelText2;
    /// <summary>The selection ring (the child "selected object").</summary>
    [NotCopied] public SceneObject? selectedObject;
    /// <summary>Walking to a point the player commanded.</summary>
    [NotCopied] public bool goingToClickedPos;
    /// <summary>Lives when the unit started.</summary>
    [NotCopied] public float startLives;
    /// <summary>The agent's stopping distance when the unit started.</summary>
    [NotCopied] public float defaultStoppingDistance;
    /// <summary>The castle chosen as goal.</summary>
    [NotCopied] public SceneObject? castle;
    /// <summary>A summoning is in progress (the unit stands still).</summary>
    [NotCopied] public bool wizardSpawns;
    /// <summary>Every animation controller in the unit's hierarchy.</summary>
    [NotCopied] public AnimationController[] animators = Array.Empty<AnimationController>();
    /// <summary>The commanded point.</summary>
    [NotCopied] public Vector3 targetPosition;
    /// <summary>Walking dust (the child "dust"), if present.</summary>
    [NotCopied] public ParticleEffect? dustEffect;
    /// <summary>The unit's stats record.</summary>
    [NotCopied] public Stats? mstats;
    /// <summary>The fight-start step has run.</summary>
    [NotCopied] public bool st;
    /// <summary>The unit has died.</summary>
    [NotCopied] public bool dead;

    /// <summary>
    /// Raised once from the unit's own death check, after its gold is paid and its kill counted and
    /// before its body is made inert.
    /// </summary>
    public event Action<Character>? Killed;

    /// <summary>Killing blows this unit dealt (those of the units it summoned count here too).</summary>
    [NotCopied] public int kills;
    /// <summary>Lives this unit drained from enemy units and castles (its summoned units' too).</summary>
    [NotCopied] public float damageDealt;
    /// <summary>The unit that summoned this one, or null; what this one deals is counted on it.</summary>
    [NotCopied] public Character? summoner;
    /// <summary>The unit credited with the blow that brought this one below one life, or null (a bomb).</summary>
    [NotCopied] public Character? killedBy;

    /// <summary>Lowers the unit's lives; the unit's own frame step finds out whether it died.</summary>
    public void DrainLives(float amount) => DrainLives(amount, null);

    /// <summary>
    /// Lowers the unit's lives by an attacker's blow: the lives taken count as the attacker's damage dealt,
    /// and the blow that brings the unit below one life is the attacker's kill.
    /// </summary>
    public void DrainLives(float amount, Character? by)
    {
        var before = lives;
        lives -= amount;
        if (by is null) { if (before >= 1 && lives < 1) killedBy = null; return; }
        var credited = by.Credited;
        credited.damageDealt += MathF.Max(0f, MathF.Min(amount, before));
        if (before >= 1 && lives < 1) killedBy = credited;
    }

    // what this unit deals is counted on its summoner (and on the summoner's summoner)
    internal Character Credited
    {
        get
        {
            var c = this;
            for (var k = 0; c.summoner is not null && k < 8; k++) c = c.summoner;
            return c;
        }
    }

    internal readonly TargetIndex.TargetGuess guess = new();

    // No living target within 2 to keep: the unit chooses again (its place is given back).
    internal bool WantsNewTarget(out Vector3 p)
    {
        p = Transform.Position;
        return !(currentTarget is not null && targetCharacter is { dead: false } && Vector3.Distance(p, currentTarget.Position) <= 2f);
    }

    private Character? targetCharacter;
    private ManagerState? battle;
    private ManagerState Battle => battle ??= Game.Statics<ManagerState>();
    private TargetChoice? choice;
    private TargetIndex? index;
    private Castle? castleComponent;
    private WorldBar? healthBar;
    private Collider? body;
    private bool hasArcher;

    /// <inheritdoc />
    protected override void OnStart()
    {
        selected = false;
        goingToClickedPos = false;
        agent = Object.GetComponent<NavigationAgent>();
        if (agent is not null) agent.StoppingDistance = castleStoppingDistance;
        animators = Object.GetComponentsInChildren<AnimationController>(true).ToArray();
        health = Object.FindChild("Health");
        healthbar = health?.FindChild("Healthbar");
        healthBar = healthbar?.GetComponent<WorldBar>();
        levelObj?.SetActive(true);
        mstats = Object.GetComponent<Stats>();
        if (mstats is not null)
        {
            var lv = mstats.level.ToString();
            if (LevelText1 is not null) LevelText1.Value = "LEVEL " + lv;
            if (LevelText2 is not null) LevelText2.Value = "LEVEL " + lv;
            if (mstats.isPlayer)
            {
                var key = ProfileKeys.Spawned(mstats.id);
                Store.SetInt(key, Store.GetInt(key, 0) + 1);
                Store.Save();
                if (LevelText1 is not null) LevelText1.Value = " " + lv;
            }
            lives = mstats.health;
            if (LevelText2 is not null) LevelText2.Value = " " + lv;
            damage = mstats.dmg;
        }
        health?.SetActive(false);
        selectedObject = Object.FindChild("selected object");
        selectedObject?.SetActive(false);
        healthBar?.Reset(lives);
        startLives = lives;
        defaultStoppingDistance = agent?.StoppingDistance ?? castleStoppingDistance;
        body = Object.GetComponent<Collider>();
        // arrows find the units they hit through the navigation's hash, not the physics contact search
        if (body is not null) body.TriggerContacts = false;
        hasArcher = Object.GetComponent<archer>() is not null;
        findClosestCastle();
        battle = Game.Statics<ManagerState>();
        choice = TargetChoice.Of(Game);
        index = TargetIndex.Of(Game);
        index.Join(this);
        dustEffect = Object.FindChild("dust")?.GetComponent<ParticleEffect>();
        if (dieParticles is not null) EffectPool.Of(Game).Expect(Game, dieParticles);
        if (wizard) StartSequence(spawnSkeletons());
        foreach (var a in animators) a.SetBool(Anim.IdleId, true);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (levelObj is { ActiveSelf: true } && Camera.Main is { } cam)
            levelObj.Transform.LookAt(2 * Transform.Position - cam.Transform.Position);
        if (!Battle.canStart || dead) return;
        if (!st)
        {
            st = true;
            levelObj?.SetActive(false);
            foreach (var a in animators) a.SetTrigger(Anim.StartId);
        }
        CharacterLogic();
    }

    /// <summary>One frame of the unit: health bar, target, movement and attack, death, dust, move command.</summary>
    public void CharacterLogic()
    {
        if (castle is null || castle.IsRemoved) { castle = null; findClosestCastle(); }
        var p = Transform.Position;

        if (lives != startLives) healthBar?.Show(lives);
        if (Object.Tag == UnitTemplates.PlayerTag) selectedObject?.SetActive(selected);

        findCurrentTarget();
        // the target stands still until the agents move, after every unit's step
        var target = currentTarget;
        var tp = target is null ? default : target.Position;
        var d = target is null ? float.PositiveInfinity : Vector3.Distance(p, tp);

        var stopping = agent?.StoppingDistance ?? castleStoppingDistance;
        if (goingToClickedPos)
        {
            if (Vector3.Distance(p, targetPosition) < stopping + 1)
            {
                goingToClickedPos = false;
                if (agent is not null) agent.StoppingDistance = defaultStoppingDistance;
                if (!wizardSpawns) agent?.Resume();
            }
        }
        else if (target is not null && d < minAttackDistance)
        {
            if (!wizardSpawns) agent?.Resume();
            agent?.SetDestination(tp);
            var reach = ReachOf(stopping);
            if (d <= reach)
            {
                Transform.LookAt(new Vector3(tp.X, p.Y, tp.Z));
                var won = Battle.victory;
                foreach (var a in animators) a.SetBool(won ? Anim.IdleId : Anim.AttackingId, true);
                targetCharacter?.DrainLives(Time.DeltaTime * damage, this);
            }
            if ((d > reach && !wizardSpawns) || Battle.victory || Battle.gameOver)
                foreach (var a in animators) a.SetBool(Anim.AttackingId, false);
        }
        else
        {
            if (!wizardSpawns) agent?.Resume();
            agent?.SetDestination(castleAttackPosition);
            if (castleComponent is not null && castle is not null &&
                Vector3.Distance(p, castleAttackPosition) <= castleStoppingDistance + castleComponent.size)
            {
                agent?.Stop();
                foreach (var a in animators) a.SetBool(Anim.AttackingId, true);
                castleComponent.DrainLives(Time.DeltaTime * damage, this);
            }
            else if (!wizardSpawns)
            {
                agent?.Resume();
                foreach (var a in animators) a.SetBool(Anim.AttackingId, false);
            }
        }

        if (lives < 1) Die(p);

        if (dustEffect is not null && animators.Length > 0)
        {
            var attacking = animators[0].GetBool(Anim.AttackingId);
            if (!attacking && !dustEffect.IsPlaying) dustEffect.Play();
            else if (dustEffect.IsPlaying && attacking) dustEffect.Stop();
        }

        checkForClickedPosition();
    }

    private float ReachOf(float stopping) => MeleeReach.Of(stopping, agent, targetCharacter?.agent);

    private void Die(Vector3 p)
    {
        if (dieParticles is not null)
            EffectPool.Of(Game).Play(Game, dieParticles, new Vector3(p.X, p.Y + 2, p.Z), Transform.Rotation, Find("Manager")?.Transform);
        CharacterManager.gold += addGold;
        if (Object.Tag == UnitTemplates.EnemyTag)
        {
            if (mstats is not null)
            {
                var key = KilledKey(mstats.id);
                Store.SetInt(key, Store.GetInt(key, 0) + 1);
                Store.Save();
            }
            Manager.enemiesKilled++;
        }
        else Manager.playersKilled++;
        if (killedBy is not null) killedBy.kills++;
        Killed?.Invoke(this);
        BattleEvents.Of(Game).RaiseKilled(this);
        dead = true;
        health?.SetActive(false);
        if (body is not null) body.Enabled = false;
        foreach (var a in animators) a.SetTrigger(Anim.DieId);
        RemoveSelf();
        Object.Tag = SceneObject.Untagged;
        if (agent is not null) agent.Enabled = false;
        if (mstats is not null && mstats.Name == "Dragon") Remove(Object, 1f);
    }

    // the profile's kill counter names, made once per card rather than at every death
    private static string[] killedKeys = new string[32];

    private static string KilledKey(int id)
    {
        if ((uint)id >= 4096) return ProfileKeys.Killed(id);
        var keys = killedKeys;
        if (id >= keys.Length) { Array.Resize(ref keys, Math.Max(id + 1, keys.Length * 2)); killedKeys = keys; }
        return keys[id] ??= ProfileKeys.Killed(id);
    }

    /// <summary>Chooses the closest castle tagged <see cref="attackCastleTag"/> with lives left.</summary>
    public void findClosestCastle()
    {
        choice ??= TargetChoice.Of(Game);
        var timing = choice.Measure ? Stopwatch.GetTimestamp() : 0;
        var p = Transform.Position;
        var best = float.PositiveInfinity;
        var list = Game.Scene.TaggedRaw(attackCastleTag);
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<Castle>();
            if (c is null || c.lives <= 0) continue;
            var d = Vector3.Distance(p, o.Transform.Position);
            if (d < best)
            {
                best = d;
                castle = o;
                castleComponent = c;
            }
        }
        if (castle is not null && castleComponent is { lives: > 0 }) castleAttackPosition = castle.Transform.Position;
        if (timing != 0) choice.Ticks += Stopwatch.GetTimestamp() - timing;
    }

    /// <summary>
    /// Chooses the enemy unit to chase: a living target within 2 stays; otherwise the first enemy in
    /// scene order within 2, or else the nearest (the first of equals in scene order).
    /// </summary>
    public void findCurrentTarget()
    {
        choice ??= TargetChoice.Of(Game);
        var timing = choice.Measure ? Stopwatch.GetTimestamp() : 0;
        var p = Transform.Position;
        if (choice.UseLiteralScan) ScanTargets(p);
        else
        {
            var index = this.index ??= TargetIndex.Of(Game);
            var n = index.Count(attackTag);
            if (n > 1)
            {
                var keep = currentTarget is not null && targetCharacter is { dead: false } &&
                           Vector3.Distance(p, currentTarget.Position) <= 2f;
                if (!keep)
                {
                    SetTarget(index.Choose(attackTag, p, currentTarget?.Object, guess));
                }
            }
            else if (n == 1) SetOnly(index.Only(attackTag));
            else SetTarget(null);
        }
        if (timing != 0) choice.Ticks += Stopwatch.GetTimestamp() - timing;
    }

    // The choice as the rules state it: every enemy by tag, in scene order.
    private void ScanTargets(Vector3 p)
    {
        var list = Game.Scene.TaggedRaw(attackTag);
        var n = 0;
        SceneObject? only = null;
        for (var i = 0; i < list.Count && n < 2; i++)
            if (list[i].ActiveInHierarchy) { n++; only = list[i]; }
        if (n > 1)
        {
            var best = float.PositiveInfinity;
            var currentFar = currentTarget is null || targetCharacter is not { dead: false } ||
                             Vector3.Distance(p, currentTarget.Position) > 2f;
            for (var i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.ActiveInHierarchy) continue;
                var d = Vector3.Distance(p, g.Transform.Position);
                if (d < best)
                {
                    best = d;
                    if (currentFar)
                    {
                        SetTarget(g);
                        currentFar = d > 2f;
                    }
                }
            }
        }
        else if (n == 1) SetOnly(only);
        else SetTarget(null);
    }

    private void SetOnly(SceneObject? g)
    {
        var c = g?.GetComponent<Character>();
        if (g is not null && (c is null || !c.dead)) SetTarget(g, c);
        else SetTarget(null);
    }

    private void SetTarget(SceneObject? g) => SetTarget(g, g is null ? null : ReferenceEquals(g.Transform, currentTarget) ? targetCharacter : g.GetComponent<Character>());

    private void SetTarget(SceneObject? g, Character? c)
    {
        currentTarget = g?.Transform;
        targetCharacter = g is null ? null : c;
    }

    /// <summary>Sends a selected unit to the point of this step's move order, if one is given (<see cref="CharacterManager.MoveOrder"/>).</summary>
    public void checkForClickedPosition()
    {
        if (!selected || !Manager.canStart) return;
        if (CharacterManager.MoveOrder(Game, out var point)) MoveTo(point);
    }

    /// <summary>A move order: the unit walks to a ground point, leaving its fight, and stops there.</summary>
    public void MoveTo(Vector3 point)
    {
        agent?.Resume();
        agent?.SetDestination(point);
        targetPosition = point;
        goingToClickedPos = true;
        if (hasArcher && agent is not null) agent.StoppingDistance = 2;
        foreach (var a in animators) a.SetBool(Anim.AttackingId, false);
        if (CharacterManager.target is { } marker)
        {
            marker.Transform.Position = point;
            marker.SetActive(true);
        }
        Lab.ReplayRecorder.Of(Game)?.Moved(this, point);
    }

    /// <summary>The wizard's summoning loop: while not attacking and no enemy is engaged, summon, then wait.</summary>
    public IEnumerator spawnSkeletons()
    {
        spawnEffect?.Stop();
        while (true)
        {
            var first = animators.Length > 0 ? animators[0] : null;
            var attacking = first?.GetBool(Anim.AttackingId) ?? false;
            if (!attacking && (currentTarget is null || Vector3.Distance(Transform.Position, currentTarget.Position) >= minAttackDistance))
            {
                wizardSpawns = true;
                agent?.Stop();
                first?.SetBool(Anim.SpawningId, true);
                yield return Wait.Seconds(0.5f);
                spawnEffect?.Play();
                for (var i = 0; i < skeletonAmount; i++)
                {
                    spawnSkeleton();
                    yield return Wait.Seconds(2f / skeletonAmount);
                }
                spawnEffect?.Stop();
                yield return Wait.Seconds(0.5f);
                wizardSpawns = false;
                first?.SetBool(Anim.SpawningId, false);
            }
            yield return Wait.Seconds(newSkeletonsWaitTime);
        }
    }

    /// <summary>Summons one skeleton beside the wizard.</summary>
    public void spawnSkeleton()
    {
        if (skeleton is null) return;
        var p = Transform.Position;
        var u = Random.Range(1f, 2f);
        var v = Random.Range(-0.5f, 0.5f);
        var summoned = Game.Instantiate(skeleton, new Vector3(p.X + u, p.Y, p.Z + v), Quaternion.Identity);
        if (summoned.GetComponent<Character>() is { } c) c.summoner = this;
    }
}
