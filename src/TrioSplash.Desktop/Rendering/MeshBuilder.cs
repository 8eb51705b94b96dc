/*
 * Collects coloured shapes in memory and turns them into one raylib mesh. The shape methods append
 * vertices through Add and triangles through Tri, either directly or through Grid, which joins
 * whole rows of vertices. They share the same growing lists, so shapes added one after another end
 * up in one mesh, and Tint has to be set before the shape it colours. Upload comes last: it
 * mirrors Z if asked, drops collapsed triangles, settles the winding and fills the GPU buffers.
 */
using System.Numerics;
using Raylib_cs;

namespace TrioSplash.Desktop.Rendering;

/// <summary>Builds small low-poly meshes on the CPU and uploads them once.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// Parallel to the normals and colours: entry i of each list describes vertex i, so the three
    /// may only grow together, in Add.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    /// <summary>
    /// Three entries per triangle. They are 16 bits wide, so 65,535 is the last vertex a triangle
    /// can name.
    /// </summary>
    private readonly List<ushort> _indices = new();

    /// <summary>Vertex colour for what is added next; alpha 1 takes the material colour, alpha 0 keeps this colour.</summary>
    public Color Tint { get; set; } = Color.White;

    public int VertexCount => _positions.Count;

    private ushort Add(Vector3 p, Vector3 n)
    {
        _positions.Add(p);
        // Normalizing here lets callers pass a normal of any length but zero, which would turn
        // into NaN.
        _normals.Add(Vector3.Normalize(n));
        _colors.Add(Tint);
        return (ushort)(_positions.Count - 1);
    }

    private void Tri(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>A UV sphere (or ellipsoid) around a centre.</summary>
    public void Sphere(Vector3 center, Vector3 radii, int rings, int slices)
    {
        var start = VertexCount;
        for (var r = 0; r <= rings; r++)
        {
            // Rows run from the top pole (0) to the bottom one (pi). Rings and slices must be at
            // least 1, as both are divisors.
            var phi = MathF.PI * r / rings;
            // The last column repeats the first one's place, so Grid can join neighbours without
            // wrapping round.
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // Dividing by the radii keeps the normal square to a stretched surface: with radii
                // (2, 1, 1), the direction (0.71, 0.71, 0) gives about (0.45, 0.89, 0), leaning to
                // the flatter side.
                Add(center + n * radii, n / radii);
            }
        }

        Grid(start, rings, slices);
    }

    /// <summary>A capsule along Y: a cylinder of the given height between two half spheres.</summary>
    public void Capsule(Vector3 center, float radius, float height, int rings, int slices)
    {
        var start = VertexCount;
        // The height counts from tip to tip: radius 0.5 and height 2 give 0.5 here, so the
        // straight part is 1 long. A height below twice the radius leaves a plain sphere.
        var half = MathF.Max(0, height / 2 - radius);
        var ringsHalf = Math.Max(1, rings / 2);
        var rows = 0;
        for (var r = 0; r <= ringsHalf; r++, rows++)
        {
            Ring(r, ringsHalf, half, top: true);
        }

        for (var r = 0; r <= ringsHalf; r++, rows++)
        {
            Ring(r, ringsHalf, -half, top: false);
        }

        // Both halves end in a ring at the equator, and the band between those two rings is the
        // straight wall. With 8 rings that makes 10 rows and 9 bands.
        Grid(start, rows - 1, slices);

        void Ring(int r, int count, float offset, bool top)
        {
            var phi = top ? MathF.PI / 2 * r / count : MathF.PI / 2 + MathF.PI / 2 * r / count;
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Add(center + n * radius + new Vector3(0, offset, 0), n);
            }
        }
    }

    /// <summary>A ring in the XZ plane (a swim ring).</summary>
    public void Torus(Vector3 center, float radius, float tube, int rings, int sides)
    {
        var start = VertexCount;
        for (var r = 0; r <= rings; r++)
        {
            var a = 2 * MathF.PI * r / rings;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (var s = 0; s <= sides; s++)
            {
                var b = 2 * MathF.PI * s / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                // The normal is also the offset from the tube's centre line, so the outer edge
                // lies at radius + tube.
                Add(center + dir * radius + n * tube, n);
            }
        }

        Grid(start, rings, sides);
    }

    /// <summary>A flat ring in the XZ plane facing up, between two radii.</summary>
    public void Annulus(Vector3 center, float inner, float outer, int segments)
    {
        var start = VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Add(center + dir * inner, Vector3.UnitY);
            Add(center + dir * outer, Vector3.UnitY);
        }

        for (var s = 0; s < segments; s++)
        {
            // Inner points have even offsets and outer ones odd, so segment 1 joins offsets 2, 3,
            // 4 and 3, 5, 4.
            var i = start + s * 2;
            Tri(i, i + 1, i + 2);
            Tri(i + 1, i + 3, i + 2);
        }
    }

    /// <summary>A closed cylinder along Y, centred.</summary>
    public void Cylinder(Vector3 center, float radius, float height, int slices)
    {
        var h = height / 2;
        var side = VertexCount;
        for (var s = 0; s <= slices; s++)
        {
            var a = 2 * MathF.PI * s / slices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Add(center + n * radius + new Vector3(0, h, 0), n);
            Add(center + n * radius - new Vector3(0, h, 0), n);
        }

        for (var s = 0; s < slices; s++)
        {
            var i = side + s * 2;
            Tri(i, i + 2, i + 1);
            Tri(i + 1, i + 2, i + 3);
        }

        // The caps add their own rim points instead of sharing the wall's: a vertex holds one
        // normal, and sharing would shade the edge as if it were round.
        Cap(h, Vector3.UnitY);
        Cap(-h, -Vector3.UnitY);

        void Cap(float y, Vector3 n)
        {
            var c = Add(center + new Vector3(0, y, 0), n);
            var first = VertexCount;
            for (var s = 0; s <= slices; s++)
            {
                var a = 2 * MathF.PI * s / slices;
                Add(center + new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n);
            }

            for (var s = 0; s < slices; s++)
            {
                if (n.Y > 0)
                {
                    Tri(c, first + s + 1, first + s);
                }
                else
                {
                    Tri(c, first + s, first + s + 1);
                }
            }
        }
    }

    /// <summary>An axis-aligned box with rounded-looking bevel-free faces.</summary>
    public void Box(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        // Each face has its own four vertices, 24 in all, so its normal stays flat up to the
        // edges.
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);

        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // The product with the half size picks the extent along the face's axis: size (2, 4,
            // 6) puts the +X face 1 from the centre, reaching 2 along Y and 3 along Z.
            var c = center + n * h;
            var du = u * h;
            var dv = v * h;
            var a = Add(c - du - dv, n);
            var b = Add(c - du + dv, n);
            var d = Add(c + du + dv, n);
            var e = Add(c + du - dv, n);
            Tri(a, b, d);
            Tri(a, d, e);
        }
    }

    /// <summary>A flat grid in the XZ plane facing up, centred, with subdivisions for waves.</summary>
    public void Plane(float width, float length, int cellsX, int cellsZ)
    {
        var start = VertexCount;
        for (var z = 0; z <= cellsZ; z++)
        {
            for (var x = 0; x <= cellsX; x++)
            {
                // Centred on the origin: width 10 in 4 cells gives x from -5 to 5 in steps of 2.5.
                // Both cell counts must be at least 1.
                Add(new Vector3(width * ((float)x / cellsX - 0.5f), 0, length * ((float)z / cellsZ - 0.5f)), Vector3.UnitY);
            }
        }

        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                var i = start + z * (cellsX + 1) + x;
                var j = i + cellsX + 1;
                Tri(i, j, i + 1);
                Tri(i + 1, j, j + 1);
            }
        }
    }

    /// <summary>
    /// Expects rows + 1 rows of cols + 1 vertices each, stored without gaps from start. With start
    /// 0 and 4 columns, row 1, column 2 gives a = 7 and b = 12, hence triangles 7, 8, 12 and 8, 13,
    /// 12.
    /// </summary>
    private void Grid(int start, int rows, int cols)
    {
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < cols; s++)
            {
                var a = start + r * (cols + 1) + s;
                var b = a + cols + 1;
                Tri(a, a + 1, b);
                Tri(a + 1, b + 1, b);
            }
        }
    }

    /// <summary>A flat quad (two triangles) facing along a normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // The corners must go round the outline, in either direction, because the split runs from
        // a to c; the normal decides which side is the front.
        var i = Add(a, normal);
        var j = Add(b, normal);
        var k = Add(c, normal);
        var l = Add(d, normal);
        Tri(i, j, k);
        Tri(i, k, l);
    }

    /// <summary>
    /// Uploads to the GPU; the returned mesh is drawn many times. With <paramref name="flipZ"/> the
    /// points are given in the engine's axes and turned into the renderer's (Z negated).
    /// </summary>
    public unsafe Mesh Upload(bool flipZ = false)
    {
        if (flipZ)
        {
            // Changes the stored points themselves, so a second flipped upload would mirror them
            // back. Mirroring also reverses every winding, which the pass over the kept triangles
            // puts right because the normals are flipped too.
            for (var i = 0; i < _positions.Count; i++)
            {
                _positions[i] = _positions[i] with { Z = -_positions[i].Z };
                _normals[i] = _normals[i] with { Z = -_normals[i].Z };
            }
        }

        // Triangles with two corners in one place (the poles of spheres) cover no pixel: left out.
        var kept = new List<int>(_indices.Count);
        for (var i = 0; i < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], d = _indices[i + 2];
            // Compares exactly: corners that differ by a rounding error still count as apart.
            if (_positions[a] != _positions[b] && _positions[b] != _positions[d] && _positions[a] != _positions[d])
            {
                kept.Add(a);
                kept.Add(b);
                kept.Add(d);
            }
        }

        // Vertices of dropped triangles stay in the mesh, so the kept indices need no renumbering.
        var mesh = new Mesh(_positions.Count, kept.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < _positions.Count; i++)
        {
            v[i] = _positions[i];
            n[i] = _normals[i];
            c[i] = _colors[i];
        }

        for (var i = 0; i < kept.Count; i += 3)
        {
            // Front faces wind counter-clockwise: turn any triangle whose face points against its normals.
            int a = kept[i], b = kept[i + 1], d = kept[i + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[d] - _positions[a]);
            // For corners (0,0,0), (1,0,0), (0,0,1) with normals up, the cross product is (0,-1,0)
            // and the dot product -3, so the last two corners swap. Shape methods therefore depend
            // on outward normals more than on corner order.
            if (Vector3.Dot(face, _normals[a] + _normals[b] + _normals[d]) < 0)
            {
                (b, d) = (d, b);
            }

            idx[i] = (ushort)a;
            idx[i + 1] = (ushort)b;
            idx[i + 2] = (ushort)d;
        }

        // Needs an open window, and writes the buffer ids into the struct, so it must run before
        // the mesh is returned. The caller owns the result and frees it with UnloadMesh.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
