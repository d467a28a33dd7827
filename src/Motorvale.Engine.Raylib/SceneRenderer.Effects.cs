using System.Numerics;
using Motorvale.Engine.Rendering;
using Raylib_cs;
using ERenderTexture = Motorvale.Engine.Rendering.RenderTexture;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// The renderer's effects: streaked particles (rain), cameras that draw into a texture (a window onto another view),
/// and the screen veil with its stencil mask. None allocates per frame once its textures exist.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private readonly Dictionary<ERenderTexture, RenderTexture2D> _targets = new();
    private readonly List<ERenderTexture> _releasedTargets = new(4);

    // ---------------------------------------------------------------- streaks

    /// <summary>Each particle as a thin quad from where it is back along its velocity, solid at the head and fading
    /// to nothing at the tail; all of one system in one batch.</summary>
    private void DrawStreaks(ParticleSystem ps, Camera cam, Vector3 camPos, Vector3 fwd)
    {
        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        float stretch = ps.stretch, near = cam.nearClipPlane;
        if (ps.additive) RL.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        var parts = ps.Particles;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            Vector3 head = local ? Vector3.Transform(p.position, toWorld) : p.position;
            Vector3 vel = local ? Vector3.TransformNormal(p.velocity, toWorld) : p.velocity;
            if (Vector3.Dot(head - camPos, fwd) < near) continue;
            Vector3 tail = head - vel * stretch;
            Vector3 across = Vector3.Cross(head - tail, head - camPos);
            float len = across.Length();
            if (len < 1e-6f) continue;
            across *= ps.SizeAt(p) * 0.5f / len;
            Color32 c = ps.ColorAt(p);
            Vector3 a = Mirror(head - across), b = Mirror(tail - across), d = Mirror(tail + across), e = Mirror(head + across);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Normal3f(0, 1, 0);
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Color4ub(c.r, c.g, c.b, 0);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        }
        EndParticleBatch(ps, parts.Length);
    }

    // ---------------------------------------------------------------- cameras drawing into textures

    /// <summary>The cameras with a target texture draw first, each into its texture.</summary>
    private void DrawTargetCameras()
    {
        ReleaseTargets();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            var rt = cam.targetTexture;
            if (rt == null || rt.released || cam.IsDestroyed || !cam.isActiveAndEnabled) continue;
            var target = Target(rt);
            if (target.Id == 0) continue;
            Rlgl.DrawRenderBatchActive();
            RL.BeginTextureMode(target);
            Camera.current = cam;
            try { DrawCamera(cam, rt.width, rt.height); }
            finally
            {
                Camera.current = null;
                RL.EndTextureMode();
            }
        }
    }

    private RenderTexture2D Target(ERenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = RL.LoadRenderTexture(rt.width, rt.height);
        if (!RL.IsRenderTextureValid(t))
        {
            Debug.LogWarning($"A render texture of {rt.width}x{rt.height} could not be made; its camera is not drawn.");
            t = default;
        }
        else RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[rt] = t;
        return t;
    }

    /// <summary>Shows a camera's picture on a material; false while the picture does not exist yet.</summary>
    private bool BindTargetTexture(ERenderTexture rt, ref MaterialMap map)
    {
        if (rt.released || !_targets.TryGetValue(rt, out var t) || t.Id == 0) return false;
        map.Texture = t.Texture;
        return true;
    }

    /// <summary>GL keeps a texture's rows bottom up: a camera's picture is shown with its rows turned over.</summary>
    private static Vector4 FlipRows(Vector4 uv) => new(uv.X, -uv.Y, uv.Z, 1f - uv.W);

    private void ReleaseTargets()
    {
        if (_targets.Count == 0) return;
        foreach (var kv in _targets)
            if (kv.Key.released) _releasedTargets.Add(kv.Key);
        for (int i = 0; i < _releasedTargets.Count; i++)
        {
            var t = _targets[_releasedTargets[i]];
            if (t.Id != 0) RL.UnloadRenderTexture(t);
            _targets.Remove(_releasedTargets[i]);
        }
        _releasedTargets.Clear();
    }

    private void DisposeTargets()
    {
        foreach (var t in _targets.Values)
            if (t.Id != 0) RL.UnloadRenderTexture(t);
        _targets.Clear();
    }

    // ---------------------------------------------------------------- the screen veil and its mask

    /// <summary>While the scene's matrices still stand: marks the camera's masked meshes in the stencil. Returns the
    /// camera's effects when it has a veil to lay.</summary>
    private ScreenEffects MarkEffectMask(Camera cam)
    {
        var fx = cam.GetComponent<ScreenEffects>();
        if (fx == null || !fx.enabled || !fx.HasVeil) return null;
        var mask = cam.GetComponent<ScreenEffectMask>();
        if (mask == null || !mask.enabled || !mask.HasMask || cam.targetTexture != null || !NativeStencil.Available) return fx;
        NativeStencil.BeginMark();
        var list = mask.maskObjects;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r == null || r.IsDestroyed || !r.isActiveAndEnabled || r.mesh == null || r.mesh.vertexCount == 0) continue;
            var gpu = _gpu.GetMesh(r.mesh);
            Matrix4x4 model = ToRaylib(r.transform.localToWorldMatrix);
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                var chunks = gpu.SubMeshes[s];
                BindMaterial(r.GetMaterialForSubMesh(s) ?? _fallback);
                for (int k = 0; k < chunks.Length; k++) RL.DrawMesh(chunks[k], _material, model);
            }
        }
        Rlgl.DrawRenderBatchActive();
        NativeStencil.EndMark();
        _masked = true;
        _maskInvert = mask.invert;
        return fx;
    }

    private bool _masked, _maskInvert;

    /// <summary>The veil over the camera's viewport (screen pixels, top-left origin), kept off the marked pixels.</summary>
    private void DrawVeil(Camera cam, ScreenEffects fx, int x, int y, int w, int h)
    {
        Color32 c = fx.veil;
        bool masked = _masked;
        _masked = false;
        if (masked) NativeStencil.BeginTest(_maskInvert ? NativeStencil.NotEqual : NativeStencil.Equal);
        RL.DrawRectangle(x, y, w, h, new Raylib_cs.Color(c.r, c.g, c.b, c.a));
        Rlgl.DrawRenderBatchActive();
        if (masked) NativeStencil.EndTest();
        DrawCalls++;
    }
}
