using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>The primitive solids the model kit builds from; each fits a unit box centred on the origin.</summary>
public enum ShapeKind
{
    /// <summary>A unit cube.</summary>
    Box,
    /// <summary>A six-sided prism standing on Y (a low-poly cylinder).</summary>
    Prism6,
    /// <summary>An eight-sided prism standing on Y.</summary>
    Prism8,
    /// <summary>A six-sided cone pointing up +Y.</summary>
    Cone6,
    /// <summary>An eight-sided cone pointing up +Y.</summary>
    Cone8,
    /// <summary>A four-sided pyramid pointing up +Y.</summary>
    Pyramid,
    /// <summary>A low-poly ball.</summary>
    Ball,
    /// <summary>A wedge: a box whose top slopes from full height at -Z to nothing at +Z.</summary>
    Wedge,
}

/// <summary>A convex solid as corner points and faces (each face a convex polygon of corner indexes).</summary>
internal sealed class Shape
{
    public readonly Vector3[] Corners;
    public readonly int[][] Faces;

    private Shape(Vector3[] corners, int[][] faces)
    {
        Corners = corners;
        Faces = faces;
    }

    private static readonly Shape[] all = Build();

    /// <summary>The shape of a kind.</summary>
    public static Shape Of(ShapeKind kind) => all[(int)kind];

    private static Shape[] Build()
    {
        var list = new Shape[Enum.GetValues<ShapeKind>().Length];
        list[(int)ShapeKind.Box] = Box();
        list[(int)ShapeKind.Prism6] = Prism(6, 1f);
        list[(int)ShapeKind.Prism8] = Prism(8, 1f);
        list[(int)ShapeKind.Cone6] = Cone(6);
        list[(int)ShapeKind.Cone8] = Cone(8);
        list[(int)ShapeKind.Pyramid] = Cone(4, MathF.PI / 4);
        list[(int)ShapeKind.Ball] = Ball(8, 4);
        list[(int)ShapeKind.Wedge] = Wedge();
        return list;
    }

    private static Shape Box()
    {
        var c = new Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        int[][] f =
        [
            [0, 2, 6, 4], [1, 5, 7, 3], // -X, +X
            [0, 4, 5, 1], [2, 3, 7, 6], // -Y, +Y
            [0, 1, 3, 2], [4, 6, 7, 5], // -Z, +Z
        ];
        return new Shape(c, f);
    }

    private static Shape Wedge()
    {
        Vector3[] c =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
            new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        ];
        int[][] f = [[0, 1, 2, 3], [0, 4, 5, 1], [3, 2, 5, 4], [0, 3, 4], [1, 5, 2]];
        return new Shape(c, f);
    }

    private static Shape Prism(int sides, float topScale)
    {
        var c = new Vector3[sides * 2];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.PI * 2 * i / sides;
            var (s, co) = MathF.SinCos(a);
            c[i] = new Vector3(co * 0.5f, -0.5f, s * 0.5f);
            c[i + sides] = new Vector3(co * 0.5f * topScale, 0.5f, s * 0.5f * topScale);
        }
        var faces = new List<int[]>();
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            faces.Add([i, j, j + sides, i + sides]);
        }
        faces.Add(Enumerable.Range(0, sides).ToArray());
        faces.Add(Enumerable.Range(sides, sides).Reverse().ToArray());
        return new Shape(c, faces.ToArray());
    }

    private static Shape Cone(int sides, float turn = 0f)
    {
        var c = new Vector3[sides + 1];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.PI * 2 * i / sides + turn;
            var (s, co) = MathF.SinCos(a);
            var r = turn != 0 ? 0.5f * MathF.Sqrt(2) : 0.5f;
            c[i] = new Vector3(co * r, -0.5f, s * r);
        }
        c[sides] = new Vector3(0, 0.5f, 0);
        var faces = new List<int[]>();
        for (var i = 0; i < sides; i++) faces.Add([i, (i + 1) % sides, sides]);
        faces.Add(Enumerable.Range(0, sides).ToArray());
        return new Shape(c, faces.ToArray());
    }

    private static Shape Ball(int around, int rings)
    {
        var c = new List<Vector3> { new(0, -0.5f, 0) };
        for (var r = 1; r < rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var y = -MathF.Cos(phi) * 0.5f;
            var rad = MathF.Sin(phi) * 0.5f;
            for (var i = 0; i < around; i++)
            {
                var a = MathF.PI * 2 * i / around;
                c.Add(new Vector3(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad));
            }
        }
        c.Add(new Vector3(0, 0.5f, 0));
        var top = c.Count - 1;
        var faces = new List<int[]>();
        int Ring(int r, int i) => 1 + (r - 1) * around + i % around;
        for (var i = 0; i < around; i++) faces.Add([0, Ring(1, i), Ring(1, i + 1)]);
        for (var r = 1; r < rings - 1; r++)
            for (var i = 0; i < around; i++)
                faces.Add([Ring(r, i), Ring(r + 1, i), Ring(r + 1, i + 1), Ring(r, i + 1)]);
        for (var i = 0; i < around; i++) faces.Add([Ring(rings - 1, i), top, Ring(rings - 1, i + 1)]);
        return new Shape(c.ToArray(), faces.ToArray());
    }
}
