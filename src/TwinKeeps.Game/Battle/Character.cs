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

    // the unit's place among the battle's units (see BattleUnits), or -1
    internal int Slot = -1;

    /// <summary>
    /// The unit's look at the start of a step, on a worker thread: what its step will read of itself, of its
    /// target and of its castle goal, assuming nothing changes before its turn (the step checks). Reads only;
    /// writes the unit's own look only.
    /// </summary>
    internal void Look(ref UnitLook look, long step, TargetIndex index, BattleUnits units)
    {
        if (dead || IsRemoved || goingToClickedPos || !Object.ActiveInHierarchy) return;
        // a unit whose castle goal fell looks for another in its step; one on a field without enemy castles keeps none
        if (castle is null ? !units.NoCastleLeft(attackCastleTag) : castle.IsRemoved) return;
        var p = Transform.Position;
        var target = currentTarget;
        var targetUnit = targetCharacter;
        var near = target is not null && Vector3.Distance(p, target.Position) <= 2f;
        look.GuessFrame = -1;
        if (!(near && targetUnit is { dead: false }))
        {
            if (!index.LookChoose(this, p, ref look, out var chosen)) return;
            target = chosen?.Transform;
            targetUnit = chosen is null ? null : ReferenceEquals(target, currentTarget) ? targetCharacter : chosen.GetComponent<Character>();
        }
        else if (!index.LookCounts(this)) return;
        look.Place = p;
        look.KeepsNear = near;
        look.Target = target;
        look.TargetCharacter = targetUnit;
        look.TargetPlace = target is null ? default : target.Position;
        look.Distance = target is null ? float.PositiveInfinity : Vector3.Distance(p, look.TargetPlace);
        look.Stopping = agent?.StoppingDistance ?? castleStoppingDistance;
        look.Reach = MeleeReach.Of(look.Stopping, agent, targetUnit?.agent);
        look.CastleDistance = Vector3.Distance(p, castleAttackPosition);
        var state = battle;
        if (state is null) return;
        look.Victory = state.victory;
        look.GameOver = state.gameOver;
        look.WizardSpawns = wizardSpawns;
        PlanWrites(ref look, p);
        look.Step = step;
    }

    private Character? targetCharacter;
    private ManagerState? battle;
    private ManagerState Battle => battle ??= Game.Statics<ManagerState>();
    private TargetChoice? choice;
    private TargetIndex? index;
    private BattleUnits? units;
    private Castle? castleComponent;
    private WorldBar? healthBar;
    private Collider? body;
    private bool hasArcher;
    private bool badgeHidden;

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
        units = BattleUnits.Of(Game);
        units.Join(this);
        dustEffect = Object.FindChild("dust")?.GetComponent<ParticleEffect>();
        if (dieParticles is not null) EffectPool.Of(Game).Expect(Game, dieParticles);
        if (wizard) StartSequence(spawnSkeletons());
        foreach (var a in animators) a.SetBool(Anim.IdleId, true);
    }

    /// <inheritdoc />
    protected override void OnRemoved() => units?.Leave(this);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // the badge is hidden for good once the fight begins (only the unit itself shows or hides it)
        if (!badgeHidden && levelObj is { ActiveSelf: true } && Camera.Main is { } cam)
            levelObj.Transform.LookAt(2 * Transform.Position - cam.Transform.Position);
        if (!Battle.canStart || dead) return;
        if (!st)
        {
            st = true;
            levelObj?.SetActive(false);
            badgeHidden = true;
            foreach (var a in animators) a.SetTrigger(Anim.StartId);
        }
        (units ??= BattleUnits.Of(Game)).LookOnce(Game);
        CharacterLogic();
    }

    /// <summary>One frame of the unit: health bar, target, movement and attack, death, dust, move command.</summary>
    public void CharacterLogic()
    {
        var castleBefore = castle;
        var units = this.units ??= BattleUnits.Of(Game);
        if (castle is null || castle.IsRemoved)
        {
            castle = null;
            if (!units.NoCastleTagged(Game, attackCastleTag)) findClosestCastle();
        }
        // what the unit saw at the start of the step, while it still holds (see BattleUnits)
        ref var look = ref units.LookOf(this, Time.StepCount, out var looked);
        if (looked)
        {
            look.Step = -1; // acted on once
            looked = ReferenceEquals(castle, castleBefore) && !goingToClickedPos;
        }
        var p = looked ? look.Place : Transform.Position;

        if (lives != startLives) healthBar?.Show(lives);
        if (!(looked && look.Selected == selected && !look.RingChanges) && Object.Tag == UnitTemplates.PlayerTag)
            selectedObject?.SetActive(selected);

        if (looked) findCurrentTarget(p, ref look);
        else findCurrentTarget();
        // the target stands still until the agents move, after every unit's step
        var target = currentTarget;
        var same = looked && ReferenceEquals(target, look.Target) && ReferenceEquals(targetCharacter, look.TargetCharacter);
        var tp = same ? look.TargetPlace : target is null ? default : target.Position;
        var d = same ? look.Distance : target is null ? float.PositiveInfinity : Vector3.Distance(p, tp);
        // the look also found which of the step's writes to its own agent, body and controllers change
        // nothing: those are left out while the battle's end flags and the summoning stand as it saw them
        var planned = same && look.Victory == Battle.victory && look.GameOver == Battle.gameOver && look.WizardSpawns == wizardSpawns;
        var steer = !planned || look.AgentChanges;
        var animate = !planned || look.AnimatorsChange;

        var stopping = looked ? look.Stopping : agent?.StoppingDistance ?? castleStoppingDistance;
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
            if (steer)
            {
                if (!wizardSpawns) agent?.Resume();
                agent?.SetDestination(tp);
            }
            var reach = same ? look.Reach : ReachOf(stopping);
            if (d <= reach)
            {
                if (!planned) Transform.LookAt(new Vector3(tp.X, p.Y, tp.Z));
                else if (look.Turns) Transform.Rotation = look.Facing;
                if (animate)
                {
                    var won = Battle.victory;
                    foreach (var a in animators) a.SetBool(won ? Anim.IdleId : Anim.AttackingId, true);
                }
                targetCharacter?.DrainLives(Time.DeltaTime * damage, this);
            }
            if (animate && ((d > reach && !wizardSpawns) || Battle.victory || Battle.gameOver))
                foreach (var a in animators) a.SetBool(Anim.AttackingId, false);
        }
        else
        {
            if (steer)
            {
                if (!wizardSpawns) agent?.Resume();
                agent?.SetDestination(castleAttackPosition);
            }
            if (castleComponent is not null && castle is not null &&
                (looked ? look.CastleDistance : Vector3.Distance(p, castleAttackPosition)) <= castleStoppingDistance + castleComponent.size)
            {
                if (steer) agent?.Stop();
                if (animate) foreach (var a in animators) a.SetBool(Anim.AttackingId, true);
                castleComponent.DrainLives(Time.DeltaTime * damage, this);
            }
            else if (!wizardSpawns)
            {
                if (steer) agent?.Resume();
                if (animate) foreach (var a in animators) a.SetBool(Anim.AttackingId, false);
            }
        }

        if (lives < 1) Die(p);

        if (planned)
        {
            if (look.Dust == DustPlays) dustEffect!.Play();
            else if (look.Dust == DustStops) dustEffect!.Stop();
        }
        else if (dustEffect is not null && animators.Length > 0)
        {
            var attacking = animators[0].GetBool(Anim.AttackingId);
            if (!attacking && !dustEffect.IsPlaying) dustEffect.Play();
            else if (dustEffect.IsPlaying && attacking) dustEffect.Stop();
        }

        checkForClickedPosition();
    }

    internal const byte DustPlays = 1, DustStops = 2;

    // What the step's writes to the unit's own agent, body, controllers, dust and ring would change, found in
    // its look on the places, target and flags it saw (the same branch the step takes when they still hold).
    private void PlanWrites(ref UnitLook look, Vector3 p)
    {
        var victory = look.Victory;
        var over = look.GameOver;
        var ws = look.WizardSpawns;
        var ag = agent;
        var d = look.Distance;
        var tp = look.TargetPlace;
        var animatorsChange = false;
        var changes = false;
        var turns = false;
        // the first controller's attack flag after the step's writes (the walking dust follows it)
        var attackingAfter = animators.Length > 0 && animators[0].GetBool(Anim.AttackingId);
        if (look.Target is not null && d < minAttackDistance)
        {
            changes = ag is not null && ((!ws && ag.IsStopped) || !ag.KeepsCourse(tp));
            var inReach = d <= look.Reach;
            var off = (!inReach && !ws) || victory || over;
            for (var k = 0; k < animators.Length; k++)
            {
                var a = animators[k];
                var attacking = a.GetBool(Anim.AttackingId);
                if (inReach)
                {
                    if (victory) animatorsChange |= !a.GetBool(Anim.IdleId);
                    else { animatorsChange |= !attacking; attacking = true; }
                }
                if (off) { animatorsChange |= attacking; attacking = false; }
                if (k == 0) attackingAfter = attacking;
            }
            if (inReach) turns = Turning(new Vector3(tp.X, p.Y, tp.Z), p, ref look.Facing);
        }
        else if (castleComponent is not null && castle is not null && look.CastleDistance <= castleStoppingDistance + castleComponent.size)
        {
            changes = ag is not null && (!ag.IsStopped || !Zero(ag.Velocity) || !ag.KeepsCourse(castleAttackPosition));
            foreach (var a in animators) animatorsChange |= !a.GetBool(Anim.AttackingId);
            if (animators.Length > 0) attackingAfter = true;
        }
        else
        {
            changes = ag is not null && ((!ws && ag.IsStopped) || !ag.KeepsCourse(castleAttackPosition));
            if (!ws)
            {
                foreach (var a in animators) animatorsChange |= a.GetBool(Anim.AttackingId);
                if (animators.Length > 0) attackingAfter = false;
            }
        }
        look.AgentChanges = changes;
        look.AnimatorsChange = animatorsChange;
        look.Turns = turns;
        look.Dust = 0;
        if (dustEffect is not null && animators.Length > 0)
        {
            var playing = dustEffect.IsPlaying;
            if (!attackingAfter && !playing) look.Dust = DustPlays;
            else if (playing && attackingAfter) look.Dust = DustStops;
        }
        look.Selected = selected;
        look.RingChanges = Object.Tag == UnitTemplates.PlayerTag && selectedObject is not null && selectedObject.ActiveSelf != selected;
    }

    // Whether facing a point (what LookAt does from where the unit stands) changes the unit's rotation, and the
    // world rotation LookAt sets then (stored through the rotation's setter, it is the very rotation LookAt stores).
    private bool Turning(Vector3 target, Vector3 p, ref Quaternion facing)
    {
        var dir = target - p;
        if (dir.LengthSquared() < 1e-12f) return false;
        facing = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        var t = Transform;
        if (t.Parent is not null) return !t.Faces(target);
        var stored = Quaternion.Normalize(facing);
        var now = t.LocalRotation;
        return !(Bits(stored.X) == Bits(now.X) && Bits(stored.Y) == Bits(now.Y) && Bits(stored.Z) == Bits(now.Z) && Bits(stored.W) == Bits(now.W));
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    private static bool Zero(Vector3 v) =>
        BitConverter.SingleToInt32Bits(v.X) == 0 && BitConverter.SingleToInt32Bits(v.Y) == 0 && BitConverter.SingleToInt32Bits(v.Z) == 0;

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
        var list = Game.Scene.TaggedRaw(attackCastleTag);
        // on a field without castles of the tag there is nothing to measure
        var p = list.Count > 0 ? Transform.Position : default;
        var best = float.PositiveInfinity;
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
                    SetTarget(index.Choose(attackTag, p, currentTarget?.Object));
                }
            }
            else if (n == 1) SetOnly(index.Only(attackTag));
            else SetTarget(null);
        }
        if (timing != 0) choice.Ticks += Stopwatch.GetTimestamp() - timing;
    }

    // The same choice on what the unit saw at the start of the step: places hold, but a target may have died
    // or a unit joined since, which the index's own checks of the look's answer find out.
    private void findCurrentTarget(Vector3 p, ref UnitLook look)
    {
        var timing = choice!.Measure ? Stopwatch.GetTimestamp() : 0;
        var index = this.index!;
        var grid = index.GridOf(attackTag);
        var n = index.Count(grid);
        if (n > 1)
        {
            if (!(look.KeepsNear && targetCharacter is { dead: false }))
            {
                var g = index.Choose(grid, p, currentTarget?.Object, ref look);
                if (g is not null && ReferenceEquals(g.Transform, look.Target)) SetTarget(g, look.TargetCharacter);
                else SetTarget(g);
            }
        }
        else if (n == 1) SetOnly(index.Only(grid));
        else SetTarget(null);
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
