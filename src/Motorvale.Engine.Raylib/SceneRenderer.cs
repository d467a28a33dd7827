/*
 * Turns the engine's cameras, mesh renderers, lights and particle systems into Raylib draws.
 * Render runs once per frame: it resets the counters, uploads queued assets, lets cameras with a
 * target texture draw first, then calls DrawCamera for the others. DrawCamera sorts submeshes into
 * an opaque list, a CPU batcher and a transparent list, and draws them in that order with the
 * particles before the transparent ones. The draws share _material and _lit, which
 * SetFrameUniforms must set for each camera before BindMaterial is used. Engine space is
 * left-handed, so Z is negated on the way to GL.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;
using Raylib_cs;
using EMaterial = Motorvale.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// Draws the 3D scene: for each enabled camera by depth, clears its viewport, draws every enabled MeshRenderer
/// (opaque first, then particles, then transparent surfaces far to near) with the lit shader. Nothing here
/// allocates per frame.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Serves both draw lists. Distance is squared, and measured differently in each: to the
    /// bounding box for opaque items, to the box centre for transparent ones. Opaque items leave
    /// Renderer null.
    /// </summary>
    private struct TransparentItem
    {
        public MeshRenderer Renderer;
        public GpuMesh Gpu;
        public int SubMesh;
        public EMaterial Material;
        public float Distance;
        public Matrix4x4 Model;
    }

    private readonly GpuCache _gpu;
    private readonly Batcher _batcher = new();
    // The lit shader's variants by (point lights, fog): index 1 with point lights, 2 with fog.
    private readonly LitShader[] _variants = new LitShader[4];
    /// <summary>
    /// The variant of the current camera. Uniforms are written through its locations, so
    /// _material.Shader has to be switched together with it.
    /// </summary>
    private LitShader _lit;
    private Raylib_cs.Material _material;
    /// <summary>
    /// Wraps Raylib's own default texture, which this class does not own and so does not unload in
    /// Dispose.
    /// </summary>
    private readonly Raylib_cs.Texture2D _white;
    private readonly Raylib_cs.Texture2D _dot;
    private readonly EMaterial _fallback = new("Default", new Color(0.8f, 0.8f, 0.8f));
    private readonly List<Camera> _cameras = new(8);
    private TransparentItem[] _transparent = new TransparentItem[128];
    // Opaque GPU draws of the camera, drawn near to far: a CPU rasteriser then skips the hidden pixels early.
    private TransparentItem[] _opaque = new TransparentItem[256];
    private int _opaqueCount;
    private int _transparentCount;

    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];
    /// <summary>
    /// Scratch space for SetFrameUniforms: entry i of the scores belongs to entry i of the lights.
    /// The light references are cleared after use.
    /// </summary>
    private readonly Light[] _pickedLights = new Light[Shaders.MaxLights];
    private readonly float[] _pickedScore = new float[Shaders.MaxLights];

    // Last values sent, to skip repeated uniform uploads between draws.
    private Vector3 _lastEmission = new(-1);
    private float _lastUnlit = -1;
    private Vector4 _lastUv = new(-1);
    /// <summary>
    /// Tracks GL's culling switch so that BindMaterial changes it only when needed. Code that
    /// switches culling between material binds must update this too, or the next bind may wrongly
    /// skip its switch.
    /// </summary>
    private bool _cullingOn = true;

    /// <summary>A small mesh that has not moved for this many frames is merged into the CPU batch of its
    /// material; one that moves (a car's body) stays on the GPU and is drawn with its transform, unless it is tiny
    /// (see <see cref="Batcher.MaxMovingVertices"/>).</summary>
    public const int StillFrames = 30;
    /// <summary>
    /// Counts calls of Render, not cameras; RenderMovedFrame is compared with it to tell how long a
    /// mesh has stood still.
    /// </summary>
    private int _frame;

    /// <summary>Time each frame may spend on uploads queued ahead of their first draw.</summary>
    public const double PreloadBudgetMs = 12;

    public int DrawCalls { get; private set; }
    /// <summary>Vertices sent to the GPU in the last frame (meshes, batches and particles).</summary>
    public int VerticesDrawn { get; private set; }
    public int CulledRenderers { get; private set; }
    /// <summary>When set, the next frame's mesh draws are recorded into it (the render bench replays them).</summary>
    public DrawCapture Capture { get; set; }
    public bool ShaderOk { get; }

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        bool gles = Rlgl.GetVersion() == GlVersion.OpenGlEs20;
        // The two bits of v choose the features: 0 is plain, 1 has point lights, 2 has fog and 3
        // has both.
        for (int v = 0; v < _variants.Length; v++) _variants[v] = new LitShader(gles, pointLights: (v & 1) != 0, fog: (v & 2) != 0);
        ShaderOk = _variants[3].Ok;
        if (!ShaderOk) Debug.LogError("The lit shader did not compile; meshes are drawn with the default shader.");
        for (int v = 0; v < 3; v++)
        {
            // A failed variant is replaced by the same object as entry 3, so several entries may
            // share one shader and Dispose has to allow for that. If entry 3 itself failed there
            // is nothing to stand in.
            if (_variants[v].Ok || !ShaderOk) continue;
            Debug.LogWarning("A variant of the lit shader did not compile; the full one stands in.");
            _variants[v].Dispose();
            _variants[v] = _variants[3];
        }
        _lit = _variants[3];
        _material = RL.LoadMaterialDefault();
        _material.Shader = _lit.Shader;
        _white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;

        // A soft round dot for particles without a texture.
        const int size = 32;
        var img = RL.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        var px = (Raylib_cs.Color*)img.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Maps the pixel's centre to -1..1, so the dot is symmetric: x = 0 gives -0.96875
                // and x = 31 gives 0.96875.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // Opacity falls with the distance from the middle and is clamped to 0 outside the
                // unit circle. Next to the middle the distance is about 0.044, so a is 0.956 and
                // the power of 0.7 gives an alpha of 247.
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                px[y * size + x] = new Raylib_cs.Color(255, 255, 255, (int)(MathF.Pow(a, 0.7f) * 255f));
            }
        }
        _dot = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(_dot, TextureFilter.Bilinear);
        WarmUpShaders();
    }

    /// <summary>A CPU rasteriser compiles a shader the first time it draws with it (tens of milliseconds each): draw
    /// one small triangle with every variant, faces culled and not, when the window opens, rather than in the first
    /// frame of a level.</summary>
    private void WarmUpShaders()
    {
        if (!ShaderOk) return;
        var tri = new Raylib_cs.Mesh { VertexCount = 3, TriangleCount = 1 };
        // UnloadMesh frees these arrays with Raylib's allocator, so they must come from MemAlloc
        // and not from managed memory. Three vertices need 9 floats for positions, 9 for normals,
        // 6 for texture coordinates and 12 colour bytes.
        tri.Vertices = (float*)RL.MemAlloc(9 * sizeof(float));
        tri.Normals = (float*)RL.MemAlloc(9 * sizeof(float));
        tri.TexCoords = (float*)RL.MemAlloc(6 * sizeof(float));
        tri.Colors = (byte*)RL.MemAlloc(12);
        float[] p = { -0.5f, -0.5f, 0f, 0.5f, -0.5f, 0f, 0f, 0.5f, 0f };
        for (int i = 0; i < 9; i++) { tri.Vertices[i] = p[i]; tri.Normals[i] = i % 3 == 2 ? 1f : 0f; }
        for (int i = 0; i < 6; i++) tri.TexCoords[i] = 0f;
        for (int i = 0; i < 12; i++) tri.Colors[i] = 255;
        RL.UploadMesh(ref tri, false);
        Rlgl.EnableDepthTest();
        for (int v = 0; v < _variants.Length; v++)
        {
            _material.Shader = _variants[v].Shader;
            for (int cull = 0; cull < 2; cull++)
            {
                if (cull == 0) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
                RL.DrawMesh(tri, _material, Matrix4x4.Identity);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        NativeGl.Finish();
        RL.UnloadMesh(tri);
        _material.Shader = _lit.Shader;
        // Wipes the warm-up triangles and the depth they wrote, so neither reaches the first real
        // frame.
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Draws one frame; the size is that of the framebuffer in pixels. The caller must already have
    /// begun drawing, and the order below matters: counters are reset before any camera adds to
    /// them.
    /// </summary>
    public void Render(int fbWidth, int fbHeight)
    {
        _frame++;
        _gpu.BeginFrame();
        _gpu.UploadPreloads(PreloadBudgetMs);
        _batcher.BeginFrame();
        DrawCalls = 0;
        VerticesDrawn = 0;
        CulledRenderers = 0;
        Camera.GetCamerasByDepth(_cameras);
        // These come before the screen cameras so that materials showing their pictures sample
        // this frame's image.
        DrawTargetCameras();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.IsDestroyed || !cam.isActiveAndEnabled || cam.targetTexture != null) continue;
            Camera.current = cam;
            // The finally clears Camera.current even when a draw throws, so no later code sees a
            // stale camera.
            try { DrawCamera(cam, fbWidth, fbHeight); }
            finally { Camera.current = null; }
        }
        // A capture lasts for one frame; it has also recorded the meshes of the target cameras.
        Capture = null;
    }

    /// <summary>
    /// Draws one camera into its part of a target of fbW by fbH pixels, then restores the
    /// projection, depth test and full viewport for the 2D drawing that follows.
    /// </summary>
    private void DrawCamera(Camera cam, int fbW, int fbH)
    {
        Rect vr = cam.rect;
        // The camera's rect holds fractions of the target with y from the top. A rect of (0.5, 0,
        // 0.5, 1) on 1280x720 gives vx = 640 and vw = 640.
        int vx = (int)MathF.Round(vr.x * fbW), vy = (int)MathF.Round(vr.y * fbH);
        int vw = (int)MathF.Round(vr.width * fbW), vh = (int)MathF.Round(vr.height * fbH);
        // An empty viewport leaves before the projection is pushed, so push and pop stay balanced,
        // and the division for the aspect cannot meet a zero height.
        if (vw <= 0 || vh <= 0) return;
        // The upper half of a 720 row target has vy = 0 and vh = 360, so its lowest row is GL row
        // 360.
        int glY = fbH - (vy + vh); // GL counts rows from the bottom

        // Anything still queued must be drawn under the state it was queued for, before the clear,
        // viewport and matrices change.
        Rlgl.DrawRenderBatchActive();
        Clear(cam, vx, glY, vw, vh);

        var t = cam.transform;
        Vector3 pos = t.position, fwd = t.forward, up = t.up;
        float aspect = (float)vw / vh;
        float near = cam.nearClipPlane, far = cam.farClipPlane;

        Rlgl.Viewport(vx, glY, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Keeps the caller's 2D projection; the PopMatrix near the end brings it back.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The orthographic size is half the view's height: size 5 at an aspect of 2 shows 20 units
        // across and 10 up. The field of view is the vertical one, in degrees.
        Matrix4x4 proj = cam.orthographic
            ? Raymath.MatrixOrtho(-cam.orthographicSize * aspect, cam.orthographicSize * aspect, -cam.orthographicSize, cam.orthographicSize, near, far)
            : Raymath.MatrixPerspective(cam.fieldOfView * Mathf.Deg2Rad, aspect, near, far);
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Eye, target point and up vector are all mirrored, to match the mirrored vertices and
        // model matrices.
        Vector3 eye = Mirror(pos);
        Matrix4x4 view = Raymath.MatrixLookAt(eye, Mirror(pos + fwd), Mirror(up));
        Rlgl.MultMatrixf(view);
        Capture?.BeginCamera(proj, view, cam.clearFlags == CameraClearFlags.Skybox ? RenderSettings.skyColor : cam.backgroundColor);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _cullingOn = true;

        // Must precede every BindMaterial of this camera: it chooses the shader variant and
        // forgets the uniform values sent earlier.
        SetFrameUniforms(cam, pos, eye);

        // Culling works in engine space, so it takes the unmirrored vectors.
        var frustum = new Frustum(pos, fwd, up, t.right, near, far, cam.fieldOfView, aspect, cam.orthographic, cam.orthographicSize);
        _transparentCount = 0;
        _opaqueCount = 0;
        var all = MeshRenderer.AllList;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsDestroyed) continue;
            var go = r.gameObject;
            if (go == null || !cam.DrawsLayer(go.layer)) continue;
            var mesh = r.mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var tr = r.transform;
            Matrix4x4 world = tr.localToWorldMatrix;
            Bounds wb = mesh.bounds.Transformed(world);
            if (tr.Version != r.RenderSeenVersion)
            {
                // The first sighting, marked by int.MinValue, only records the version and does
                // not count as a move. A second camera in the same frame finds the version already
                // stored.
                if (r.RenderSeenVersion != int.MinValue) r.RenderMovedFrame = _frame;
                r.RenderSeenVersion = tr.Version;
            }
            // A mesh that moved in frame 100 is eligible again from frame 131, since 130 - 100 is
            // not more than 30. Meshes within MaxMovingVertices need no wait, but they must still
            // be readable and within MaxMeshVertices.
            bool small = mesh.isReadable && mesh.vertexCount <= Batcher.MaxMeshVertices
                         && (_frame - r.RenderMovedFrame > StillFrames || mesh.vertexCount <= Batcher.MaxMovingVertices);
            GpuMesh gpu = small ? null : _gpu.GetMesh(mesh); // big meshes stay on the GPU even while out of view
            // Counted per camera, so a renderer out of view of two cameras adds two.
            if (!frustum.Intersects(wb) || !r.InDrawRange(wb, pos)) { CulledRenderers++; continue; }
            Matrix4x4 model = default;
            bool haveModel = false;
            int subCount = mesh.subMeshCount;
            for (int s = 0; s < subCount; s++)
            {
                var mat = r.GetMaterialForSubMesh(s) ?? _fallback;
                // A small mesh may still be refused because of its material; it then takes the GPU
                // path, where the missing GpuMesh is fetched. The choice is made per submesh, so
                // one mesh can use both paths.
                if (small && Batcher.Accepts(mesh, mat))
                {
                    _batcher.Add(mat, mesh, s, world);
                    // The batch holds merged vertices, so the capture is given the GPU mesh and
                    // its transform instead.
                    Capture?.Add(_gpu.GetMesh(mesh), s, ToRaylib(world));
                    continue;
                }
                gpu ??= _gpu.GetMesh(mesh);
                if (s >= gpu.SubMeshes.Length || gpu.SubMeshes[s].Length == 0) continue;
                // The conversion is done once per renderer, and only if a submesh really goes to
                // the GPU.
                if (!haveModel) { model = ToRaylib(world); haveModel = true; }
                if (mat.transparent)
                {
                    AddTransparent(r, gpu, s, mat, Vector3.DistanceSquared(wb.center, pos), model);
                    continue;
                }
                // The array doubles when full and keeps its size for later frames, so growth stops
                // once it fits the scene.
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                _opaque[_opaqueCount++] = new TransparentItem { Gpu = gpu, SubMesh = s, Material = mat, Distance = wb.SqrDistance(pos), Model = model };
            }
        }

        SortNearToFar(_opaque, _opaqueCount);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            DrawSub(it.Gpu, it.SubMesh, it.Material, it.Model);
            // The array outlives the frame; clearing the references keeps it from holding on to
            // meshes and materials that the scene has dropped.
            it.Gpu = null; it.Material = null;
        }

        // The batcher's counters are read before and after the flush, and only the difference is
        // added, so earlier cameras are not counted twice.
        int batchDraws = _batcher.Draws, batchVerts = _batcher.Vertices;
        _batcher.Flush(this, _material);
        DrawCalls += _batcher.Draws - batchDraws;
        VerticesDrawn += _batcher.Vertices - batchVerts;

        // Opaque depth is complete by now, so solid surfaces hide the particles behind them.
        DrawParticles(cam, pos, fwd, up, t.right);

        if (_transparentCount > 0)
        {
            SortTransparent();
            // Transparent surfaces are still tested against the opaque depth but write none, so a
            // near one cannot cut out another behind it. Writing must be enabled again afterwards,
            // because a depth clear obeys the same mask.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                ref var it = ref _transparent[i];
                DrawSub(it.Gpu, it.SubMesh, it.Material, it.Model);
                it.Renderer = null; it.Gpu = null; it.Material = null;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        // Has to run before the matrices are reset, as it draws the masked meshes again from this
        // camera's view.
        var effects = MarkEffectMask(cam);
        // The last material bound may have been double-sided and left culling off.
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
        // The veil is a 2D rectangle, so it takes vy, counted from the top, and not glY. It needs
        // the restored projection and the full viewport.
        if (effects != null) DrawVeil(cam, effects, vx, vy, vw, vh);
    }

    private void Clear(Camera cam, int x, int glY, int w, int h)
    {
        var flags = cam.clearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        // A GL clear ignores the viewport; the scissor is what confines it to this camera's
        // rectangle and spares the pictures of others.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        // Clearing depth alone keeps the colours already there, so this camera draws over the
        // earlier picture.
        if (flags == CameraClearFlags.Depth)
        {
            NativeGl.ClearDepth();
        }
        else
        {
            Color c = flags == CameraClearFlags.Skybox ? RenderSettings.skyColor : cam.backgroundColor;
            Color32 k = c;
            Rlgl.ClearColor(k.r, k.g, k.b, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Picks the lights and the matching shader variant, then sends what stays constant for the
    /// camera. Distances are measured in engine space from camPos, while the shader receives
    /// mirrored vectors.
    /// </summary>
    private void SetFrameUniforms(Camera cam, Vector3 camPos, Vector3 eye)
    {
        // The brightest directional light, and the 8 point/spot lights nearest to the camera.
        Light sun = null;
        float sunScore = 0f;
        int picked = 0;
        var lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.IsDestroyed || l.intensity <= 0f) continue;
            var go = l.gameObject;
            if (go == null) continue;
            if (l.type == LightType.Directional)
            {
                // Brightness is intensity times the strongest channel: intensity 2 with colour
                // (0.5, 0.25, 0.1) scores 1. On a tie the earlier light stays.
                float s = l.intensity * MathF.Max(l.color.r, MathF.Max(l.color.g, l.color.b));
                if (sun == null || s > sunScore) { sun = l; sunScore = s; }
                continue;
            }
            // The distance to the edge of the light's range: 30 away with a range of 10 scores 20,
            // and a negative score means the camera is inside it. Lower is better, and a light
            // whose reach starts beyond the far plane is dropped.
            float score = Vector3.Distance(l.transform.position, camPos) - l.range;
            if (score > cam.farClipPlane) continue;
            if (picked < Shaders.MaxLights)
            {
                _pickedLights[picked] = l; _pickedScore[picked] = score; picked++;
            }
            else
            {
                // With the list full, the light with the highest score gives way if the new one
                // scores lower, so the lowest scores remain whatever the order of the lights.
                int worst = 0;
                for (int k = 1; k < picked; k++) if (_pickedScore[k] > _pickedScore[worst]) worst = k;
                if (score < _pickedScore[worst]) { _pickedLights[worst] = l; _pickedScore[worst] = score; }
            }
        }
        bool fog = RenderSettings.fog;
        // Must come before the uniforms below, since SetVec3 writes to _lit. Lights without fog
        // give index 1, fog alone 2, both 3.
        _lit = _variants[(picked > 0 ? 1 : 0) + (fog ? 2 : 0)];
        _material.Shader = _lit.Shader;
        Color amb = RenderSettings.ambientLight;
        SetVec3(_lit.Ambient, new Vector3(amb.r, amb.g, amb.b));
        SetVec3(_lit.ViewPos, eye);
        if (sun != null)
        {
            Vector3 d = Mirror(Vector3.Normalize(sun.transform.forward));
            SetVec3(_lit.DirDirection, d);
            SetVec3(_lit.DirColor, new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity);
        }
        else
        {
            // Uniforms keep their values from frame to frame, so a black light is sent to replace
            // any former sun.
            SetVec3(_lit.DirDirection, new Vector3(0, -1, 0));
            SetVec3(_lit.DirColor, Vector3.Zero);
        }
        for (int i = 0; i < picked; i++)
        {
            var l = _pickedLights[i];
            var lt = l.transform;
            // The w parts carry extra data: the range here, 1 for a spot light in the colour, and
            // the cosine of half the cone angle in the direction. A spot angle of 60 degrees gives
            // cos 30, about 0.866.
            _lightPos[i] = new Vector4(Mirror(lt.position), l.range);
            _lightColor[i] = new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, l.type == LightType.Spot ? 1f : 0f);
            _lightDir[i] = new Vector4(Mirror(Vector3.Normalize(lt.forward)), MathF.Cos(l.spotAngle * 0.5f * Mathf.Deg2Rad));
            _pickedLights[i] = null;
        }
        if (picked > 0)
        {
            var sh = _lit.Shader;
            RL.SetShaderValue(sh, _lit.LightCount, picked, ShaderUniformDataType.Int);
            fixed (Vector4* p = _lightPos) RL.SetShaderValueV(sh, _lit.LightPos, p, ShaderUniformDataType.Vec4, picked);
            fixed (Vector4* p = _lightColor) RL.SetShaderValueV(sh, _lit.LightColor, p, ShaderUniformDataType.Vec4, picked);
            fixed (Vector4* p = _lightDir) RL.SetShaderValueV(sh, _lit.LightDir, p, ShaderUniformDataType.Vec4, picked);
        }
        if (fog)
        {
            Color fc = RenderSettings.fogColor;
            SetVec3(_lit.FogColor, new Vector3(fc.r, fc.g, fc.b));
            RL.SetShaderValue(_lit.Shader, _lit.FogRange, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance), ShaderUniformDataType.Vec2);
        }
        // Each variant holds its own uniform values, so what was sent to another says nothing
        // about this one. Resetting to -1 makes the next BindMaterial send them afresh; unlit, for
        // one, is only ever 0 or 1.
        _lastEmission = new Vector3(-1);
        _lastUnlit = -1;
        _lastUv = new Vector4(-1);
    }

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_lit.Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Draws one submesh, which may consist of several Raylib meshes; each counts as a draw call,
    /// while the capture records the submesh once.
    /// </summary>
    private void DrawSub(GpuMesh gpu, int sub, EMaterial mat, in Matrix4x4 model)
    {
        var chunks = gpu.SubMeshes[sub];
        if (chunks.Length == 0) return;
        BindMaterial(mat);
        for (int i = 0; i < chunks.Length; i++)
        {
            RL.DrawMesh(chunks[i], _material, model);
            DrawCalls++;
            VerticesDrawn += chunks[i].VertexCount;
        }
        Capture?.Add(gpu, sub, model);
    }

    /// <summary>Puts a material's colour, texture and switches into the shader for the next draws.</summary>
    internal void BindMaterial(EMaterial mat)
    {
        Color32 c = mat.color;
        // A reference into the material's native map array, so the writes below change _material
        // itself.
        ref var map = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        var tex = mat.mainTexture != null ? _gpu.GetTexture(mat.mainTexture) : null;
        map.Texture = tex != null ? tex.Texture : _white;
        // A camera's picture replaces the main texture once it exists; until then the texture or
        // plain white set above stays.
        bool picture = mat.renderTexture != null && BindTargetTexture(mat.renderTexture, ref map);

        Color e = mat.emissionColor;
        var em = new Vector3(e.r, e.g, e.b);
        if (em != _lastEmission) { SetVec3(_lit.Emission, em); _lastEmission = em; }
        float unlit = mat.unlit ? 1f : 0f;
        if (unlit != _lastUnlit) { RL.SetShaderValue(_lit.Shader, _lit.Unlit, unlit, ShaderUniformDataType.Float); _lastUnlit = unlit; }
        var uv = new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
        // Applied before the comparison, so the cache holds what was really sent: scale (1, 1) and
        // offset (0, 0) become (1, -1, 0, 1).
        if (picture) uv = FlipRows(uv);
        if (uv != _lastUv) { RL.SetShaderValue(_lit.Shader, _lit.UvTransform, uv, ShaderUniformDataType.Vec4); _lastUv = uv; }
        bool cull = !mat.doubleSided;
        if (cull != _cullingOn)
        {
            if (cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            _cullingOn = cull;
        }
    }

    private void AddTransparent(MeshRenderer r, GpuMesh gpu, int sub, EMaterial mat, float dist, in Matrix4x4 model)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = new TransparentItem { Renderer = r, Gpu = gpu, SubMesh = sub, Material = mat, Distance = dist, Model = model };
    }

    private static void SortNearToFar(TransparentItem[] items, int count)
    {
        // Insertion sort: the order changes little from frame to frame, and it allocates nothing.
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int j = i - 1;
            // The strict comparison keeps items of equal distance in their order. With 4, 9, 1 the
            // last item shifts 9 and 4 to the right and lands first.
            while (j >= 0 && items[j].Distance > item.Distance) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }

    private void SortTransparent()
    {
        // Insertion sort, far to near (then by render queue): few items, no allocation.
        for (int i = 1; i < _transparentCount; i++)
        {
            var item = _transparent[i];
            int j = i - 1;
            while (j >= 0 && Before(item, _transparent[j])) { _transparent[j + 1] = _transparent[j]; j--; }
            _transparent[j + 1] = item;
        }
    }

    /// <summary>
    /// True when a must be drawn before b. The queue decides first: queue 1 at distance 4 precedes
    /// queue 2 at distance 100. Within one queue the farther item goes first, and full equality
    /// gives false, so ties keep their order.
    /// </summary>
    private static bool Before(in TransparentItem a, in TransparentItem b)
    {
        if (a.Material.renderQueue != b.Material.renderQueue) return a.Material.renderQueue < b.Material.renderQueue;
        return a.Distance > b.Distance;
    }

    /// <summary>
    /// Draws each visible system as quads turned to the camera, or as streaks when it has a
    /// stretch. Depth is tested but not written, and the particles are not sorted among themselves.
    /// </summary>
    private void DrawParticles(Camera cam, Vector3 camPos, Vector3 fwd, Vector3 up, Vector3 right)
    {
        var systems = ParticleSystem.AllList;
        if (systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Keeps the tracked state true: culling stays off after this method, and the next
        // BindMaterial turns it on if its material needs it.
        _cullingOn = false;
        Vector3 r = Mirror(right), u = Mirror(up);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.IsDestroyed || ps.particleCount == 0) continue;
            var go = ps.gameObject;
            if (go == null || !cam.DrawsLayer(go.layer)) continue;
            if (ps.stretch > 0f) { DrawStreaks(ps, cam, camPos, fwd); continue; }
            var gtex = ps.texture != null ? _gpu.GetTexture(ps.texture) : null;
            uint texId = gtex != null ? gtex.Texture.Id : _dot.Id;
            bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
            // In local space only the particle's position goes through the transform; the quad's
            // size is not scaled by it.
            Matrix4x4 toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            if (ps.additive) RL.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            var parts = ps.Particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                Vector3 wp = local ? Vector3.Transform(p.position, toWorld) : p.position;
                // Skips particles whose centre lies behind the camera or nearer than the near
                // plane.
                if (Vector3.Dot(wp - camPos, fwd) < cam.nearClipPlane) continue;
                float half = ps.SizeAt(p) * 0.5f;
                Color32 c = ps.ColorAt(p);
                Vector3 cpos = Mirror(wp);
                // The corners run top left, bottom left, bottom right, top right as the camera
                // sees them, matching the texture coordinates below.
                Vector3 a = cpos - r * half + u * half, b = cpos - r * half - u * half, d = cpos + r * half - u * half, e = cpos + r * half + u * half;
                // Makes room for a whole quad, so a full batch is flushed between quads and not
                // inside one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Rlgl.Normal3f(0, 1, 0);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
            }
            EndParticleBatch(ps, parts.Length);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Ends one particle system's quads: flushes them as one draw and counts it.</summary>
    private void EndParticleBatch(ParticleSystem ps, int particles)
    {
        Rlgl.End();
        VerticesDrawn += particles * 4;
        Rlgl.SetTexture(0);
        // The flush comes before the blend mode ends, so the quads are drawn with the blending
        // they were meant for.
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        if (ps.additive) RL.EndBlendMode();
    }

    /// <summary>
    /// Changes between the engine's left-handed space and GL's right-handed one, for points and
    /// directions alike. Applying it twice gives the vector back.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our row-vector, left-handed model matrix as Raylib's column-major right-handed one: S*M*S with
    /// S = diag(1, 1, -1), then transposed into Raylib's layout.</summary>
    internal static Matrix4x4 ToRaylib(in Matrix4x4 m)
    {
        var s = m;
        // M33 would be negated twice and so stays as it is. A translation of (1, 2, 3) sits in M41
        // to M43; it becomes (1, 2, -3) here and ends in M14, M24 and M34 after the transpose.
        s.M13 = -s.M13; s.M23 = -s.M23; s.M43 = -s.M43;
        s.M31 = -s.M31; s.M32 = -s.M32; s.M34 = -s.M34;
        return Matrix4x4.Transpose(s);
    }

    /// <summary>
    /// Needs the window's GL context, so it must run before the window closes. The GpuCache came
    /// from the caller and is left for the caller to dispose.
    /// </summary>
    public void Dispose()
    {
        _batcher.Dispose();
        DisposeTargets();
        if (_dot.Id != 0) RL.UnloadTexture(_dot);
        for (int v = 0; v < _variants.Length; v++)
        {
            // An entry that shares the full variant is skipped, so that shader is unloaded once,
            // at index 3.
            if (v < 3 && ReferenceEquals(_variants[v], _variants[3])) continue;
            _variants[v].Dispose();
        }
    }

    /// <summary>One compiled variant of the lit shader with the places of its uniforms (-1: the variant has none).</summary>
    private sealed class LitShader : IDisposable
    {
        public readonly Shader Shader;
        public readonly bool Ok;
        public readonly int Emission, Unlit, UvTransform, Ambient, DirDirection, DirColor, LightCount, LightPos, LightColor,
            LightDir, ViewPos, FogColor, FogRange;

        public LitShader(bool gles, bool pointLights, bool fog)
        {
            var (vs, fs) = Shaders.Source(gles, pointLights, fog);
            Shader = RL.LoadShaderFromMemory(vs, fs);
            // When compilation fails Raylib can hand back its default shader, which passes as
            // valid; the id comparison detects that. Dispose relies on Ok to leave the default
            // shader alone.
            Ok = RL.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            Emission = Loc("emission"); Unlit = Loc("unlit"); UvTransform = Loc("uvTransform");
            Ambient = Loc("ambient"); DirDirection = Loc("dirDirection"); DirColor = Loc("dirColor");
            LightCount = Loc("lightCount"); LightPos = Loc("lightPos"); LightColor = Loc("lightColor");
            LightDir = Loc("lightDir"); ViewPos = Loc("viewPos"); FogColor = Loc("fogColor"); FogRange = Loc("fogRange");
        }

        private int Loc(string name) => RL.GetShaderLocation(Shader, name);

        public void Dispose()
        {
            if (Ok) RL.UnloadShader(Shader);
        }
    }

    /// <summary>View volume test with bounding spheres of world boxes (conservative).</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _pos, _fwd, _up, _right;
        private readonly float _near, _far, _tanY, _tanX, _secY, _secX;
        private readonly bool _ortho;
        private readonly float _halfH, _halfW;

        public Frustum(Vector3 pos, Vector3 fwd, Vector3 up, Vector3 right, float near, float far, float fovDeg, float aspect, bool ortho, float orthoSize)
        {
            _pos = pos; _fwd = fwd; _up = up; _right = right; _near = near; _far = far; _ortho = ortho;
            _tanY = MathF.Tan(fovDeg * 0.5f * Mathf.Deg2Rad);
            _tanX = _tanY * aspect;
            // Secants of the half angles, which are the lengths of the side planes' unscaled
            // normals. A 90 degree view has a tangent of 1 and a secant of about 1.414.
            _secY = MathF.Sqrt(1f + _tanY * _tanY);
            _secX = MathF.Sqrt(1f + _tanX * _tanX);
            _halfH = orthoSize; _halfW = orthoSize * aspect;
        }

        public bool Intersects(in Bounds b)
        {
            // Half the box's diagonal, so the sphere encloses the whole box. It may pass a box
            // that is just out of view but does not reject a visible one.
            float radius = b.extents.Length();
            Vector3 v = b.center - _pos;
            float z = Vector3.Dot(v, _fwd);
            if (z < _near - radius || z > _far + radius) return false;
            float x = MathF.Abs(Vector3.Dot(v, _right)), y = MathF.Abs(Vector3.Dot(v, _up));
            if (_ortho) return x <= _halfW + radius && y <= _halfH + radius;
            // The signed distance from the side plane; the absolute value of x lets one test serve
            // left and right. With x = 12, z = 10 and a tangent of 1 it is 2 / 1.414 = 1.41, so
            // radius 1 is culled and radius 2 is kept.
            if ((x - z * _tanX) / _secX > radius) return false;
            if ((y - z * _tanY) / _secY > radius) return false;
            return true;
        }
    }
}
