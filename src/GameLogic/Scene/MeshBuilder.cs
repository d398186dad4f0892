/*
 * Turns simple shapes into vertex and index lists and packs them into a Mesh. The shape methods
 * reduce their forms to triangles and quads, and each corner goes through AddVertex, which applies
 * the current Placement and appends to four parallel lists. Index triples go to whichever sub-mesh
 * was selected last. Placement and the selected sub-mesh therefore act as a pen state: set them
 * before adding a shape, since they do not alter what was added earlier. ToMesh comes last and
 * copies out what has been gathered.
 */
using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// Collects coloured, flat-shaded geometry for the scene's procedural models. Faces are wound so that the side
/// their normal names is the front (a triangle a, b, c faces where (b − a) × (c − a) points).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists grow together, one entry each per vertex, so one index addresses the
    /// same vertex in all of them.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    /// <summary>
    /// Starts with one empty list, so shapes can be added to sub-mesh 0 without calling SubMesh
    /// first.
    /// </summary>
    private readonly List<List<int>> _subMeshes = [new List<int>()];
    private int _current;

    /// <summary>Applied to everything added from now on.</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    /// <summary>Further triangles go to this sub-mesh.</summary>
    public MeshBuilder SubMesh(int index)
    {
        while (_subMeshes.Count <= index) _subMeshes.Add(new List<int>());
        // The index must be zero or more. Gaps are filled with empty lists: asking for 2 on a new
        // builder also creates 1, and ToMesh passes on empty ones too.
        _current = index;
        return this;
    }

    /// <summary>
    /// Returns the new vertex's index for the triangle lists. Nothing is merged, so neighbouring
    /// faces keep their own normals and colours. The normal is only rotated and scaled, not moved,
    /// then brought back to unit length, so it must not be zero.
    /// </summary>
    private int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _positions.Add(Vector3.Transform(p, Placement));
        _normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, Placement)));
        _uvs.Add(uv);
        _colors.Add(c);
        return _positions.Count - 1;
    }

    /// <summary>A triangle facing along <paramref name="normal"/> (its winding is fixed to match).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        // Swapping two corners reverses the winding. The test runs on the corners before
        // Placement, so Placement must not mirror if the front side is to stay the front.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f) (b, c) = (c, b);
        // Texture coordinates are the corner's x and z before Placement, read after the swap so
        // they stay with their corner.
        int ia = AddVertex(a, normal, new Vector2(a.X, a.Z), color);
        int ib = AddVertex(b, normal, new Vector2(b.X, b.Z), color);
        int ic = AddVertex(c, normal, new Vector2(c.X, c.Z), color);
        var list = _subMeshes[_current];
        list.Add(ia); list.Add(ib); list.Add(ic);
    }

    /// <summary>A flat quad through four corners in order around its edge, facing along <paramref name="normal"/>.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color,
        Vector2 uv0 = default, Vector2 uv1 = default, Vector2 uv2 = default, Vector2 uv3 = default)
    {
        // Only the first three corners are tested, so the four must lie in one plane and form a
        // convex outline. For Box's top, p1 - p0 runs along +x and p2 - p0 along +x and +z; their
        // cross product points to -y, against the +y normal, so the quad is flipped.
        bool flip = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) < 0f;
        int i0 = AddVertex(p0, normal, uv0, color);
        int i1 = AddVertex(p1, normal, uv1, color);
        int i2 = AddVertex(p2, normal, uv2, color);
        int i3 = AddVertex(p3, normal, uv3, color);
        var list = _subMeshes[_current];
        // Both orders split the quad along p0 to p2. Flipping changes only the indices, so each
        // corner keeps its own texture coordinate.
        if (!flip) { list.Add(i0); list.Add(i1); list.Add(i2); list.Add(i0); list.Add(i2); list.Add(i3); }
        else { list.Add(i0); list.Add(i2); list.Add(i1); list.Add(i0); list.Add(i3); list.Add(i2); }
    }

    /// <summary>An axis-aligned box; the top face's texture coordinates run along x and z in world units.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null, bool bottom = true)
    {
        Vector3 h = size * 0.5f;
        Vector3 lo = center - h, hi = center + h;
        Color topColor = top ?? color;
        // top and bottom
        Quad(new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z), Vector3.UnitY, topColor,
            new(lo.X, lo.Z), new(hi.X, lo.Z), new(hi.X, hi.Z), new(lo.X, hi.Z));
        // Leaving out the bottom, for boxes whose underside is not seen, gives 20 vertices instead
        // of 24.
        if (bottom)
            Quad(new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, lo.Y, hi.Z), new(lo.X, lo.Y, hi.Z), -Vector3.UnitY, color);
        // sides
        Quad(new(hi.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(hi.X, hi.Y, hi.Z), new(hi.X, lo.Y, hi.Z), Vector3.UnitX, color,
            new(lo.Z, lo.Y), new(lo.Z, hi.Y), new(hi.Z, hi.Y), new(hi.Z, lo.Y));
        Quad(new(lo.X, lo.Y, lo.Z), new(lo.X, hi.Y, lo.Z), new(lo.X, hi.Y, hi.Z), new(lo.X, lo.Y, hi.Z), -Vector3.UnitX, color,
            new(lo.Z, lo.Y), new(lo.Z, hi.Y), new(hi.Z, hi.Y), new(hi.Z, lo.Y));
        Quad(new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z), Vector3.UnitZ, color,
            new(lo.X, lo.Y), new(hi.X, lo.Y), new(hi.X, hi.Y), new(lo.X, hi.Y));
        Quad(new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(lo.X, hi.Y, lo.Z), -Vector3.UnitZ, color,
            new(lo.X, lo.Y), new(hi.X, lo.Y), new(hi.X, hi.Y), new(lo.X, hi.Y));
    }

    /// <summary>A faceted sphere (flat shading reads well in the low-poly look).</summary>
    public void Sphere(Vector3 center, float radius, int rings, int segments, Color color, bool smooth = true)
    {
        // A unit direction: ring 0 is the +y pole and ring equal to rings the -y pole. With 8
        // rings, ring 4 gives theta = π/2, the equator.
        Vector3 Point(int ring, int seg)
        {
            float theta = MathF.PI * ring / rings;
            float phi = 2f * MathF.PI * seg / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            Vector3 a = Point(r, s), b = Point(r, s + 1), c = Point(r + 1, s + 1), d = Point(r + 1, s);
            // The summed corner directions point out through the middle of the patch. Both flat
            // triangles share this normal, so the patch is lit as one facet.
            Vector3 faceNormal = Vector3.Normalize(a + b + c + d);
            if (smooth)
            {
                SmoothTriangle(center, radius, a, b, c, color);
                SmoothTriangle(center, radius, a, c, d, color);
            }
            else
            {
                Triangle(center + a * radius, center + b * radius, center + c * radius, faceNormal, color);
                Triangle(center + a * radius, center + c * radius, center + d * radius, faceNormal, color);
            }
        }
    }

    private void SmoothTriangle(Vector3 center, float radius, Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Vector3 pa = center + a * radius, pb = center + b * radius, pc = center + c * radius;
        Vector3 outward = a + b + c;
        // Positions and directions are swapped together, because each direction is also its
        // vertex's normal.
        if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), outward) < 0f) { (pb, pc) = (pc, pb); (b, c) = (c, b); }
        // At a pole two corners of a patch coincide, so one of its two triangles has no area and
        // is dropped here before any vertex is added.
        if ((pb - pa).LengthSquared() < 1e-12f || (pc - pa).LengthSquared() < 1e-12f || (pc - pb).LengthSquared() < 1e-12f) return;
        var list = _subMeshes[_current];
        list.Add(AddVertex(pa, a, Uv(a), color));
        list.Add(AddVertex(pb, b, Uv(b), color));
        list.Add(AddVertex(pc, c, Uv(c), color));
    }

    /// <summary>
    /// Longitude gives u and height gives v, from 0 at +y to 1 at -y; direction (1, 0, 0) maps to
    /// (0.5, 0.5). The clamp keeps rounding just past 1 from making Asin return NaN.
    /// </summary>
    private static Vector2 Uv(Vector3 unit) =>
        new(0.5f + MathF.Atan2(unit.Z, unit.X) / (2f * MathF.PI), 0.5f - MathF.Asin(Math.Clamp(unit.Y, -1f, 1f)) / MathF.PI);

    /// <summary>A cone or cylinder along +y from <paramref name="baseCenter"/>.</summary>
    public void Cylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int segments, Color color, bool caps = true)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2f * MathF.PI * s / segments, a1 = 2f * MathF.PI * (s + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCenter + d0 * radiusBottom, b1 = baseCenter + d1 * radiusBottom;
            Vector3 t0 = baseCenter + d0 * radiusTop + Vector3.UnitY * height, t1 = baseCenter + d1 * radiusTop + Vector3.UnitY * height;
            // The normal leans up when the bottom is wider and down when the top is; equal radii
            // leave it level. The minimum height avoids dividing by zero.
            Vector3 n = Vector3.Normalize(d0 + d1 + Vector3.UnitY * ((radiusBottom - radiusTop) / Math.Max(1e-4f, height)));
            // With a top radius near zero, t0 and t1 meet at the tip, so one triangle closes the
            // side and the top cap is left out below.
            if (radiusTop < 1e-5f) Triangle(b0, b1, t0, n, color);
            else Quad(b0, b1, t1, t0, n, color);
            if (caps)
            {
                Triangle(baseCenter, b0, b1, -Vector3.UnitY, color);
                if (radiusTop >= 1e-5f) Triangle(baseCenter + Vector3.UnitY * height, t0, t1, Vector3.UnitY, color);
            }
        }
    }

    /// <summary>
    /// The arrays are copies and the builder is not cleared, so a later call returns the earlier
    /// geometry plus whatever was added since.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_positions.ToArray());
        mesh.SetNormals(_normals.ToArray());
        mesh.SetUv(_uvs.ToArray());
        mesh.SetColors(_colors.ToArray());
        mesh.SubMeshCount = _subMeshes.Count;
        for (int i = 0; i < _subMeshes.Count; i++) mesh.SetTriangles(_subMeshes[i].ToArray(), i);
        return mesh;
    }

    /// <summary>
    /// The placement that maps geometry drawn in world orientation into the frame of an object that the game
    /// always places with the given Euler angles, so the shape lies the same way in the world.
    /// </summary>
    public static Matrix4x4 WorldOriented(Vector3 placementEuler)
    {
        // The object's own rotation later cancels this inverse, leaving the shape as drawn. The
        // result is rotation only, with no offset, and suits Placement.
        Quaternion inverse = Quaternion.Inverse(EulerMath.FromEuler(placementEuler));
        return Matrix4x4.CreateFromQuaternion(inverse);
    }
}
