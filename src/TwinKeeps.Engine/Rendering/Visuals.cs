namespace TwinKeeps.Engine;

/// <summary>
/// Draws a figure or prop from the game's model kit on its object. <see cref="Model"/> names a model
/// of the kit (for example "swordsman", "archer", "castle", "tree"); the kit poses jointed figures from
/// the animation controller on the same object or a parent.
/// </summary>
public sealed class ModelRenderer : Component, IDrawn
{
    int IDrawn.DrawSlot { get; set; } = -1;

    /// <inheritdoc />
    protected internal override void OnActivated() => DrawRegistry.Of(Game).Models.Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => DrawRegistry.Of(Game).Models.Remove(this);

    /// <summary>The model kit id.</summary>
    public string Model = "box";
    /// <summary>Main tint (side colour for units).</summary>
    public Color Tint = Color.White;
    /// <summary>Second colour (trim, flags, robes).</summary>
    public Color Accent = Color.Gray;
    /// <summary>Extra uniform scale of the model.</summary>
    public float Scale = 1f;
    /// <summary>Hidden renderers draw nothing.</summary>
    public bool Visible = true;
    /// <summary>Casts a blob shadow on the ground.</summary>
    public bool CastsShadow = true;
    /// <summary>A variant of the model: "enemy" or "player" forces the side's flag and emblem shape; "plain" drops the road from the ground.</summary>
    public string Variant = "";

    internal AnimationController? PoseSource;
    internal long PoseLookedAt = long.MinValue;
    // the detail the main view drew it in last (a figure on the edge between two keeps the one it had)
    internal ModelDetail LastDetail = ModelDetail.Full;
}

/// <summary>Kinds of light.</summary>
public enum LightKind
{
    /// <summary>The sun: a directional light along the object's forward axis.</summary>
    Sun,
    /// <summary>A cone along the object's forward axis.</summary>
    Spot,
    /// <summary>A point light.</summary>
    Point,
}

/// <summary>A light on a scene object.</summary>
public sealed class Light : Component, IDrawn
{
    int IDrawn.DrawSlot { get; set; } = -1;

    /// <inheritdoc />
    protected internal override void OnActivated() => DrawRegistry.Of(Game).Lights.Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => DrawRegistry.Of(Game).Lights.Remove(this);

    /// <summary>What kind of light.</summary>
    public LightKind Kind = LightKind.Sun;
    /// <summary>Colour of the light.</summary>
    public Color Color = Color.White;
    /// <summary>Brightness multiplier.</summary>
    public float Intensity = 1f;
    /// <summary>Full cone angle in degrees (spot lights).</summary>
    public float SpotAngle = 30f;
    /// <summary>Reach in world units (spot and point lights).</summary>
    public float Range = 10f;
}

/// <summary>
/// A particle effect on a scene object ("dust", "sparks", "death", "spawn", "explosion", "smoke").
/// Play starts it, Stop ends emission; IsPlaying is true while it emits or particles remain.
/// </summary>
public sealed class ParticleEffect : Component, IDrawn
{
    int IDrawn.DrawSlot { get; set; } = -1;

    /// <inheritdoc />
    protected internal override void OnActivated() => DrawRegistry.Of(Game).Effects.Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => DrawRegistry.Of(Game).Effects.Remove(this);

    /// <summary>Keeps room among the drawn effects for <paramref name="more"/> still to be shown (a pool's hidden copies).</summary>
    public static void ReserveShown(GameInstance game, int more) => DrawRegistry.Of(game).Effects.Reserve(more);

    /// <summary>The effect's kind.</summary>
    public string Kind = "dust";
    /// <summary>Emission time in seconds for one play (ignored when looping).</summary>
    public float Duration = 1f;
    /// <summary>Lifetime of a particle in seconds.</summary>
    public float ParticleLifetime = 0.8f;
    /// <summary>Emits until stopped.</summary>
    public bool Loop;
    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnStart = true;
    /// <summary>Tint of the particles.</summary>
    public Color Color = Color.White;
    /// <summary>Size multiplier.</summary>
    public float Size = 1f;

    private double startedAt = double.NegativeInfinity;
    private double stoppedAt = double.NegativeInfinity;
    private bool emitting;

    /// <summary>True while emitting or while emitted particles are still alive.</summary>
    public bool IsPlaying => emitting && (Loop || Game.Time.GameSeconds - startedAt < Duration) ||
                             Game.Time.GameSeconds - EmissionEnd < ParticleLifetime;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => emitting && (Loop || Game.Time.GameSeconds - startedAt < Duration);

    /// <summary>Game time the current play started.</summary>
    public double StartedAt => startedAt;

    /// <summary>Game time emission ends or ended (now while a loop emits); particles born before it may still live.</summary>
    public double EmissionEndTime => EmissionEnd;

    private double EmissionEnd => emitting ? (Loop ? Game.Time.GameSeconds : startedAt + Duration) : stoppedAt;

    /// <summary>Starts (or restarts) the effect.</summary>
    public void Play()
    {
        startedAt = Game.Time.GameSeconds;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles fade out.</summary>
    public void Stop()
    {
        if (!emitting) return;
        stoppedAt = Math.Min(Game.Time.GameSeconds, Loop ? Game.Time.GameSeconds : startedAt + Duration);
        emitting = false;
    }

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }
}
