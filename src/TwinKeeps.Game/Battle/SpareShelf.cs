using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// Hidden copies of templates waiting to be shown again, per template, with how many of each the scene asked
/// to be kept and how many it copied. Belongs to one scene: the first use after a new scene's build forgets
/// the copies of the one before (they went with it).
/// </summary>
internal sealed class SpareShelf<T> where T : Component
{
    private readonly Dictionary<SceneObject, Stack<T>> free = new();
    private readonly Dictionary<SceneObject, (int asked, int copies)> counts = new();
    private int scene = -1;

    /// <summary>Copies waiting, all templates together.</summary>
    public int Waiting
    {
        get
        {
            var n = 0;
            foreach (var s in free.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>Forgets what an earlier scene kept; call before every use.</summary>
    public void NoteScene(GameInstance game)
    {
        if (scene == game.Scene.Builds) return;
        scene = game.Scene.Builds;
        free.Clear();
        counts.Clear();
    }

    /// <summary>How many copies of the template the scene asked to be kept, and how many it made.</summary>
    public (int asked, int copies) Counts(SceneObject template) => counts.GetValueOrDefault(template);

    public void SetCounts(SceneObject template, int asked, int copies) => counts[template] = (asked, copies);

    /// <summary>Counts one more copy of the template made in the scene.</summary>
    public void CountCopy(SceneObject template)
    {
        var (asked, copies) = Counts(template);
        counts[template] = (asked, copies + 1);
    }

    public Stack<T> StackOf(SceneObject template)
    {
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<T>();
        return stack;
    }

    /// <summary>A waiting copy of the template, or null when none is left.</summary>
    public T? Take(SceneObject template)
    {
        if (!free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var c = stack.Pop();
            if (!c.Object.IsRemoved) return c;
        }
        return null;
    }
}
