/*
 * Exercises the renderer's mesh building without a window, by reading back the vertex and colour
 * arrays it fills. Some tests draw straight into a MeshBatch through shapes, ModelKit or
 * ParticleLook. The scene tests create objects in a HeadlessHost, step it, then call Collect,
 * SetupLights where light matters, and Build on a SceneBatcher, and look at its batches and
 * counters. Crowd and Joined serve the comparison of sliced with unsliced builds. The allocation
 * tests read the byte counter of the current thread, so warm-up calls must come before the
 * measured ones.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// tests placed in the same collection.
/// </summary>
[Collection(nameof(AllocationChecks))]
public class BatchingTests
{
    /// <summary>
    /// Colours lie as four bytes per vertex, so vertex 4 starts at byte 16. Dividing by 255 brings
    /// each byte back to the 0 to 1 range of Color.
    /// </summary>
    private static Color ColorAt(MeshBatch b, int vertex) =>
        new(b.Colors[vertex * 4] / 255f, b.Colors[vertex * 4 + 1] / 255f, b.Colors[vertex * 4 + 2] / 255f, b.Colors[vertex * 4 + 3] / 255f);

    /// <summary>
    /// A face counts when the eye is outside its plane. Scaled to 2 by 1 by 3 about the origin, the
    /// box ends at x ±1, y ±0.5 and z ±1.5. The eye at (-4, 3, -5) is beyond one plane on each
    /// axis, which makes three faces; (0, 0, -5) is beyond the z plane alone, which makes one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, 1)]   // straight in front of one face
    [InlineData(-4f, 0f, -5f, 2)]  // off to one side
    [InlineData(-4f, 3f, -5f, 3)]  // from a corner
    public void A_box_sends_only_the_faces_the_eye_can_see(float x, float y, float z, int faces)
    {
        // Eye has to be set before Solid is called, because faces are dropped while the shape is
        // being added.
        var b = new MeshBatch { Eye = new Vector3(x, y, z) };
        b.Solid(ShapeKind.Box, Matrix4x4.CreateScale(2, 1, 3), Color.White);
        Assert.Equal(faces, b.QuadCount);
    }

    [Fact]
    public void The_sunlit_side_is_brighter_and_the_spot_light_brightens_only_its_cone()
    {
        // SunDirection is the way the light travels: towards +X and down. The -X face therefore
        // looks into the sun and the +X face looks away from it.
        var light = new SceneLighting { SunDirection = Vector3.Normalize(new Vector3(1, -1, 0)) };
        // From this eye, high above the box, culling would drop the side faces. With it off all
        // the faces are written, so fixed vertex numbers can be used below.
        var b = new MeshBatch { Eye = new Vector3(0, 10, 0.01f), Lighting = light, CullBackFaces = false };
        b.Solid(ShapeKind.Box, Matrix4x4.Identity, Color.Gray);
        // faces in order -X, +X, -Y, +Y...: the sun comes from -X above
        var minusX = ColorAt(b, 0).R;
        // Each face takes four vertices, so vertex 4 is the first corner of the second face.
        var plusX = ColorAt(b, 4).R;
        Assert.True(minusX > plusX + 0.1f, $"{minusX} vs {plusX}");

        // Read before the spot light is added, as the baseline for both checks that follow.
        var plain = light.LightAt(Vector3.UnitY, new Vector3(0, 0, 0));
        light.AddLocal(new Vector3(0, 5, 0), -Vector3.UnitY, Vector3.One, 40, 12, spot: true);
        Assert.True(light.LightAt(Vector3.UnitY, Vector3.Zero).X > plain.X + 0.3f);
        // Seen from the lamp at (0, 5, 0), the point (6, 0, 0) is about 50 degrees off its
        // downward axis. The comparison is exact, so outside the cone the spot must add nothing at
        // all, not merely a little.
        Assert.Equal(plain, light.LightAt(Vector3.UnitY, new Vector3(6, 0, 0)));
    }

    [Fact]
    public void The_gatherer_draws_what_is_in_front_poses_from_a_parent_controller_and_shadows_figures()
    {
        TestModels.Register();
        var host = new HeadlessHost();
        var game = host.Game;
        var unit = game.CreateObject("unit");
        var anim = unit.AddComponent<AnimationController>();
        anim.States.Add(new AnimationState { Name = "idle" });
        anim.States.Add(new AnimationState { Name = "death", Loop = false, ClipLength = 1 });
        // The renderer sits on a child that has no controller of its own, so the death pose can
        // reach the mesh only if the batcher looks up to the parent.
        var body = game.CreateObject("body", unit.Transform);
        var m = body.AddComponent<ModelRenderer>();
        m.Model = TestModels.Figure;
        var behind = game.CreateObject("behind");
        behind.Transform.Position = new Vector3(0, 0, 40); // behind the camera
        behind.AddComponent<ModelRenderer>().Model = TestModels.Tall;
        host.Frame();

        var eye = new Vector3(0, 2, 10);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.Zero, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 16f / 9, 0.3f, 500);
        var batcher = new SceneBatcher();
        // One batcher serves both calls. Positions can be longer than what is in use, so it is cut
        // to three floats per vertex, and ToArray makes a copy that the next Build cannot
        // overwrite.
        float[] Build()
        {
            batcher.Collect(game);
            batcher.SetupLights(Vector3.One * 0.5f);
            batcher.Build(game, eye, Vector3.UnitX, Vector3.UnitY, view * proj);
            return batcher.Solid.Positions.Take(batcher.Solid.VertexCount * 3).ToArray();
        }
        var standing = Build();
        // Two models are in the scene; the one at z 40 lies behind the eye at z 10, which looks
        // towards the origin, and must not be counted.
        Assert.Equal(1, batcher.ModelsDrawn);
        Assert.True(batcher.Translucent.VertexCount > 0, "a blob shadow under the figure");

        anim.Play("death");
        // 1.2 seconds outlasts the 1 second clip. As the state does not loop, the figure is then
        // held in its last pose.
        host.Seconds(1.2f);
        var fallen = Build();
        // Index modulo 3 equal to 1 picks the y values, so the highest points of the two poses are
        // compared.
        Assert.True(fallen.Where((_, i) => i % 3 == 1).Max() < standing.Where((_, i) => i % 3 == 1).Max() * 0.7f,
            "the fallen figure lies lower than it stood");
    }

    [Fact]
    public void The_gatherer_finds_what_is_shown_in_the_order_it_was_shown_and_not_what_was_hidden_or_removed()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        // Gives each unit a model and an effect on the object itself and a bar on a child, so that
        // the three kinds of drawable can be switched off separately or together.
        SceneObject Unit(string name)
        {
            var o = game.CreateObject(name);
            o.AddComponent<ModelRenderer>();
            var holder = game.CreateObject(name + " bar holder", o.Transform);
            holder.AddComponent<WorldBar>();
            o.AddComponent<ParticleEffect>();
            return o;
        }
        var a = Unit("a");
        var b = Unit("b");
        var c = Unit("c");
        game.CreateObject("cam").AddComponent<Camera>();
        game.CreateObject("sun").AddComponent<Light>();
        // The unit is made while activation is held and becomes shown once the scope ends. It must
        // be counted like the others, and comes after a, b and c in showing order.
        using (game.HoldActivation()) Unit("held");
        var batcher = new SceneBatcher();
        void Gather()
        {
            batcher.Collect(game);
            batcher.SetupLights(Vector3.One);
            batcher.Build(game, new Vector3(0, 5, -20), Vector3.UnitX, Vector3.UnitY, Matrix4x4.Identity);
        }
        Gather();
        Assert.Single(batcher.Cameras);
        Assert.Equal(4, batcher.ModelsDrawn);

        // Three ways to hide a model: the whole object inactive, the component disabled, and
        // Visible turned off. That leaves "held" as the one model drawn.
        b.SetActive(false);
        a.GetComponent<ModelRenderer>()!.Enabled = false;
        c.GetComponent<ModelRenderer>()!.Visible = false;
        Gather();
        Assert.Equal(1, batcher.ModelsDrawn);

        b.SetActive(true);
        a.GetComponent<ModelRenderer>()!.Enabled = true;
        // c goes for good along with its child, so its bar must leave the registry too.
        game.RemoveNow(c);
        host.Frame();
        var shown = DrawRegistry.Of(game);
        var list = new List<ModelRenderer>();
        shown.Models.CopyTo(list);
        // b shown again after a was: the order is that of showing
        Assert.Equal(["held", "b", "a"], list.Select(m => m.Name));
        var bars = new List<WorldBar>();
        shown.Bars.CopyTo(bars);
        // The bars of a, b and held. Disabling a's renderer left its bar alone, and b's came back
        // with its object.
        Assert.Equal(3, bars.Count);
        var effects = new List<ParticleEffect>();
        shown.Effects.CopyTo(effects);
        // This order differs from that of the models because a's effect was not switched off and
        // kept its first place. b's left the list with its object and was put at the end on
        // return.
        Assert.Equal(["a", "held", "b"], effects.Select(e => e.Name));
    }

    [Fact]
    public void The_ground_covers_its_object_scale_and_see_through_tints_are_drawn_after_the_solids()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var field = game.CreateObject("field");
        // The ground mesh is a unit square about the origin, so this scale must give x from -20 to
        // 20 and z from -50 to 50, as checked below.
        field.Transform.LocalScale = new Vector3(40, 1, 100);
        field.AddComponent<ModelRenderer>().Model = "ground";
        var area = game.CreateObject("area");
        var am = area.AddComponent<ModelRenderer>();
        am.Model = "area";
        am.Tint = new Color(0.2f, 0.4f, 0.9f, 0.3f);
        area.Transform.Position = new Vector3(0, 0, 10);
        host.Frame();

        // The eye is one unit off the vertical because a view straight down would be parallel to
        // the up vector and leave the look-at matrix undefined. At height 120 the whole field fits
        // in the view.
        var eye = new Vector3(0, 120, -1);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.Zero, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1.2f, 16f / 9, 0.3f, 500);
        var batcher = new SceneBatcher();
        batcher.Collect(game);
        batcher.SetupLights(Vector3.One * 0.5f);
        batcher.Build(game, eye, Vector3.UnitX, Vector3.UnitY, view * proj);

        var ground = batcher.Solid;
        var xs = Enumerable.Range(0, ground.VertexCount).Select(i => ground.Positions[i * 3]).ToArray();
        var zs = Enumerable.Range(0, ground.VertexCount).Select(i => ground.Positions[i * 3 + 2]).ToArray();
        Assert.Equal(-20f, xs.Min(), 3);
        Assert.Equal(20f, xs.Max(), 3);
        Assert.Equal(-50f, zs.Min(), 3);
        Assert.Equal(50f, zs.Max(), 3);

        var glass = batcher.GlassBatches.Single();
        Assert.True(glass.VertexCount > 0, "the see-through area is in the glass batch");
        // Colors[3] is the alpha byte of the first vertex. A tint alpha of 0.3 is about 76 of 255;
        // the range leaves room for small changes while ruling out an opaque result.
        Assert.InRange(glass.Colors[3], (byte)60, (byte)100); // its alpha survives lighting
    }

    [Fact]
    public void A_particle_effect_shows_particles_while_playing_and_none_once_they_have_died()
    {
        var host = new HeadlessHost();
        var e = host.Game.CreateObject("fx").AddComponent<ParticleEffect>();
        e.Kind = "sparks";
        // Without this the effect could start in the first frame, and the check for zero quads
        // before Play would fail.
        e.PlayOnStart = false;
        e.ParticleLifetime = 0.5f;
        host.Frame();
        // Draws into a fresh batch each time, so the count covers just the particles alive at the
        // current game time.
        int Quads()
        {
            var b = new MeshBatch();
            ParticleLook.Of(e.Kind).Draw(b, e, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, host.Game.Time.GameSeconds);
            return b.QuadCount;
        }
        Assert.Equal(0, Quads());
        e.Play();
        host.Frames(2);
        Assert.True(e.IsPlaying);
        // The sparks look puts out three quads for each particle of its burst.
        Assert.Equal(ParticleLook.Sparks.Burst * 3, Quads());
        // Well past the 0.5 second lifetime. An effect that does not loop must end by itself, with
        // no call to Stop.
        host.Seconds(1.6f);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, Quads());

        e.Loop = true;
        e.Play();
        host.Seconds(1f);
        Assert.True(Quads() > 0);
        e.Stop();
        // The wait is a little longer than one lifetime, so particles born just before Stop have
        // had time to die.
        host.Seconds(0.6f);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, Quads());
    }

    /// <summary>
    /// The bar's maximum is 10. A value of 5 is part full and drawn; 10 is full, and 0 and -2 are
    /// empty, so these are left out even though the bar is shown. In the last row the value would
    /// do, but the bar was not shown.
    /// </summary>
    [Theory]
    [InlineData(5f, true, true)]
    [InlineData(10f, true, false)]
    [InlineData(0f, true, false)]
    [InlineData(-2f, true, false)]
    [InlineData(5f, false, false)]
    public void A_bar_hanging_in_the_world_is_drawn_with_the_scene_only_while_shown_and_part_full(float value, bool shown, bool drawn)
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var holder = game.CreateObject("Health");
        holder.Transform.Position = new Vector3(0, 2, 0);
        var bar = game.CreateObject("Healthbar");
        bar.Transform.SetParent(holder.Transform, false);
        var worldBar = bar.AddComponent<WorldBar>();
        worldBar.Reset(10);
        worldBar.Fill = Color.Hex("#3B7DD8");
        worldBar.Holder = holder;
        // The holder starts inactive, so the ActiveSelf check below tells Show, which must switch
        // the holder on, from a plain assignment to Value, which must not.
        holder.SetActive(false);
        if (shown) worldBar.Show(value);
        else worldBar.Value = value;
        host.Frame();
        Assert.Equal(shown, holder.ActiveSelf);

        var eye = new Vector3(0, 4, -10);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.Zero, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 16f / 9, 0.3f, 500);
        var batcher = new SceneBatcher { PixelsPerUnit = 600 };
        batcher.Collect(game);
        batcher.SetupLights(Vector3.One * 0.5f);
        var (right, up) = RenderMath.CameraAxes(view);
        batcher.Build(game, eye, right, up, view * proj);
        Assert.Equal(drawn ? 1 : 0, batcher.WorldBarsDrawn);
        Assert.Equal(drawn, batcher.Bars.VertexCount > 0);
        if (!drawn) return;
        // the fill is the bar's colour, half way across: the quads face the camera
        var fill = MeshBatch.Pack(worldBar.Fill);
        var colors = batcher.Bars.Colors;
        var pos = batcher.Bars.Positions;
        var xs = new List<float>();
        // Reads the four colour bytes of a vertex as one number to compare with the packed fill.
        // The match is exact, so the fill must reach the batch unchanged by lighting. Positions
        // are projected on the camera's right axis to measure width as seen on screen.
        for (var v = 0; v < batcher.Bars.VertexCount; v++)
            if (BitConverter.ToUInt32(colors, v * 4) == fill) xs.Add(Vector3.Dot(new Vector3(pos[v * 3], pos[v * 3 + 1], pos[v * 3 + 2]), right));
        // Four vertices mean that the fill is a single quad. Its width is half of Size.X, since
        // the value is 5 of 10.
        Assert.Equal(4, xs.Count);
        Assert.Equal(worldBar.Size.X * 0.5f, xs.Max() - xs.Min(), 2);
    }

    [Fact]
    public void Nearer_bars_are_drawn_after_farther_ones()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var fills = new[] { Color.Hex("#3B7DD8"), Color.Hex("#D0463B"), Color.Hex("#E8C040") };
        // With the eye at z -10 these lie 12, 18 and 15 units away in depth, so drawing from far
        // to near gives the order 1, 2, 0.
        float[] depths = [2f, 8f, 5f];
        for (var i = 0; i < 3; i++)
        {
            var bar = game.CreateObject("Healthbar " + i).AddComponent<WorldBar>();
            bar.Transform.Position = new Vector3(0, 2, depths[i]);
            bar.Reset(10);
            bar.Fill = fills[i];
            bar.Show(5);
        }
        host.Frame();
        var eye = new Vector3(0, 4, -10);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.Zero, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 16f / 9, 0.3f, 500);
        var batcher = new SceneBatcher { PixelsPerUnit = 600 };
        batcher.Collect(game);
        var (right, up) = RenderMath.CameraAxes(view);
        batcher.Build(game, eye, right, up, view * proj);
        // Bars share one batch, and their different fill colours tell them apart. The lower the
        // first vertex with that colour, the earlier the bar is drawn.
        int FirstVertexOf(Color c)
        {
            var packed = MeshBatch.Pack(c);
            for (var v = 0; v < batcher.Bars.VertexCount; v++)
                if (BitConverter.ToUInt32(batcher.Bars.Colors, v * 4) == packed) return v;
            return -1;
        }
        var order = new[] { 0, 1, 2 }.OrderBy(i => FirstVertexOf(fills[i])).ToArray();
        Assert.Equal([1, 2, 0], order);
    }

    /// <summary>
    /// Model, pose, time and eye stay the same between calls, so a difference in the count comes
    /// from the detail alone.
    /// </summary>
    private static int Vertices(string model, ModelDetail detail)
    {
        var b = new MeshBatch { Eye = new Vector3(0, 5, -20) };
        ModelKit.Draw(b, model, Matrix4x4.Identity, Color.White, Color.Gray, "walk", 0.3f, detail: detail);
        return b.VertexCount;
    }

    [Theory]
    [InlineData(TestModels.Figure)]
    [InlineData(TestModels.Armoured)]
    public void Far_figures_are_drawn_with_fewer_plain_parts_that_keep_the_side_colour(string id)
    {
        TestModels.Register();
        var full = Vertices(id, ModelDetail.Full);
        var far = Vertices(id, ModelDetail.Far);
        var speck = Vertices(id, ModelDetail.Speck);
        Assert.True(speck > 0 && speck < far && far <= full, $"speck {speck}, far {far}, full {full}");
        var model = ModelKit.Get(id);
        // Both reduced models are held to cheap shapes, and at least one part must take the tint,
        // or units of different sides could not be told apart at a distance.
        foreach (var parts in new[] { model.FarParts, model.SpeckParts })
        {
            Assert.All(parts, p => Assert.True(p.Shape is ShapeKind.Box or ShapeKind.Pyramid or ShapeKind.Wedge));
            Assert.Contains(parts, p => p.Color == PartColor.Tint);
        }
        // Equal counts mean that no joint carries more than one far part.
        Assert.Equal(model.FarParts.Select(p => p.Joint).Distinct().Count(), model.FarParts.Length);
        // each speck part is one flat card
        Assert.Equal(4 * model.SpeckParts.Length, speck);
        // a speck has no arms, and its legs are one still block as wide as both legs
        Assert.DoesNotContain(model.SpeckParts, p => p.Joint is Joint.ArmL or Joint.ArmR or Joint.LegL or Joint.LegR);
        var legs = model.SpeckParts.Single(p => p.Joint == Joint.Root);
        // The first row of the matrix is where the X axis ends up, so its length is the width of
        // the block: 0.26 + 0.19 = 0.45.
        Assert.Equal(0.26f + 0.19f, new Vector3(legs.Local.M11, legs.Local.M12, legs.Local.M13).Length(), 3);
        // This 0.45 is the height of the block's origin above the ground, not the width that
        // happens to have the same value.
        Assert.Equal(0.45f, legs.Local.Translation.Y, 3);
    }

    /// <summary>
    /// The eye is straight in front of the box's centre at (1, 2, 3), so the card must lie flat in
    /// the plane z = 3. Its sides are 0.9 of the box's outline: 1.8 wide and 3.6 high for a box of
    /// 2 by 4.
    /// </summary>
    [Fact]
    public void A_card_faces_the_eye_and_covers_the_outline_of_its_box()
    {
        var b = new MeshBatch { Eye = new Vector3(1, 2, -10) };
        b.Card(Matrix4x4.CreateScale(2f, 4f, 1f) * Matrix4x4.CreateTranslation(1, 2, 3), Color.White);
        Assert.Equal(4, b.VertexCount);
        var corners = Enumerable.Range(0, 4).Select(v => new Vector3(b.Positions[v * 3], b.Positions[v * 3 + 1], b.Positions[v * 3 + 2])).ToArray();
        Assert.All(corners, c => Assert.Equal(3f, c.Z, 3));
        Assert.Equal(2f * 0.9f, corners.Max(c => c.X) - corners.Min(c => c.X), 3);
        Assert.Equal(4f * 0.9f, corners.Max(c => c.Y) - corners.Min(c => c.Y), 3);
        Assert.Equal(1f, corners.Average(c => c.X), 3);
    }

    [Theory]
    [InlineData(0f)]   // a limb hanging straight down
    [InlineData(30f)]  // swung aside
    [InlineData(55f)]  // a spear held across at a slant
    [InlineData(90f)]  // lying level across the screen
    public void A_far_limb_is_a_strip_along_it_as_wide_as_it_whatever_its_slant(float roll)
    {
        // The eye is level with the limb's middle and the roll turns it in the plane facing the
        // eye, so no slant shortens the strip and the same lengths hold for each angle.
        var b = new MeshBatch { Eye = new Vector3(0, 1, -10) };
        var world = Matrix4x4.CreateScale(0.15f, 0.9f, 0.15f) * Matrix4x4.CreateRotationZ(roll * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(0, 1, 0);
        b.CardAlong(world, Color.White);
        Assert.Equal(4, b.VertexCount);
        var c = Enumerable.Range(0, 4).Select(v => new Vector3(b.Positions[v * 3], b.Positions[v * 3 + 1], b.Positions[v * 3 + 2])).ToArray();
        // corners in order round the strip: two sides as long as the limb, two as wide, the long ones along it
        var (first, second) = (c[1] - c[0], c[2] - c[1]);
        // Sorting by length avoids relying on which side of the strip comes first. The expected
        // sides are 0.135 and 0.81.
        var (wide, along) = first.Length() < second.Length() ? (first, second) : (second, first);
        Assert.Equal(0.9f * 0.15f, wide.Length(), 3);
        Assert.Equal(0.9f * 0.9f, along.Length(), 3);
        var limb = Vector3.TransformNormal(Vector3.UnitY, Matrix4x4.CreateRotationZ(roll * MathUtil.Deg2Rad));
        // Abs accepts a strip laid out from either end; only its line has to match the limb.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(Vector3.Normalize(along), limb)), 3);
    }

    /// <summary>
    /// At 772 pixels per unit a figure 1.8 tall covers about 139, 46, 20 and 12 pixels at the four
    /// distances. Each step must give strictly fewer solid vertices, so each must fall in a
    /// different detail.
    /// </summary>
    [Fact]
    public void The_batcher_draws_a_figure_in_less_detail_the_smaller_it_is_on_screen()
    {
        TestModels.Register();
        var host = new HeadlessHost();
        var game = host.Game;
        var m = game.CreateObject("unit").AddComponent<ModelRenderer>();
        m.Model = TestModels.Figure;
        host.Frame();
        int Drawn(float distance)
        {
            var eye = new Vector3(0, 1, -distance);
            var view = Matrix4x4.CreateLookAtLeftHanded(eye, new Vector3(0, 1, 0), Vector3.UnitY);
            var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(0.87f, 16f / 9, 0.3f, 900);
            var batcher = new SceneBatcher { PixelsPerUnit = 772, ShadowDistance = 0 };
            batcher.Collect(game);
            var (right, up) = RenderMath.CameraAxes(view);
            batcher.Build(game, eye, right, up, view * proj);
            Assert.Equal(1, batcher.FiguresByDetail.Sum());
            return batcher.SolidVertexCount;
        }
        // 1.8 tall: 70 px and more in full, 28 to 15 px far, under 15 px a speck
        var sizes = new[] { 10f, 30f, 70f, 120f }.Select(Drawn).ToArray();
        Assert.True(sizes[0] > sizes[1] && sizes[1] > sizes[2] && sizes[2] > sizes[3], string.Join(", ", sizes));
    }

    [Fact]
    public void On_the_edge_of_two_details_a_figure_keeps_the_one_it_had_in_the_main_view()
    {
        TestModels.Register();
        var host = new HeadlessHost();
        var game = host.Game;
        var m = game.CreateObject("unit").AddComponent<ModelRenderer>();
        m.Model = TestModels.Figure;
        host.Frame();
        // The same batcher is used for the whole sequence, so each call to Seen depends on the
        // calls before it; the checks cannot be reordered.
        var batcher = new SceneBatcher { PixelsPerUnit = 772, ShadowDistance = 0 };
        ModelDetail Seen(float distance, bool main)
        {
            // the figure's middle is 0.9 up: 1.8 tall at this distance is 1.8 * 772 / distance pixels
            var eye = new Vector3(0, 0.9f, -distance);
            var view = Matrix4x4.CreateLookAtLeftHanded(eye, new Vector3(0, 0.9f, 0), Vector3.UnitY);
            var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(0.87f, 16f / 9, 0.3f, 900);
            var (right, up) = RenderMath.CameraAxes(view);
            batcher.KeepsDetail = main;
            batcher.Collect(game);
            batcher.Build(game, eye, right, up, view * proj);
            // With one figure in the scene a single entry is above zero, and its index is the
            // numeric value of the detail used.
            return (ModelDetail)Array.FindIndex(batcher.FiguresByDetail, n => n > 0);
        }
        // The inverse of the size formula: 14 pixels tall means a distance of 1.8 * 772 / 14,
        // about 99 units.
        float At(float pixels) => 1.8f * 772 / pixels;
        Assert.Equal(ModelDetail.Speck, Seen(At(14f), true));
        // a hair over the edge and back: still a speck, both ways
        Assert.Equal(ModelDetail.Speck, Seen(At(15.5f), true));
        Assert.Equal(ModelDetail.Speck, Seen(At(14.8f), true));
        // The edge at 15 pixels has a margin on both sides. Going up, 15.5 is not enough but 17
        // is; coming down, 14.5 keeps Far and 13 drops to Speck.
        Assert.Equal(ModelDetail.Far, Seen(At(17f), true));
        Assert.Equal(ModelDetail.Far, Seen(At(14.5f), true));
        Assert.Equal(ModelDetail.Speck, Seen(At(13f), true));
        // a minimap's view neither keeps nor changes it
        Assert.Equal(ModelDetail.Far, Seen(At(15.5f), false));
        // The main view last settled on Speck at 13 pixels. Had the call before stored its Far,
        // this one would return Far as well.
        Assert.Equal(ModelDetail.Speck, Seen(At(15.5f), true));
    }

    [Fact]
    public void Far_dust_thins_out_and_a_speck_of_dust_is_not_drawn()
    {
        var host = new HeadlessHost();
        var fx = host.Game.CreateObject("dust").AddComponent<ParticleEffect>();
        fx.Kind = "dust";
        fx.Loop = true;
        fx.Play();
        host.Seconds(1f);
        // Game time does not move between calls, so each one sees the same particles and only the
        // size on screen differs.
        int Dust(float pixelsPerUnit)
        {
            var b = new MeshBatch();
            ParticleLook.Dust.Draw(b, fx, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, host.Game.Time.GameSeconds, pixelsPerUnit);
            return b.VertexCount;
        }
        // Zero pixels per unit gives the full look, which serves as the yardstick for the thinned
        // ones.
        var near = Dust(0f);
        Assert.True(Dust(10f) < near / 2, "far dust is plain squares, every other one");
        Assert.True(Dust(6f) > 0 && Dust(6f) < Dust(10f), "farther still, every fourth");
        Assert.Equal(0, Dust(5f));
    }

    // A crowd seen from above at all distances: figures in every detail, hurt ones with bars, some dust.
    private static (GameInstance game, Func<SceneBatcher, long> build) Crowd(int figures)
    {
        TestModels.Register();
        var host = new HeadlessHost();
        var game = host.Game;
        for (var i = 0; i < figures; i++)
        {
            var o = game.CreateObject("unit " + i);
            // Rows of 40 figures, 1.5 apart from x -30 to 28.5, with 1.8 between rows. 1500
            // figures make 38 rows, the last at z 66.6, so the camera sees them at many sizes.
            o.Transform.Position = new Vector3(i % 40 * 1.5f - 30, 0, i / 40 * 1.8f);
            var anim = o.AddComponent<AnimationController>();
            anim.States.Add(new AnimationState { Name = i % 3 == 0 ? "attack" : "walk", ClipLength = 1f });
            o.AddComponent<ModelRenderer>().Model = i % 2 == 0 ? TestModels.Figure : TestModels.Armoured;
            if (i % 4 == 0)
            {
                var bar = game.CreateObject("Healthbar", o.Transform).AddComponent<WorldBar>();
                bar.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
                bar.Reset(10);
                // Values run from 1 to 9 of 10, so no bar is full or empty, which would keep it
                // from being drawn.
                bar.Show(i % 9 + 1);
            }
            if (i % 50 == 0)
            {
                var fx = o.AddComponent<ParticleEffect>();
                fx.Kind = "dust";
                fx.Loop = true;
                fx.Play();
            }
        }
        game.CreateObject("cam").AddComponent<Camera>();
        game.CreateObject("sun").AddComponent<Light>();
        // Gives the looping dust time to put out particles before the scene is built.
        host.Seconds(0.5f);
        var eye = new Vector3(0, 40, -45);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, new Vector3(0, 0, 20), Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(0.87f, 16f / 9, 0.3f, 900);
        var (right, up) = RenderMath.CameraAxes(view);
        // The returned function builds the same view each time and does not step the game, so
        // repeated builds have equal input. It returns the bytes allocated by the calling thread;
        // what other threads allocate is not in that count.
        return (game, batcher =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            batcher.Collect(game);
            batcher.SetupLights(Vector3.One * 0.5f);
            batcher.Build(game, eye, right, up, view * proj);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
    }

    // every vertex of the batches in drawing order, position and colour
    private static List<(float x, float y, float z, uint rgba)> Joined(IReadOnlyList<MeshBatch> batches)
    {
        // Flattens the batches into one list, so a scene split into six batches can be compared
        // with the same scene in one.
        var all = new List<(float, float, float, uint)>();
        foreach (var b in batches)
            for (var v = 0; v < b.VertexCount; v++)
                all.Add((b.Positions[v * 3], b.Positions[v * 3 + 1], b.Positions[v * 3 + 2], BitConverter.ToUInt32(b.Colors, v * 4)));
        return all;
    }

    [Fact]
    public void A_crowd_gathered_on_several_threads_is_the_crowd_gathered_on_one_and_a_steady_frame_allocates_nothing()
    {
        var (_, build) = Crowd(1500);
        var one = new SceneBatcher { PixelsPerUnit = 772, MaxSlices = 1 };
        var many = new SceneBatcher { PixelsPerUnit = 772, MaxSlices = 6 };
        // These first builds also let the batchers grow their buffers; the zero checks further
        // down hold only after that.
        build(one);
        build(many);
        Assert.Single(one.SolidBatches);
        Assert.Equal(6, many.SolidBatches.Count);
        Assert.Equal(one.ModelsDrawn, many.ModelsDrawn);
        Assert.True(one.WorldBarsDrawn > 100 && one.ModelsDrawn > 1000, $"{one.WorldBarsDrawn} bars, {one.ModelsDrawn} models");
        // Compared without sorting: slices must be joined in scene order, whichever thread
        // finishes first.
        Assert.Equal(Joined(one.SolidBatches), Joined(many.SolidBatches));
        // shadows and dust interleave by slice: the same quads, in another order
        Assert.Equal(Joined(one.TranslucentBatches).Order(), Joined(many.TranslucentBatches).Order());
        Assert.Equal(one.SolidVertexCount, many.SolidVertexCount);

        // again and again, as the window does each frame: nothing new on the game's thread
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.Equal(0, build(one));
            Assert.Equal(0, build(many));
        }
        // Checked again after the repeats, to show that reused buffers carry nothing over from
        // earlier frames.
        Assert.Equal(Joined(one.SolidBatches), Joined(many.SolidBatches));
    }

    [Fact]
    public void The_thread_that_asks_for_a_build_can_draw_later_without_allocating()
    {
        // a build's slices go to whichever thread is free: the asking thread may draw its first figure, or the
        // field, only in some later frame, and must not make its scratch then
        var (_, build) = Crowd(0);
        var batch = new MeshBatch();
        // Drawing here first gets shared set-up done and grows the batch to the size needed, so
        // the count taken later shows only what the new thread has to make for itself.
        ModelKit.Draw(batch, TestModels.Figure, Matrix4x4.Identity, Color.White, Color.White, "walk", 0.3f);
        ModelKit.Draw(batch, "terrain", Matrix4x4.Identity, Color.White, Color.White);
        // Starts at -1 so that the zero expected at the end can come only from the measurement.
        long drawing = -1;
        // A new thread has drawn nothing yet. The test's own thread would prove nothing, as it has
        // just drawn both models.
        var asker = new Thread(() =>
        {
            build(new SceneBatcher { PixelsPerUnit = 772, MaxSlices = 6 });
            // Empties the batch before counting starts; its storage must be kept, or the draws
            // below would allocate.
            batch.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            ModelKit.Draw(batch, TestModels.Figure, Matrix4x4.Identity, Color.White, Color.White, "walk", 0.3f);
            ModelKit.Draw(batch, "terrain", Matrix4x4.Identity, Color.White, Color.White);
            drawing = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        asker.Start();
        // Waiting for the thread to end makes its write to the captured variable visible here.
        asker.Join();
        Assert.Equal(0, drawing);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("walk")]
    [InlineData("attack")]
    [InlineData("death")]
    [InlineData("summon")]
    public void Posing_a_figure_of_any_style_allocates_nothing(string state)
    {
        // The pose and its joint array are made once, outside the measured part, and passed by
        // reference.
        var pose = new ModelKit.Pose { Joints = new Quaternion[16] };
        foreach (var style in Enum.GetValues<PoseStyle>())
        {
            // A first call at another time takes any one-off costs of this style and state, so the
            // measured call stands for a steady frame.
            FigurePoses.Apply(style, state, 0.4f, ref pose);
            var before = GC.GetAllocatedBytesForCurrentThread();
            FigurePoses.Apply(style, state, 0.45f, ref pose);
            // Arguments are evaluated from left to right, so the counter is read before the
            // message string is built and the string does not count against the pose.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, $"{style} allocates in {state}");
        }
    }
}
