namespace Motorvale.Engine.Rendering;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    public Mesh sharedMesh { get; set; }

    /// <summary>The same mesh as <see cref="sharedMesh"/> (meshes are not copied per object).</summary>
    public Mesh mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}
