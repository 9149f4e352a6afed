using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Copies of templates kept for reuse, so things made and dropped many times a second (arrows, death
/// effects, sparks) do not copy a template each time. <see cref="Take"/> gives a hidden copy back,
/// shown again at the asked pose, or a new copy; <see cref="Return"/> hides a copy and keeps it. A reused
/// copy's components are not started again: they are shown again (OnActivated), which is where a
/// pooled component puts its runtime state back; their public fields are as the last use left them.
/// Particle effects that play on start play again.
/// A copy removed from the scene (by a scene change or <see cref="GameInstance.Remove"/>) is simply
/// forgotten.
/// </summary>
public sealed class ObjectPool : IFrameService
{
    private readonly GameInstance game;
    private readonly Dictionary<SceneObject, Stack<SceneObject>> free = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneObject obj, double at)> later = new();

    private ObjectPool(GameInstance game) => this.game = game;

    /// <summary>The pool of an instance, created and registered on first use.</summary>
    public static ObjectPool Of(GameInstance game) => game.GetOrAddService(g => new ObjectPool(g));

    /// <summary>Hidden copies waiting for reuse, over all templates.</summary>
    public int Waiting
    {
        get
        {
            var n = 0;
            foreach (var s in free.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>A copy of the template at a world pose (under a parent when given): a kept one when there is one.</summary>
    public SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (o.IsRemoved || o.RemovalPending) continue;
                o.Pooled = PoolState.InUse;
                o.Transform.SetParent(parent, false);
                o.Transform.Position = position;
                o.Transform.Rotation = rotation;
                o.SetActive(true);
                // effects that play when they first start play again for their next use
                foreach (var effect in o.GetComponentsInChildren<ParticleEffect>())
                    if (effect.PlayOnStart && effect.Started) effect.Play();
                return o;
            }
        var copy = game.Instantiate(template, position, rotation, parent);
        copy.PoolTemplate = template;
        copy.Pooled = PoolState.InUse;
        return copy;
    }

    /// <summary>Hides a copy made by <see cref="Take"/> and keeps it for the next take, now or after game seconds.</summary>
    public void Return(SceneObject obj, float delaySeconds = 0f)
    {
        if (obj.PoolTemplate is null) throw new InvalidOperationException($"'{obj.Name}' was not taken from a pool.");
        if (obj.IsRemoved || obj.Pooled != PoolState.InUse) return;
        if (delaySeconds > 0f)
        {
            obj.Pooled = PoolState.Returning;
            later.Add((obj, game.Time.GameSeconds + delaySeconds));
            return;
        }
        Keep(obj);
    }

    private void Keep(SceneObject obj)
    {
        obj.Pooled = PoolState.Waiting;
        obj.SetActive(false);
        if (!free.TryGetValue(obj.PoolTemplate!, out var stack)) free[obj.PoolTemplate!] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }

    /// <inheritdoc />
    public bool StepsWithGame => true;

    /// <inheritdoc />
    public void FrameStep(GameInstance g)
    {
        for (var i = 0; i < later.Count; i++)
        {
            var (obj, at) = later[i];
            if (g.Time.GameSeconds + 1e-9 < at) continue;
            later.RemoveAt(i--);
            if (!obj.IsRemoved && obj.Pooled == PoolState.Returning) Keep(obj);
        }
    }

    /// <inheritdoc />
    public void OnSceneChanging(GameInstance g)
    {
        free.Clear();
        later.Clear();
    }
}

internal enum PoolState : byte
{
    None,
    InUse,
    Returning,
    Waiting,
}
