using System.Numerics;

namespace Motorvale.Engine.Rendering;

/// <summary>
/// Cuts a big merged mesh into square tiles on the ground plane (X and Z), so that a renderer can leave out the
/// tiles that are off screen or beyond its draw distance. Each triangle goes whole to the tile that holds its
/// centre, so nothing is cut or lost; a tile's bounds cover every triangle it got.
/// </summary>
public static class MeshTiles
{
    /// <summary>One tile: its mesh and its cell on the grid (cells count from <c>origin</c>).</summary>
    public readonly record struct Tile(Mesh Mesh, int CellX, int CellZ);

    /// <summary>The tiles of <paramref name="mesh"/> on a grid of <paramref name="tileSize"/> starting at
    /// <paramref name="origin"/> (x, z), in order of cell; an empty mesh gives none. Sub-meshes, normals,
    /// texture coordinates and colours carry over.</summary>
    public static List<Tile> Split(Mesh mesh, float tileSize, Vector2 origin)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(tileSize > 0f) || float.IsInfinity(tileSize)) throw new ArgumentOutOfRangeException(nameof(tileSize), "a tile needs a positive size");
        var tiles = new List<Tile>();
        var verts = mesh.vertices;
        if (verts.Length == 0) return tiles;
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : null;
        var uvs = mesh.uv.Length == verts.Length ? mesh.uv : null;
        var colors = mesh.colors.Length == verts.Length ? mesh.colors : null;
        int subs = mesh.subMeshCount;

        // Triangles by cell, per sub-mesh.
        var cells = new SortedDictionary<(int x, int z), List<int>[]>();
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                Vector3 c = (verts[tris[t]] + verts[tris[t + 1]] + verts[tris[t + 2]]) / 3f;
                var key = ((int)MathF.Floor((c.X - origin.X) / tileSize), (int)MathF.Floor((c.Z - origin.Y) / tileSize));
                if (!cells.TryGetValue(key, out var lists))
                {
                    lists = new List<int>[subs];
                    cells[key] = lists;
                }
                (lists[s] ??= new List<int>()).Add(t);
            }
        }

        var remap = new int[verts.Length];
        foreach (var (key, lists) in cells)
        {
            Array.Fill(remap, -1);
            var v = new List<Vector3>();
            var n = normals != null ? new List<Vector3>() : null;
            var uv = uvs != null ? new List<Vector2>() : null;
            var col = colors != null ? new List<Color>() : null;
            var subTris = new int[subs][];
            for (int s = 0; s < subs; s++)
            {
                var picked = lists[s];
                if (picked == null) { subTris[s] = Array.Empty<int>(); continue; }
                var src = mesh.GetTriangles(s);
                var dst = new int[picked.Count * 3];
                for (int i = 0; i < picked.Count; i++)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        int old = src[picked[i] + k];
                        if (remap[old] < 0)
                        {
                            remap[old] = v.Count;
                            v.Add(verts[old]);
                            n?.Add(normals[old]);
                            uv?.Add(uvs[old]);
                            col?.Add(colors[old]);
                        }
                        dst[i * 3 + k] = remap[old];
                    }
                }
                subTris[s] = dst;
            }
            var tile = new Mesh($"{mesh.name}@{key.x},{key.z}") { vertices = v.ToArray() };
            if (n != null) tile.normals = n.ToArray();
            if (uv != null) tile.uv = uv.ToArray();
            if (col != null) tile.colors = col.ToArray();
            tile.subMeshCount = subs;
            for (int s = 0; s < subs; s++) tile.SetTriangles(subTris[s], s, calculateBounds: false);
            tile.RecalculateBounds();
            tiles.Add(new Tile(tile, key.x, key.z));
        }
        return tiles;
    }
}
