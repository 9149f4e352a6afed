namespace TwinKeeps.Engine;

/// <summary>Maps scene build indexes (and names) to the builders that create their objects.</summary>
public sealed class SceneTable
{
    private readonly Dictionary<int, (string name, Action<GameInstance> build)> builders = new();

    /// <summary>Frames an asynchronous load takes before the new scene replaces the old (at least 1).</summary>
    public int LoadFrames { get; set; } = 3;

    /// <summary>Registers the builder of a scene.</summary>
    public SceneTable Add(int buildIndex, string name, Action<GameInstance> build)
    {
        builders[buildIndex] = (name, build);
        return this;
    }

    /// <summary>True when a scene has the build index.</summary>
    public bool Has(int buildIndex) => builders.ContainsKey(buildIndex);

    /// <summary>The build index of a scene by name, or null.</summary>
    public int? IndexOf(string name)
    {
        foreach (var (k, v) in builders)
            if (string.Equals(v.name, name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    /// <summary>The name of the scene at a build index.</summary>
    public string NameOf(int buildIndex) => builders.TryGetValue(buildIndex, out var b) ? b.name : "";

    /// <summary>Every registered build index in ascending order.</summary>
    public IEnumerable<int> Indexes => builders.Keys.Order();

    internal void Build(GameInstance game, int buildIndex) => builders[buildIndex].build(game);
}

/// <summary>An asynchronous scene load: progress from 0 to 1 and a done flag.</summary>
public sealed class SceneLoad
{
    private readonly int frames;
    private int ticks;

    internal SceneLoad(int buildIndex, int frames)
    {
        BuildIndex = buildIndex;
        this.frames = Math.Max(1, frames);
    }

    /// <summary>The scene being loaded.</summary>
    public int BuildIndex { get; }

    /// <summary>Load progress from 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>True once the new scene is running.</summary>
    public bool IsDone { get; private set; }

    /// <summary>When false, the load stops at 0.9 and waits until it is set again.</summary>
    public bool AllowActivation { get; set; } = true;

    internal bool ReadyToSwitch => ticks >= frames && AllowActivation;

    internal void Tick()
    {
        ticks++;
        Progress = MathF.Min(0.9f, 0.9f * ticks / frames);
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }
}
