using System.Numerics;

namespace DuelField.Engine.Raylib;

/// <summary>Vertex streams of one indexed mesh, ready to upload: xyz positions, xyz normals, uv, triangle indices.</summary>
internal sealed record MeshData(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices)
{
    public int VertexCount => Positions.Length / 3;
}

/// <summary>
/// Builds the primitives as indexed meshes whose vertices are shared by every triangle around them, so a
/// sphere of 16 rings and 24 slices is 425 vertices rather than the 2,304 of a triangle soup. Triangles wind
/// counter-clockwise seen from outside (right-handed); a ring's first and last column share a position but
/// keep their own texture coordinate.
/// </summary>
internal static class MeshBuilder
{
    // Normal, texture u axis, texture v axis (as the face reads when seen from outside), half size.
    public static readonly (Vector3 N, Vector3 U, Vector3 V, float Half)[] CubeFaces =
    {
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.5f),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 0.5f),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.5f),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 0.5f),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.5f),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 0.5f),
    };

    /// <summary>Flat square faces (four vertices each, their own normal), centred <paramref name="centreOffset"/> out along it.</summary>
    public static MeshData Faces((Vector3 N, Vector3 U, Vector3 V, float Half)[] faces, float centreOffset)
    {
        var b = new Builder(faces.Length * 4, faces.Length * 6);
        Span<Vector2> corners = stackalloc Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
        foreach (var (normal, u, v, half) in faces)
        {
            var first = b.Count;
            var centre = normal * centreOffset;
            for (var c = 0; c < 4; c++)
            {
                b.Vertex(centre + (u * corners[c].X + v * corners[c].Y) * half, normal, new Vector2((corners[c].X + 1) * 0.5f, (corners[c].Y + 1) * 0.5f));
            }
            // Counter-clockwise around the outward normal in right-handed terms, like raylib's own meshes.
            if (Vector3.Dot(Vector3.Cross(u, v), normal) > 0)
            {
                b.Triangle(first, first + 1, first + 2);
                b.Triangle(first, first + 2, first + 3);
            }
            else
            {
                b.Triangle(first, first + 2, first + 1);
                b.Triangle(first, first + 3, first + 2);
            }
        }
        return b.Build();
    }

    /// <summary>A sphere of diameter 1: <paramref name="rings"/> bands from pole to pole, <paramref name="slices"/> around y.</summary>
    public static MeshData Sphere(int rings, int slices)
    {
        var profile = new (float Y, float R, Vector2 N)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI / 2 - MathF.PI * i / rings;
            profile[i] = (0.5f * MathF.Sin(phi), 0.5f * MathF.Cos(phi), new Vector2(MathF.Cos(phi), MathF.Sin(phi)));
        }
        profile[0] = (0.5f, 0f, Vector2.UnitY);
        profile[rings] = (-0.5f, 0f, -Vector2.UnitY);
        var b = new Builder((rings + 1) * (slices + 1), rings * slices * 6);
        Revolve(b, profile, slices, v0: 0f, v1: 1f);
        return b.Build();
    }

    /// <summary>A capsule of radius 0.5 and height 2 along y: two hemispheres of <paramref name="capRings"/> bands joined by the side.</summary>
    public static MeshData Capsule(int slices, int capRings)
    {
        var profile = new (float Y, float R, Vector2 N)[(capRings + 1) * 2];
        for (var i = 0; i <= capRings; i++)
        {
            var phi = MathF.PI / 2 * (1 - i / (float)capRings);
            profile[i] = (0.5f + 0.5f * MathF.Sin(phi), 0.5f * MathF.Cos(phi), new Vector2(MathF.Cos(phi), MathF.Sin(phi)));
            var below = -MathF.PI / 2 * (i / (float)capRings);
            profile[capRings + 1 + i] = (-0.5f + 0.5f * MathF.Sin(below), 0.5f * MathF.Cos(below), new Vector2(MathF.Cos(below), MathF.Sin(below)));
        }
        profile[0] = (1f, 0f, Vector2.UnitY);
        profile[^1] = (-1f, 0f, -Vector2.UnitY);
        var b = new Builder(profile.Length * (slices + 1), (profile.Length - 1) * slices * 6);
        Revolve(b, profile, slices, v0: 1f, v1: 0f, vFromY: true);
        return b.Build();
    }

    /// <summary>A cylinder of diameter 1 and height 2 along y, with flat caps.</summary>
    public static MeshData Cylinder(int slices)
    {
        var b = new Builder((slices + 1) * 4 + 2, slices * 12);
        Revolve(b, new[] { (1f, 0.5f, Vector2.UnitX), (-1f, 0.5f, Vector2.UnitX) }, slices, v0: 1f, v1: 0f);
        Cap(b, 1f, slices, up: true);
        Cap(b, -1f, slices, up: false);
        return b.Build();
    }

    /// <summary>A cone of base radius 0.5 and height 1 along y, centred (base at y −0.5, apex at +0.5), with a flat base.</summary>
    public static MeshData Cone(int slices)
    {
        // The side's normal leans up by the slope: (height, radius) in the profile plane.
        var slope = Vector2.Normalize(new Vector2(1f, 0.5f));
        var b = new Builder((slices + 1) * 3 + 1, slices * 6);
        var apex = b.Count;
        for (var c = 0; c <= slices; c++)
        {
            // Each apex vertex takes the normal of the middle of its triangle, so the tip shades smoothly.
            var (cos, sin) = Angle(c + 0.5f, slices);
            b.Vertex(new Vector3(0, 0.5f, 0), new Vector3(slope.X * cos, slope.Y, slope.X * sin), new Vector2((c + 0.5f) / slices, 1f));
        }
        var rim = b.Count;
        for (var c = 0; c <= slices; c++)
        {
            var (cos, sin) = Angle(c, slices);
            b.Vertex(new Vector3(0.5f * cos, -0.5f, 0.5f * sin), new Vector3(slope.X * cos, slope.Y, slope.X * sin), new Vector2(c / (float)slices, 0f));
        }
        for (var c = 0; c < slices; c++)
        {
            b.Triangle(apex + c, rim + c + 1, rim + c);
        }
        Cap(b, -0.5f, slices, up: false);
        return b.Build();
    }

    /// <summary>Rings of a surface of revolution, top first; triangles that would collapse at a pole are left out.</summary>
    private static void Revolve(Builder b, ReadOnlySpan<(float Y, float R, Vector2 N)> profile, int slices, float v0, float v1, bool vFromY = false)
    {
        var first = b.Count;
        var cols = slices + 1;
        for (var r = 0; r < profile.Length; r++)
        {
            var (y, radius, n) = profile[r];
            var v = vFromY ? (y + 1f) * 0.5f : v0 + (v1 - v0) * r / (profile.Length - 1);
            for (var c = 0; c < cols; c++)
            {
                var (cos, sin) = Angle(c, slices);
                b.Vertex(new Vector3(radius * cos, y, radius * sin), new Vector3(n.X * cos, n.Y, n.X * sin), new Vector2(c / (float)slices, v));
            }
        }
        for (var r = 0; r < profile.Length - 1; r++)
        {
            for (var c = 0; c < slices; c++)
            {
                var a = first + r * cols + c;
                var d = a + cols;
                // Top ring first, theta growing toward +z: (a, a+1, d) winds counter-clockwise seen from outside.
                if (profile[r].R > 0)
                {
                    b.Triangle(a, a + 1, d);
                }
                if (profile[r + 1].R > 0)
                {
                    b.Triangle(a + 1, d + 1, d);
                }
            }
        }
    }

    private static void Cap(Builder b, float y, int slices, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Count;
        b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var c = 0; c <= slices; c++)
        {
            var (cos, sin) = Angle(c, slices);
            b.Vertex(new Vector3(0.5f * cos, y, 0.5f * sin), normal, new Vector2(0.5f + 0.5f * cos, 0.5f + 0.5f * sin));
        }
        for (var c = 0; c < slices; c++)
        {
            if (up)
            {
                b.Triangle(centre, centre + c + 2, centre + c + 1);
            }
            else
            {
                b.Triangle(centre, centre + c + 1, centre + c + 2);
            }
        }
    }

    private static (float Cos, float Sin) Angle(float column, int slices)
    {
        // The last column closes the ring exactly, so no crack opens at the seam.
        var theta = column >= slices ? 0f : column / slices * MathF.Tau;
        return (MathF.Cos(theta), MathF.Sin(theta));
    }

    private sealed class Builder
    {
        private readonly List<float> _positions;
        private readonly List<float> _normals;
        private readonly List<float> _uvs;
        private readonly List<ushort> _indices;

        public Builder(int vertices, int indices)
        {
            _positions = new List<float>(vertices * 3);
            _normals = new List<float>(vertices * 3);
            _uvs = new List<float>(vertices * 2);
            _indices = new List<ushort>(indices);
        }

        public int Count => _positions.Count / 3;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            n = Vector3.Normalize(n);
            _positions.Add(p.X);
            _positions.Add(p.Y);
            _positions.Add(p.Z);
            _normals.Add(n.X);
            _normals.Add(n.Y);
            _normals.Add(n.Z);
            _uvs.Add(uv.X);
            _uvs.Add(uv.Y);
        }

        public void Triangle(int a, int b, int c)
        {
            _indices.Add(checked((ushort)a));
            _indices.Add(checked((ushort)b));
            _indices.Add(checked((ushort)c));
        }

        public MeshData Build() => new(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
    }
}
