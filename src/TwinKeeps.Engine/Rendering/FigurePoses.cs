/*
 * Turns an animation state, a pose style and a normalized time into joint rotations plus a
 * whole-body offset and turn, written into the caller's pose. Apply is the entry point: it picks
 * one method by the state's name, and that method branches on style where styles move differently.
 * Idle and Walk lay down a general pose first and then overwrite the arms for the weapon held, so
 * later writes win. Flyers get a second pass for the wings on top of the state's pose. No time is
 * kept between calls, and a joint that no step sets keeps the value the caller passed in.
 */
using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The poses of the kit's figures for each animation state. Arms hang down their joint's -Y axis;
/// a negative turn about X swings a limb forward (up toward +Z), a positive one back.
/// </summary>
internal static class FigurePoses
{
    /// <summary>
    /// The three helpers take degrees. In a product such as X(-35) * Z(-8) the right-hand turn acts
    /// first, so the limb is splayed about Z and then swung about X; swapping the factors gives a
    /// different pose.
    /// </summary>
    private static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    private static Quaternion Y(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);
    private static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathUtil.Deg2Rad);

    /// <summary>
    /// Floor rather than truncation keeps negative times in the cycle: -0.25 gives 0.75.
    /// </summary>
    private static float Frac(float t) => t - MathF.Floor(t);
    private static float Wave(float t) => MathF.Sin(t * MathF.PI * 2);
    /// <summary>
    /// Smoothstep with its input clamped, so callers may pass times beyond the end; the slope is
    /// zero at both ends, which makes motion settle at each key.
    /// </summary>
    private static float Ease(float t) { t = MathUtil.Clamp01(t); return t * t * (3 - 2 * t); }

    /// <summary>Interpolates between keyed values at the given phases (0..1, ascending).</summary>
    private static float Keys(float t, ReadOnlySpan<float> at, ReadOnlySpan<float> value)
    {
        if (t <= at[0]) return value[0];
        // Finds the first key at or after t and eases from the one before it. For ChopArm at t =
        // 0.45 the segment is 0.35 to 0.55, half way, so the result is -165 + 140 * 0.5 = -95.
        // Both spans need the same length and at least one key.
        for (var i = 1; i < at.Length; i++)
            if (t <= at[i]) return value[i - 1] + (value[i] - value[i - 1]) * Ease((t - at[i - 1]) / (at[i] - at[i - 1]));
        return value[^1];
    }

    // A keyed curve of an attack, built once: a pose is worked out for every figure in every frame.
    private sealed class Curve(float[] at, float[] value)
    {
        public float At(float t) => Keys(t, at, value);
    }

    /// <summary>
    /// Each curve ends on the value it starts with, so a repeating attack has no jump where the
    /// phase wraps from 1 to 0. Keep first and last equal when tuning. Values are degrees here, but
    /// Jab, BowDraw, BoltKick, LanceJab and Bite are plain factors that Attack scales.
    /// </summary>
    private static readonly Curve ChopArm = new([0f, 0.35f, 0.55f, 1f], [-10f, -165f, -25f, -10f]);
    private static readonly Curve ChopLean = new([0f, 0.35f, 0.55f, 1f], [0f, -6f, 12f, 0f]);
    private static readonly Curve ChopTurn = new([0f, 0.35f, 0.55f, 1f], [0f, 14f, -10f, 0f]);
    private static readonly Curve Jab = new([0f, 0.4f, 0.55f, 1f], [0f, -0.15f, 0.35f, 0f]);
    private static readonly Curve BowDraw = new([0f, 0.2f, 0.65f, 0.72f, 1f], [0f, 0.3f, 1f, 0f, 0f]);
    private static readonly Curve BoltKick = new([0f, 0.5f, 0.58f, 1f], [0f, 0f, 1f, 0f]);
    private static readonly Curve CastRaise = new([0f, 0.4f, 0.6f, 1f], [-20f, -150f, -70f, -20f]);
    private static readonly Curve CastLean = new([0f, 0.4f, 0.6f, 1f], [0f, -6f, 10f, 0f]);
    private static readonly Curve LanceJab = new([0f, 0.45f, 0.6f, 1f], [0f, -0.2f, 1f, 0f]);
    private static readonly Curve Bite = new([0f, 0.4f, 0.6f, 1f], [0f, -0.4f, 1f, 0f]);
    /// <summary>
    /// Starts and ends at -12, the angle the machine's arm also has in Idle and Summon and at the
    /// start of Death, so changing state from rest does not make it snap.
    /// </summary>
    private static readonly Curve FlingArm = new([0f, 0.12f, 0.3f, 1f], [-12f, -16f, 95f, -12f]);
    private static readonly Curve FlingTip = new([0f, 0.2f, 0.35f, 1f], [0f, 0f, -3f, 0f]);

    private static void Set(ref ModelKit.Pose p, Joint j, Quaternion q) => p.Joints[(int)j] = q;

    public static void Apply(PoseStyle style, string state, float normalizedTime, ref ModelKit.Pose p)
    {
        // A time of exactly 1 wraps to 0, which suits repeating states. Death therefore takes the
        // clamped time instead, or the fallen figure would stand up again at the end.
        var loop = Frac(normalizedTime);
        switch (state)
        {
            case "walk": Walk(style, loop, ref p); break;
            case "attack": Attack(style, loop, ref p); break;
            case "death": Death(style, MathUtil.Clamp01(normalizedTime), ref p); break;
            case "summon": Summon(style, loop, ref p); break;
            // An unknown state name lands here too; the match is exact and case-sensitive.
            default: Idle(style, loop, ref p); break;
        }
        // Has to come after the state's pose, because Fly adds to the root offset and turns the
        // hind legs further from where that pose left them.
        if (style == PoseStyle.Flyer) Fly(state, loop, ref p);
    }

    private static void HoldWeapons(PoseStyle style, ref ModelKit.Pose p)
    {
        // Replaces whole joint rotations rather than adding to them, so a held arm loses its sway
        // or swing. Styles without a case keep the arms they had.
        switch (style)
        {
            case PoseStyle.Archer: Set(ref p, Joint.ArmL, X(-35) * Z(-8)); break;
            case PoseStyle.Crossbow: Set(ref p, Joint.ArmR, X(-45)); Set(ref p, Joint.ArmL, X(-50) * Y(-25)); break;
            case PoseStyle.Thrust: Set(ref p, Joint.ArmR, X(-10)); break;
            case PoseStyle.Caster: Set(ref p, Joint.ArmR, X(-20)); break;
        }
    }

    private static void Idle(PoseStyle style, float t, ref ModelKit.Pose p)
    {
        var breathe = Wave(t);
        p.RootOffset = new Vector3(0, breathe * 0.015f, 0);
        Set(ref p, Joint.ArmL, Z(-4 - breathe * 2));
        Set(ref p, Joint.ArmR, Z(4 + breathe * 2));
        Set(ref p, Joint.Head, X(breathe * 2));
        HoldWeapons(style, ref p);
        if (style == PoseStyle.Siege) Set(ref p, Joint.Extra, X(-12));
    }

    private static void Walk(PoseStyle style, float t, ref ModelKit.Pose p)
    {
        // At t = 0.25 s is 1: the left leg is fully back and the right fully forward, with each
        // arm opposite its leg.
        var s = Wave(t);
        if (style == PoseStyle.Siege)
        {
            p.RootOffset = new Vector3(0, MathF.Abs(s) * 0.03f, 0);
            p.RootTurn = Z(s * 1.5f);
            Set(ref p, Joint.Extra, X(-12 + s * 3));
            return;
        }
        var gallop = style is PoseStyle.Rider or PoseStyle.Flyer;
        var stride = style == PoseStyle.Brute ? 26f : gallop ? 30f : 34f;
        // The absolute cosine gives two bobs per cycle, highest as the legs pass each other (s =
        // 0) and zero at the widest stride.
        p.RootOffset = new Vector3(0, MathF.Abs(MathF.Cos(t * MathF.PI * 2)) * (gallop ? 0.08f : 0.05f), 0);
        Set(ref p, Joint.LegL, X(stride * s));
        Set(ref p, Joint.LegR, X(-stride * s));
        // Front left moves with hind right and front right with hind left, so four-legged models
        // step in diagonal pairs.
        Set(ref p, Joint.HindL, X(-stride * s));
        Set(ref p, Joint.HindR, X(stride * s));
        Set(ref p, Joint.ArmL, X(-24 * s) * Z(-4));
        Set(ref p, Joint.ArmR, X(24 * s) * Z(4));
        Set(ref p, Joint.Body, Y(s * 4) * X(3));
        // Overwrites the body and arms set just above, since a rider holds lance and reins steady
        // while only the body rocks between 1 and 7 degrees.
        if (style == PoseStyle.Rider)
        {
            Set(ref p, Joint.Body, X(4 + s * 3));
            Set(ref p, Joint.ArmR, X(-8));
            Set(ref p, Joint.ArmL, X(-30));
        }
        else HoldWeapons(style, ref p);
    }

    private static void Attack(PoseStyle style, float t, ref ModelKit.Pose p)
    {
        // A style without a case, such as Still, leaves the pose untouched.
        switch (style)
        {
            case PoseStyle.Melee:
            case PoseStyle.Brute:
            {
                // wind up over the head, chop down and forward, recover
                var arm = ChopArm.At(t);
                var lean = ChopLean.At(t);
                Set(ref p, Joint.ArmR, X(arm) * Z(8));
                // The torso stands up from its pivot, so the sign reads the other way from a
                // hanging limb: a positive X turn leans it forward, -6 back in the wind-up and 12
                // forward in the chop.
                Set(ref p, Joint.Body, X(lean) * Y(ChopTurn.At(t)));
                Set(ref p, Joint.ArmL, style == PoseStyle.Brute ? X(arm * 0.9f) * Z(-8) : X(-40) * Z(-10));
                Set(ref p, Joint.LegL, X(-12));
                Set(ref p, Joint.LegR, X(10));
                break;
            }
            case PoseStyle.Thrust:
            {
                var jab = Jab.At(t);
                Set(ref p, Joint.ArmR, X(-12 - jab * 20));
                Set(ref p, Joint.Body, X(jab * 25));
                Set(ref p, Joint.ArmL, X(-40) * Z(-10));
                Set(ref p, Joint.LegL, X(-18));
                Set(ref p, Joint.LegR, X(14));
                // Jab dips to -0.15 before it peaks at 0.35, so the figure shifts back 0.075 and
                // then lunges 0.175 forward.
                p.RootOffset = new Vector3(0, 0, jab * 0.5f);
                break;
            }
            case PoseStyle.Archer:
            {
                // raise the bow, draw the string back to the cheek, loose at 0.7
                var draw = BowDraw.At(t);
                Set(ref p, Joint.ArmL, X(-88) * Z(-6));
                // At full draw (t = 0.65) this is X(-70) * Y(-75); the factor falls to 0 by 0.72,
                // which snaps the hand back.
                Set(ref p, Joint.ArmR, X(-80 + draw * 10) * Y(-30 - draw * 45));
                Set(ref p, Joint.Body, Y(-18));
                Set(ref p, Joint.Head, Y(12));
                break;
            }
            case PoseStyle.Crossbow:
            {
                // Stays 0 for the first half while the figure aims, peaks at 0.58 and then fades,
                // lifting both arms by up to 14 degrees.
                var kick = BoltKick.At(t);
                Set(ref p, Joint.ArmR, X(-88 - kick * 14));
                Set(ref p, Joint.ArmL, X(-82 - kick * 14) * Y(-28));
                Set(ref p, Joint.Body, X(-kick * 6));
                break;
            }
            case PoseStyle.Caster:
            {
                var raise = CastRaise.At(t);
                Set(ref p, Joint.ArmR, X(raise));
                Set(ref p, Joint.ArmL, X(raise * 0.6f) * Z(-15));
                Set(ref p, Joint.Body, X(CastLean.At(t)));
                break;
            }
            case PoseStyle.Rider:
            {
                var jab = LanceJab.At(t);
                Set(ref p, Joint.ArmR, X(-8 - jab * 18));
                Set(ref p, Joint.Body, X(4 + jab * 14));
                Set(ref p, Joint.ArmL, X(-30));
                Set(ref p, Joint.LegL, X(-20 * jab));
                Set(ref p, Joint.LegR, X(-20 * jab));
                p.RootTurn = X(-jab * 6);
                break;
            }
            case PoseStyle.Flyer:
            {
                var bite = Bite.At(t);
                Set(ref p, Joint.Head, X(bite * 30));
                Set(ref p, Joint.Body, X(bite * 8));
                break;
            }
            case PoseStyle.Siege:
            {
                // the arm flings over the top, then winds back down slowly
                var arm = FlingArm.At(t);
                Set(ref p, Joint.Extra, X(arm));
                p.RootTurn = X(FlingTip.At(t));
                break;
            }
        }
    }

    private static void Death(PoseStyle style, float t, ref ModelKit.Pose p)
    {
        // The fall is over at t = 0.7; Ease clamps, so it stays at 1 for the rest.
        var fall = Ease(t / 0.7f);
        if (style == PoseStyle.Siege)
        {
            p.RootTurn = Z(fall * 18) * X(fall * 8);
            p.RootOffset = new Vector3(0, -fall * 0.35f, 0);
            Set(ref p, Joint.Extra, X(-12 + fall * 40));
            return;
        }
        if (style == PoseStyle.Flyer)
        {
            // the dragon drops out of the air and rolls on its side
            p.RootTurn = Z(fall * 70);
            p.RootOffset = new Vector3(0, -fall * 1.6f, 0);
            Set(ref p, Joint.WingL, Z(fall * 40));
            Set(ref p, Joint.WingR, Z(-fall * 40));
            Set(ref p, Joint.Head, X(fall * 35));
            return;
        }
        // topple backwards about the feet and sink a little once down
        var sink = MathUtil.Clamp01((t - 0.7f) / 0.3f);
        // The root pivots at the feet, so a negative turn tips the upright body onto its back.
        p.RootTurn = X(-86 * fall);
        // Rises to 0.1 during the fall, then sinks by 0.15 over the last 0.3 of the time, ending
        // at -0.05.
        p.RootOffset = new Vector3(0, 0.1f * fall - 0.15f * sink, 0);
        Set(ref p, Joint.ArmL, X(-120 * fall) * Z(-30 * fall));
        Set(ref p, Joint.ArmR, X(-110 * fall) * Z(30 * fall));
        Set(ref p, Joint.LegL, X(-15 * fall));
        Set(ref p, Joint.LegR, X(10 * fall));
        Set(ref p, Joint.Head, X(-20 * fall));
    }

    private static void Summon(PoseStyle style, float t, ref ModelKit.Pose p)
    {
        var pulse = Wave(t);
        Set(ref p, Joint.ArmR, X(-165 + pulse * 10) * Z(-10));
        Set(ref p, Joint.ArmL, X(-165 - pulse * 10) * Z(10));
        Set(ref p, Joint.Head, X(-15));
        Set(ref p, Joint.Body, X(-6));
        // Hovers between 0.06 and 0.18 above the ground; the pulse never brings it down to zero.
        // Machines are put back on the ground below.
        p.RootOffset = new Vector3(0, 0.12f + pulse * 0.06f, 0);
        if (style == PoseStyle.Siege) { p.RootOffset = Vector3.Zero; Set(ref p, Joint.Extra, X(-12)); }
    }

    private static void Fly(string state, float t, ref ModelKit.Pose p)
    {
        // Death has already set the wings and the drop, which the flapping would overwrite.
        if (state == "death") return;
        var fast = state == "attack" ? 2f : 1f;
        // Two flaps per loop, four in an attack. The factor must stay a whole number, or the wings
        // would jump when the loop restarts.
        var flap = Wave(Frac(t * fast * 2));
        Set(ref p, Joint.WingL, Z(-flap * 32));
        Set(ref p, Joint.WingR, Z(flap * 32));
        // Added rather than assigned, to keep the bob or hover of the state's pose.
        p.RootOffset += new Vector3(0, flap * 0.12f, 0);
        // hind legs trail behind in flight
        Set(ref p, Joint.HindL, p.Joints[(int)Joint.HindL] * X(35));
        Set(ref p, Joint.HindR, p.Joints[(int)Joint.HindR] * X(35));
    }
}
