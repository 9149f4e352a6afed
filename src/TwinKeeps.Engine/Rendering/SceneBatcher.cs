using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Gathers what one camera sees into two batches: solid geometry (models and ground, lit) and
/// see-through geometry (blob shadows and particles). Runs without a window, so tests and benchmarks
/// can look at what would be drawn.
/// </summary>
public sealed class SceneBatcher
{
    private readonly List<ModelRenderer> models = new();
    private readonly List<ParticleEffect> effects = new();
    private readonly List<Light> lights = new();
    private readonly List<Camera> cameras = new();
    private readonly List<WorldBar> bars = new();
    private readonly Vector4[] planes = new Vector4[6];

    private readonly List<MeshBatch> solids = [new()];
    private readonly List<MeshBatch> translucents = [new() { CullBackFaces = false }];
    private readonly List<MeshBatch> glasses = [new()];
    private int slices = 1;

    /// <summary>Solid, lit geometry (the first slice; the ground and particles go here).</summary>
    public MeshBatch Solid => solids[0];

    /// <summary>See-through geometry drawn after the solids without writing depth (the first slice).</summary>
    public MeshBatch Translucent => translucents[0];

    /// <summary>The solid batches of the last build: models are gathered in slices on several threads.</summary>
    public IReadOnlyList<MeshBatch> SolidBatches { get; }

    /// <summary>Lit see-through models (a tint with alpha below 1) of the last build, drawn after the solids.</summary>
    public IReadOnlyList<MeshBatch> GlassBatches { get; }

    /// <summary>The see-through batches of the last build.</summary>
    public IReadOnlyList<MeshBatch> TranslucentBatches { get; }

    /// <summary>The world bars of the last build, drawn last, over the see-through geometry.</summary>
    public MeshBatch Bars => barBatches[0];

    /// <summary>The world bars' batch as a list, for drawing.</summary>
    public IReadOnlyList<MeshBatch> BarBatches => barBatches;

    private readonly MeshBatch[] barBatches = [new() { CullBackFaces = false }];

    /// <summary>Solid vertices of the last build, over all slices.</summary>
    public int SolidVertexCount => Vertices(solids) + Vertices(glasses);

    /// <summary>See-through vertices of the last build, over all slices, bars included.</summary>
    public int TranslucentVertexCount => Vertices(translucents) + Bars.VertexCount;

    private int Vertices(List<MeshBatch> batches)
    {
        var n = 0;
        for (var i = 0; i < slices; i++) n += batches[i].VertexCount;
        return n;
    }

    public SceneBatcher()
    {
        SolidBatches = new FirstSlices(this, solids);
        GlassBatches = new FirstSlices(this, glasses);
        TranslucentBatches = new FirstSlices(this, translucents);
    }

    // the batches of the slices the last build used, without a copy
    private sealed class FirstSlices(SceneBatcher owner, List<MeshBatch> all) : IReadOnlyList<MeshBatch>
    {
        public int Count => owner.slices;
        public MeshBatch this[int index] => (uint)index < (uint)owner.slices ? all[index] : throw new ArgumentOutOfRangeException(nameof(index));
        public IEnumerator<MeshBatch> GetEnumerator()
        {
            for (var i = 0; i < owner.slices; i++) yield return all[i];
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Pixels a thing one unit tall covers at a distance of one unit (for leaving out detail far away); 0 keeps all detail.</summary>
    public float PixelsPerUnit;

    /// <summary>Blob shadows are drawn only for models closer to the eye than this (the quality settings' shadow distance; 0 draws none).</summary>
    public float ShadowDistance = float.PositiveInfinity;

    /// <summary>Models smaller on screen than this many pixels are drawn without their small parts.</summary>
    public float DetailPixels = 70f;

    /// <summary>Figures smaller on screen than this many pixels are drawn with their few largest parts only (0: never).</summary>
    public float FarPixels = 28f;

    /// <summary>Figures smaller on screen than this many pixels are drawn as a few still blocks (0: never).</summary>
    public float SpeckPixels = 15f;

    /// <summary>The most slices a build gathers at once, each on a thread of its own (a big battle's field takes them all).</summary>
    public int MaxSlices = Math.Min(8, Environment.ProcessorCount);

    /// <summary>
    /// True for the view a player looks at: a figure whose size on screen lies within a tenth of a detail
    /// step of where it was keeps the detail it had (a camera that shakes or creeps makes no figure
    /// flicker between two); a small extra view (a minimap) neither uses nor changes what was kept.
    /// </summary>
    public bool KeepsDetail;

    /// <summary>Thins out and simplifies particle effects that are small on screen.</summary>
    public bool ThinFarParticles = true;

    /// <summary>Bars hanging in the world (<see cref="WorldBar"/>: a hurt unit's health) drawn by the last build.</summary>
    public int WorldBarsDrawn { get; private set; }

    /// <summary>The lights of the pass.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>Models drawn by the last build (after culling).</summary>
    public int ModelsDrawn { get; private set; }

    /// <summary>Figures of the last build in each detail (indexed by <see cref="ModelDetail"/>; benchmarks show it).</summary>
    public int[] FiguresByDetail { get; } = new int[4];

    private int[] sliceDetails = new int[4];

    /// <summary>Enabled cameras of the scene found by the last <see cref="Collect"/>, in drawing order (depth, then the order they were shown in).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Finds the scene's visible models, effects, lights and cameras.</summary>
    public void Collect(GameInstance game)
    {
        models.Clear();
        effects.Clear();
        lights.Clear();
        cameras.Clear();
        bars.Clear();
        var drawn = DrawRegistry.Of(game);
        drawn.Models.CopyTo(models);
        models.RemoveAll(static m => !m.Visible);
        drawn.Effects.CopyTo(effects);
        drawn.Lights.CopyTo(lights);
        drawn.Cameras.CopyTo(cameras);
        drawn.Bars.CopyTo(bars);
        // by depth; stable: equal depths keep the order they were shown in
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            for (; j >= 0 && cameras[j].Depth > c.Depth; j--) cameras[j + 1] = cameras[j];
            cameras[j + 1] = c;
        }
    }

    /// <summary>Sets up the lights from the collected Light components and the ambient colour.</summary>
    public void SetupLights(Vector3 ambient)
    {
        Lighting.Ambient = ambient;
        Lighting.ClearLocals();
        var sunSet = false;
        foreach (var l in lights)
        {
            var col = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            switch (l.Kind)
            {
                case LightKind.Sun when !sunSet:
                    Lighting.SunDirection = Vector3.Normalize(l.Transform.Forward);
                    Lighting.SunColor = col * 0.75f;
                    sunSet = true;
                    break;
                case LightKind.Spot:
                    Lighting.AddLocal(l.Transform.Position, l.Transform.Forward, col, l.SpotAngle, l.Range, true);
                    break;
                case LightKind.Point:
                    Lighting.AddLocal(l.Transform.Position, Vector3.Zero, col, 360, l.Range, false);
                    break;
            }
        }
        if (!sunSet)
        {
            Lighting.SunDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));
            Lighting.SunColor = new Vector3(0.72f, 0.68f, 0.6f);
        }
    }

    /// <summary>Fills the batches for a view from <paramref name="eye"/> with a view-projection matrix (for culling).</summary>
    public void Build(GameInstance game, Vector3 eye, Vector3 camRight, Vector3 camUp, in Matrix4x4 viewProjection)
    {
        // this thread takes a slice only when it comes free first: its scratch is made now, not some frame later
        ModelKit.PrepareScratch();
        ExtractPlanes(viewProjection);
        var count = models.Count;
        slices = Math.Clamp((count + effects.Count) / 150, 1, Math.Max(1, MaxSlices));
        while (solids.Count < slices)
        {
            solids.Add(new MeshBatch());
            translucents.Add(new MeshBatch { CullBackFaces = false });
            glasses.Add(new MeshBatch());
        }
        for (var i = 0; i < slices; i++)
        {
            solids[i].Clear();
            translucents[i].Clear();
            glasses[i].Clear();
            solids[i].Eye = eye;
            translucents[i].Eye = eye;
            glasses[i].Eye = eye;
            solids[i].Lighting = Lighting;
            glasses[i].Lighting = Lighting;
            translucents[i].Lighting = null;
        }
        var frame = game.Time.FrameCount;
        var now = (float)game.Time.GameSeconds;
        // look up pose sources here, on the game's thread; the slices only read
        foreach (var m in models)
            if (ModelKit.Get(m.Model).IsFigure) PoseSourceOf(m, frame);
        sliceEye = eye;
        sliceRight = camRight;
        sliceUp = camUp;
        sliceNow = now;
        sliceGameNow = game.Time.GameSeconds;
        if (sliceDetails.Length < slices * 4) sliceDetails = new int[slices * 4];
        Array.Clear(sliceDetails);
        if (slices == 1)
        {
            RunSlice(0);
            ModelsDrawn = slicesDrawn[0];
        }
        else
        {
            RunSlices();
            var sum = 0;
            for (var k = 0; k < slices; k++) sum += slicesDrawn[k];
            ModelsDrawn = sum;
        }
        Array.Clear(FiguresByDetail);
        for (var k = 0; k < slices * 4; k++) FiguresByDetail[k % 4] += sliceDetails[k];
        WorldBarsDrawn = DrawWorldBars(eye, camRight, camUp);
    }

    // what the slices of a build share (set before they start)
    private Vector3 sliceEye, sliceRight, sliceUp;
    private float sliceNow;
    private double sliceGameNow;
    private int[] slicesDrawn = new int[1];

    private void RunSlice(int k)
    {
        int count = models.Count, fx = effects.Count;
        slicesDrawn[k] = BuildSlice(k, count * k / slices, count * (k + 1) / slices, sliceEye, sliceNow);
        DrawEffects(k, fx * k / slices, fx * (k + 1) / slices, sliceEye, sliceRight, sliceUp, sliceGameNow);
    }

    // The slices of a build on pool threads and this one, with nothing allocated per frame.
    private readonly WorkerChunks workers = new();
    private Action<int>? runSlice;

    private void RunSlices()
    {
        if (slicesDrawn.Length < slices) slicesDrawn = new int[slices];
        workers.Run(slices, slices, runSlice ??= RunSlice);
    }

    private void DrawEffects(int slice, int from, int to, Vector3 eye, Vector3 right, Vector3 up, double now)
    {
        var batch = translucents[slice];
        for (var i = from; i < to; i++)
        {
            var e = effects[i];
            if (!e.IsPlaying) continue;
            var p = e.Transform.Position;
            if (!SphereVisible(p, 4f * MathF.Max(1f, e.Size))) continue;
            var perUnit = PixelsPerUnit > 0 && ThinFarParticles ? PixelsPerUnit / MathF.Max(0.1f, Vector3.Distance(eye, p)) : 0f;
            ParticleLook.Of(e.Kind).Draw(batch, e, p, right, up, now, perUnit);
        }
    }

    private WorldBar[] barOrder = [];
    private float[] barDistance = [];

    private static readonly uint BarEdge = MeshBatch.Pack(new Color(0, 0, 0, 0.6f));

    /// <summary>Smallest size on screen of a world bar, in pixels of a 720 pixel high view: a bar stays readable far away.</summary>
    public Vector2 WorldBarMinPixels = new(14, 3);

    /// <summary>The view's height over 720 pixels, at least 1 (sizes given in pixels grow with a larger window).</summary>
    public float PixelScale = 1f;

    // Bars hanging in the world: a hurt unit's health, facing the camera, only while neither full nor
    // empty; a dark edge, the fill in the bar's colour with a light top edge and the rest in a deep shade of it.
    private int DrawWorldBars(Vector3 eye, Vector3 right, Vector3 up)
    {
        var drawn = 0;
        var batch = Bars;
        batch.Clear();
        batch.Eye = eye;
        var toward = Vector3.Normalize(Vector3.Cross(right, up));
        // farthest first, so a nearer bar is drawn whole over one behind it
        var shown = 0;
        if (barOrder.Length < bars.Count)
        {
            barOrder = new WorldBar[bars.Count * 2];
            barDistance = new float[bars.Count * 2];
        }
        foreach (var s in bars)
        {
            if (!s.PartFull) continue;
            var p = s.Transform.Position;
            if (!SphereVisible(p, 1f)) continue;
            barOrder[shown] = s;
            barDistance[shown++] = -Vector3.DistanceSquared(eye, p);
        }
        Array.Sort(barDistance, barOrder, 0, shown);
        for (var i = 0; i < shown; i++)
        {
            var s = barOrder[i];
            barOrder[i] = null!;
            var p = s.Transform.Position;
            var size = new Vector2(MathF.Max(0.01f, s.Size.X), MathF.Max(0.005f, s.Size.Y));
            var distance = Vector3.Distance(eye, p);
            if (PixelsPerUnit > 0)
            {
                // at least the smallest readable size on screen
                var perUnit = PixelsPerUnit / MathF.Max(0.1f, distance);
                size = Vector2.Max(size, WorldBarMinPixels * PixelScale / perUnit);
            }
            var fill = MeshBatch.Pack(s.Fill);
            // the empty part a deep shade of the side's colour, so even a nearly empty bar shows whose it is
            var track = MeshBatch.Pack(Color.Lerp(s.Fill.Shade(-0.7f), UiTheme.Current.Track, 0.35f).WithAlpha(0.9f));
            var light = MeshBatch.Pack(s.Fill.Shade(0.35f));
            var half = size * 0.5f;
            var rim = size.Y * 0.15f;
            // each layer a hair nearer the eye than the one before
            var lift = toward * (-0.002f * distance);
            Rect(batch, p, right, up, -half.X - rim, half.X + rim, -half.Y - rim, half.Y + rim, BarEdge);
            var x1 = -half.X + size.X * s.Fraction;
            Rect(batch, p + lift, right, up, x1, half.X, -half.Y, half.Y, track);
            Rect(batch, p + lift, right, up, -half.X, x1, -half.Y, half.Y, fill);
            Rect(batch, p + lift * 2, right, up, -half.X, x1, half.Y - size.Y * 0.18f, half.Y, light);
            drawn++;
        }
        return drawn;
    }

    private static void Rect(MeshBatch batch, Vector3 at, Vector3 right, Vector3 up, float x0, float x1, float y0, float y1, uint color) =>
        batch.Quad(at + right * x0 + up * y0, at + right * x1 + up * y0, at + right * x1 + up * y1, at + right * x0 + up * y1, color);

    private static readonly uint ShadowInner = MeshBatch.Pack(new Color(0.05f, 0.07f, 0.05f, 0.42f));
    private static readonly uint ShadowOuter = MeshBatch.Pack(new Color(0.05f, 0.07f, 0.05f, 0f));

    private int BuildSlice(int slice, int from, int to, Vector3 eye, float now)
    {
        var solidBatch = solids[slice];
        var glass = glasses[slice];
        var translucent = translucents[slice];
        var drawn = 0;
        for (var i = from; i < to; i++)
        {
            var m = models[i];
            var def = ModelKit.Get(m.Model);
            var t = m.Transform;
            var world = Matrix4x4.CreateScale(m.Scale) * t.LocalToWorld;
            var lossy = t.LossyScale;
            var scale = MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Z)) * m.Scale;
            var pos = world.Translation;
            var radius = (MathF.Max(def.Height, def.Width) * 0.75f + 0.5f) * MathF.Max(scale, MathF.Abs(lossy.Y * m.Scale));
            var centre = pos + new Vector3(0, def.Height * 0.5f * scale, 0);
            if (!SphereVisible(centre, radius)) continue;
            drawn++;
            var state = "idle";
            var time = 0f;
            var detail = ModelDetail.Full;
            if (def.IsFigure)
            {
                if (m.PoseSource is { } anim)
                {
                    state = ModelKit.StateFor(anim.CurrentStateName);
                    time = anim.NormalizedTime;
                }
                if (PixelsPerUnit > 0)
                {
                    var dist = MathF.Max(0.1f, Vector3.Distance(eye, centre));
                    var pixels = def.Height * scale * PixelsPerUnit / dist;
                    detail = DetailFor(pixels);
                    if (KeepsDetail)
                    {
                        // on the edge of a step: up only past a tenth more than the step, down only a tenth below it
                        var kept = m.LastDetail;
                        if (detail < kept && DetailFor(pixels / 1.1f) >= kept) detail = kept;
                        else if (detail > kept && DetailFor(pixels * 1.1f) <= kept) detail = kept;
                        m.LastDetail = detail;
                    }
                }
                sliceDetails[slice * 4 + (int)detail]++;
            }
            ModelKit.Draw(m.Tint.A < 0.999f ? glass : solidBatch, m.Model, world, m.Tint, m.Accent, state, time, m.Variant, now, detail);
            if (m.CastsShadow && def.ShadowRadius > 0 && Vector3.DistanceSquared(eye, pos) < ShadowDistance * ShadowDistance)
                translucent.Disc(pos + new Vector3(0, 0.03f, 0), def.ShadowRadius * scale, ShadowInner, ShadowOuter, detail switch { ModelDetail.Full => 8, ModelDetail.Reduced => 6, _ => 4 });
        }
        return drawn;
    }

    private ModelDetail DetailFor(float pixels) =>
        pixels >= DetailPixels ? ModelDetail.Full : pixels >= FarPixels ? ModelDetail.Reduced
        : pixels >= SpeckPixels ? ModelDetail.Far : ModelDetail.Speck;

    private static AnimationController? PoseSourceOf(ModelRenderer m, long frame)
    {
        var src = m.PoseSource;
        if (m.PoseLookedAt != long.MinValue)
        {
            if (src is { IsRemoved: false }) return src;
            // look again now and then, for a controller added after the renderer
            if (src is null && frame - m.PoseLookedAt < 30) return null;
        }
        m.PoseLookedAt = frame;
        m.PoseSource = m.Object.GetComponentInParent<AnimationController>();
        return m.PoseSource;
    }

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // clip = v * M; visible where -w <= x, y <= w and 0 <= z <= w
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c3;
        planes[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            var len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-8f) planes[i] /= len;
        }
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }
}
