/*
 * Times the drawing of m boxes with direct Raylib calls. Time opens a window, loads one shader,
 * cube and material, computes the box matrices once and passes a frame function to Measure.Time.
 * Box positions and camera come from RenderSection, so a change there changes this scene too. GPU
 * resources need the window's context: they are loaded after it opens and released before it
 * closes.
 */
using System.Numerics;
using Raylib_cs;

namespace Motorvale.Bench;

/// <summary>
/// The baseline of the render section: a plain Raylib loop drawing M boxes with one directional light and
/// ambient, per-box DrawMesh calls, no engine in between.
/// </summary>
static class BareRaylib
{
    /// <summary>
    /// Raylib binds mvp, matModel and the vertex attributes by these names. Using mat3(matModel)
    /// for normals holds for the pure translations used here; non-uniform scaling would need a
    /// normal matrix.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragNormal;
        void main() {
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The shader does not normalise lightDir, so the caller must. A top face gets d = 1 / 1.118 =
    /// 0.894 from the direction set below.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main() {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + d), colDiffuse.a);
        }
        """;

    public static Timing Time(int m, BenchSettings settings)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Configuration flags take effect only when set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Motorvale bench: bare Raylib");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window did not open");
        // Zero removes the frame cap, so samples hold work and not waiting.
        Raylib.SetTargetFPS(0);
        try
        {
            var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
            var mesh = Raylib.GenMeshCube(1, 1, 1);
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(200, 120, 60, 255); }
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"),
                Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"),
                new Vector3(0.25f, 0.25f, 0.3f), ShaderUniformDataType.Vec3);

            // System.Numerics keeps the translation in the fourth row, Raylib expects it in the
            // fourth column, hence the transpose. ToArray runs the query once, outside the timed
            // frames.
            var transforms = RenderSection.Boxes(m).Select(p => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p))).ToArray();
            var camera = new Camera3D(RenderSection.CameraPosition, RenderSection.CameraTarget, Vector3.UnitY,
                RenderSection.FieldOfView, CameraProjection.Perspective);

            void Frame() => Draw(null);

            void Draw(string capture)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(135, 180, 230, 255));
                Raylib.BeginMode3D(camera);
                for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(mesh, material, transforms[i]);
                Raylib.EndMode3D();
                if (capture != null)
                {
                    // The pixels are read before EndDrawing swaps the buffers, while this frame is
                    // still in the back buffer.
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, capture);
                    Raylib.UnloadImage(image);
                }
                Raylib.EndDrawing();
            }

            var timing = Measure.Time(Frame, settings.WarmupFrames, settings.MeasuredFrames);
            // The capture is an extra frame after timing, so reading back and writing the image
            // stay out of the samples.
            if (settings.ShotsDir != null) Draw(settings.Shot($"bare-raylib-{m}.png"));
            Raylib.UnloadMesh(mesh);
            Raylib.UnloadShader(shader);
            return timing;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
