using System.Numerics;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// The mesh draws of one rendered frame as they reached the GPU: each chunk with its model matrix (already in
/// Raylib's layout), and the camera's matrices. The render bench replays it in a bare Raylib loop, so both sides
/// draw exactly the same visible meshes.
/// </summary>
public sealed class DrawCapture
{
    public readonly record struct Draw(Raylib_cs.Mesh Mesh, Matrix4x4 Model);

    public List<Draw> Draws { get; } = new();
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Color Background { get; private set; }
    public int Vertices { get; private set; }

    internal void BeginCamera(Matrix4x4 projection, Matrix4x4 view, Color background)
    {
        // Only the last camera's draws are kept (the follow camera draws last in a level).
        Draws.Clear();
        Vertices = 0;
        Projection = projection;
        View = view;
        Background = background;
    }

    internal void Add(Raylib_cs.Mesh chunk, in Matrix4x4 model)
    {
        Draws.Add(new Draw(chunk, model));
        Vertices += chunk.VertexCount;
    }

    internal void Add(GpuMesh gpu, int subMesh, in Matrix4x4 model)
    {
        if (gpu == null || subMesh >= gpu.SubMeshes.Length) return;
        foreach (var chunk in gpu.SubMeshes[subMesh]) Add(chunk, model);
    }
}
