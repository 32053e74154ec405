using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Tests.Rendering;

public class ChunkMesherTests
{
    private const int Top = 1, Bottom = 2, Right = 4, Left = 8, Front = 16, Back = 32, All = 63;

    /// <summary>A box as the game builds its block pieces: one quad (a, b, c, a, c, d) per face, sides darker at the foot.</summary>
    private static Mesh Box(Vector3 a, Vector3 b, int faces = All, bool footShade = false)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color32>();
        var t = new List<int>();
        int bit = 1;
        void Face(Vector3 normal, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            bool wanted = (faces & bit) != 0;
            bit <<= 1;
            if (!wanted) return;
            int i = v.Count;
            foreach (var p in new[] { p0, p1, p2, p3 })
            {
                v.Add(p);
                n.Add(normal);
                byte s = footShade && normal.Y == 0 ? (byte)(214 + 41 * p.Y) : (byte)255;
                c.Add(new Color32(s, s, s));
            }
            t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        Face(new(0, 1, 0), new(a.X, b.Y, a.Z), new(a.X, b.Y, b.Z), new(b.X, b.Y, b.Z), new(b.X, b.Y, a.Z));
        Face(new(0, -1, 0), new(a.X, a.Y, a.Z), new(b.X, a.Y, a.Z), new(b.X, a.Y, b.Z), new(a.X, a.Y, b.Z));
        Face(new(1, 0, 0), new(b.X, a.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, b.Y, b.Z), new(b.X, a.Y, b.Z));
        Face(new(-1, 0, 0), new(a.X, a.Y, b.Z), new(a.X, b.Y, b.Z), new(a.X, b.Y, a.Z), new(a.X, a.Y, a.Z));
        Face(new(0, 0, 1), new(b.X, a.Y, b.Z), new(b.X, b.Y, b.Z), new(a.X, b.Y, b.Z), new(a.X, a.Y, b.Z));
        Face(new(0, 0, -1), new(a.X, a.Y, a.Z), new(a.X, b.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, a.Y, a.Z));
        return Mesh.Create("Box", v.ToArray(), n.ToArray(), c.ToArray(), t.ToArray());
    }

    private static readonly Mesh Unit = Box(new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f));
    private static readonly Mesh UnitTop = Box(new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), Top);
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    private static ChunkMeshData Build(Action<ChunkMesher> add)
    {
        var m = new ChunkMesher();
        add(m);
        var d = new ChunkMeshData();
        m.Build(d);
        return d;
    }

    private static Matrix4x4 At(float x, float z) => Matrix4x4.CreateTranslation(x, 0, z);

    /// <summary>The colour and the mark the grid holds for the world point (x, z).</summary>
    private static (Color colour, float mark) Cell(ChunkMeshData d, float x, float z)
    {
        int i = (int)MathF.Floor(x * ChunkMesher.CellsPerUnit + d.gridOffset.X);
        int j = (int)MathF.Floor(z * ChunkMesher.CellsPerUnit + d.gridOffset.Y);
        Assert.InRange(i, 0, d.gridWidth - 1);
        Assert.InRange(j, 0, d.gridHeight - 1);
        int c = (j * d.gridWidth + i) * 4, g = ((d.gridHeight + j) * d.gridWidth + i) * 4;
        var t = d.gridTexels;
        return (new Color(t[c], t[c + 1], t[c + 2], t[c + 3]), t[g + 3]);
    }

    private static int Faces(ChunkMeshData d, Vector3 normal) =>
        Enumerable.Range(0, d.triangles.Count / 3).Count(k => d.normals[d.triangles[3 * k]] == normal) / 2;

    [Fact]
    public void ALoneBoxKeepsItsSixFacesEachOutwardAndReadingItsColourFromTheGrid()
    {
        var d = Build(m => m.Add(At(0.5f, 0.5f), Unit, Red, Color.black, 0.5f));
        Assert.Equal(24, d.positions.Count);
        Assert.Equal(36, d.triangles.Count);
        Assert.All(d.grid, g => Assert.Equal(1f, g));
        for (int k = 0; k < d.triangles.Count; k += 3)
        {
            Vector3 a = d.positions[d.triangles[k]], b = d.positions[d.triangles[k + 1]], c = d.positions[d.triangles[k + 2]];
            // Clockwise seen from outside in the left-handed world: the cross product points inward.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), d.normals[d.triangles[k]]) > 0);
        }
        Assert.Equal((Red, 0.5f), Cell(d, 0.3f, 0.7f));
    }

    [Fact]
    public void TopsOfOnePlaneMergeWhateverTheirColourWhileEachCellKeepsItsColourAndMark()
    {
        // Three blocks in a row and one behind the first: an L of tops, two colours, four marks.
        var d = Build(m =>
        {
            m.Add(At(0.5f, 0.5f), UnitTop, Red, Color.black, 1 / 255f);
            m.Add(At(1.5f, 0.5f), UnitTop, Red, Color.black, 2 / 255f);
            m.Add(At(2.5f, 0.5f), UnitTop, Blue, new Color(0.1f, 0.2f, 0.3f), 3 / 255f);
            m.Add(At(0.5f, 1.5f), UnitTop, Blue, Color.black, 4 / 255f);
        });
        Assert.Equal(2, Faces(d, Vector3.UnitY));
        Assert.Equal((Red, 1 / 255f), Cell(d, 0.5f, 0.5f));
        Assert.Equal((Red, 2 / 255f), Cell(d, 1.5f, 0.5f));
        Assert.Equal((Blue, 3 / 255f), Cell(d, 2.5f, 0.5f));
        Assert.Equal((Blue, 4 / 255f), Cell(d, 0.5f, 1.5f));
        int g = ((d.gridHeight + (int)MathF.Floor(0.5f * 2 + d.gridOffset.Y)) * d.gridWidth + (int)MathF.Floor(2.5f * 2 + d.gridOffset.X)) * 4;
        Assert.Equal(0.2f, d.gridTexels[g + 1]);
        // The two faces meet mid-edge (the corner at x = 1, z = 1): each reaches a hair over the other, so no pixel
        // falls through between them.
        var zs = d.positions.Select(p => p.Z).Distinct().Order().ToList();
        Assert.Equal(4, zs.Count);
        Assert.True(zs[1] is > 0.99f and < 1f && zs[2] is > 1f and < 1.01f, string.Join(", ", zs));
    }

    [Fact]
    public void SidesMergeAlongTheirRowOnlyWithTheSameHeightAndShade()
    {
        // Front sides of four blocks: two alike, then one shaded otherwise, then one lower.
        var shaded = Box(new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), Top | Front, footShade: true);
        var low = Box(new(-0.5f, 0, -0.5f), new(0.5f, 0.5f, 0.5f), Top | Front, footShade: true);
        var d = Build(m =>
        {
            m.Add(At(0.5f, 0.5f), shaded, Red, Color.black, 0.1f);
            m.Add(At(1.5f, 0.5f), shaded, Blue, Color.black, 0.2f);
            m.Add(At(2.5f, 0.5f), Box(new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), Top | Front), Red, Color.black, 0.3f);
            m.Add(At(3.5f, 0.5f), low, Red, Color.black, 0.4f);
        });
        Assert.Equal(3, Faces(d, Vector3.UnitZ));
        // The shade stays in the vertices: darker at the foot, full at the top.
        var foot = d.positions.Select((p, i) => (p, i)).Where(x => x.p.X < 0.1f && x.p.Y == 0).Select(x => d.colors[x.i].r).Distinct();
        Assert.Equal([214], foot);
    }

    /// <summary>The footprint (x0, x1, z0, z1) the grid holds for the world point (x, z): pixels outside it are not drawn.</summary>
    private static Vector4 Footprint(ChunkMeshData d, float x, float z)
    {
        int i = (int)MathF.Floor(x * ChunkMesher.CellsPerUnit + d.gridOffset.X);
        int j = (int)MathF.Floor(z * ChunkMesher.CellsPerUnit + d.gridOffset.Y);
        int e = ((2 * d.gridHeight + j) * d.gridWidth + i) * 4;
        return new Vector4(d.gridTexels[e], d.gridTexels[e + 1], d.gridTexels[e + 2], d.gridTexels[e + 3]);
    }

    [Fact]
    public void FacesMergeAcrossTheSlitsBetweenPiecesAndTheFootprintsCutTheSlitsBackOut()
    {
        // A block of four columns 0.04 apart, their tops and fronts showing, beside a plain block.
        const float g = 0.02f;
        (Vector3, Vector3)[] columns =
        [
            (new(-0.5f, 0, -0.5f), new(-g, 1, -g)), (new(g, 0, -0.5f), new(0.5f, 1, -g)),
            (new(-0.5f, 0, g), new(-g, 1, 0.5f)), (new(g, 0, g), new(0.5f, 1, 0.5f)),
        ];
        var d = Build(m =>
        {
            foreach (var (a, b) in columns) m.Add(At(0.5f, 0.5f), Box(a, b, Top | Front), Red, Color.black, 0.1f);
            m.Add(At(1.5f, 0.5f), Box(new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), Top | Front), Blue, Color.black, 0.2f);
        });
        // One top; in front, the back columns' faces at the slit (one across the other slit) and the block's front.
        Assert.Equal(1, Faces(d, Vector3.UnitY));
        Assert.Equal(2, Faces(d, Vector3.UnitZ));
        Assert.True(Vector4.Distance(new Vector4(0.5f + g, 1f, 0.5f + g, 1f), Footprint(d, 0.75f, 0.75f)) < 1e-3f);
        Assert.True(Vector4.Distance(new Vector4(0f, 0.5f - g, 0f, 0.5f - g), Footprint(d, 0.25f, 0.25f)) < 1e-3f);
        Assert.Equal(new Vector4(1f, 2f, 0f, 1f), Footprint(d, 1.25f, 0.25f));
        Assert.Equal(Blue, Cell(d, 1.75f, 0.75f).colour);
    }

    [Fact]
    public void WhatTheGridCannotColourKeepsItsOwnVertexColours()
    {
        // Two slabs in one cell: the upper one shows over the cell, so the lower one's side keeps its colour in its vertices.
        var upper = Box(new(-0.5f, 0.5f, -0.5f), new(0.5f, 1, 0.5f), Top | Front);
        var lower = Box(new(-0.5f, 0, -0.5f), new(0.5f, 0.48f, 0.5f), Top | Front);
        // And a lone slanted triangle, which no grid holds.
        var slant = Mesh.Create("Slant", [new(0, 0, 0), new(1, 1, 0), new(1, 0, 1)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new Color32(255, 255, 255), new Color32(255, 255, 255), new Color32(255, 255, 255)], [0, 1, 2]);
        var d = Build(m =>
        {
            m.Add(At(0.5f, 0.5f), upper, Red, Color.black, 0.1f);
            m.Add(At(0.5f, 0.5f), lower, new Color(0.5f, 0.5f, 0.5f), new Color(0.2f, 0, 0), 0.2f);
            m.Add(At(5f, 5f), slant, Blue, Color.black, 0.3f);
        });
        Assert.Equal(11, d.looseVertices);
        var loose = Enumerable.Range(0, d.looseVertices).ToList();
        Assert.All(loose, i => Assert.Equal(0f, d.grid[i]));
        var grey = loose.Where(i => d.colors[i] == new Color32(128, 128, 128)).ToList();
        Assert.Equal(8, grey.Count);
        Assert.All(grey, i => Assert.Equal(new Vector4(0.2f, 0, 0, 0.2f), d.glow[i]));
        Assert.Equal(3, loose.Count(i => d.colors[i] == new Color32(0, 0, 255)));
        Assert.Equal(Red, Cell(d, 0.5f, 0.5f).colour);
        Assert.Equal(2, d.gridFaces);
    }
}
