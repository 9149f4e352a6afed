namespace TwinKeeps.Engine;

/// <summary>
/// The active things a game draws (models, particle effects, world bars, lights, cameras), kept up to
/// date as they are activated and deactivated, so gathering a frame visits those and nothing else: a
/// big battle's field holds tens of thousands of objects that draw nothing themselves.
/// </summary>
internal sealed class DrawRegistry
{
    public readonly DrawSet<ModelRenderer> Models = new();
    public readonly DrawSet<ParticleEffect> Effects = new();
    public readonly DrawSet<WorldBar> Bars = new();
    public readonly DrawSet<Light> Lights = new();
    public readonly DrawSet<Camera> Cameras = new();

    public static DrawRegistry Of(GameInstance game) => game.Statics<DrawRegistry>();
}

/// <summary>A component that is kept in a <see cref="DrawSet{T}"/> while active.</summary>
internal interface IDrawn
{
    /// <summary>Its place in the set, -1 while not in it.</summary>
    int DrawSlot { get; set; }
}

/// <summary>
/// Components in the order they were activated. Leaving leaves a hole that the next
/// <see cref="CopyTo"/> closes, so the order stays that of activation.
/// </summary>
internal sealed class DrawSet<T> where T : Component, IDrawn
{
    private T?[] items = new T?[64];
    private int count;
    private int holes;

    public int Count => count - holes;

    public void Add(T c)
    {
        if (c.DrawSlot >= 0) return;
        // without a renderer to close the holes (headless), a full array with many holes closes them itself
        if (count == items.Length && holes >= count / 4) CloseHoles();
        if (count == items.Length) Array.Resize(ref items, count * 2);
        c.DrawSlot = count;
        items[count++] = c;
    }

    // room for more members to come without growing (as doubling would give it)
    public void Reserve(int more)
    {
        var need = count + more;
        if (items.Length < need) Array.Resize(ref items, Math.Max(need, items.Length * 2));
    }

    public void Remove(T c)
    {
        var slot = c.DrawSlot;
        c.DrawSlot = -1;
        if ((uint)slot >= (uint)count || !ReferenceEquals(items[slot], c)) return;
        items[slot] = null;
        holes++;
    }

    /// <summary>Appends the members to <paramref name="into"/> in activation order, closing the holes on the way.</summary>
    public void CopyTo(List<T> into)
    {
        CloseHoles();
        for (var i = 0; i < count; i++) into.Add(items[i]!);
    }

    private void CloseHoles()
    {
        if (holes == 0) return;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            if (c is null) continue;
            c.DrawSlot = kept;
            items[kept++] = c;
        }
        Array.Clear(items, kept, count - kept);
        count = kept;
        holes = 0;
    }
}
