using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.Weather;

/// <summary>A texture that scrolls across its surface (running water, drifting cloud): the material's offset is
/// the speeds times the seconds since the start.</summary>
public class AnimatedTextures : Component
{
    public float uvAnimationSpeedX = 1f, uvAnimationSpeedY = 1f;
    public Material material;

    public override void Start() => material ??= GetComponent<MeshRenderer>()?.material;

    public override void Update()
    {
        if (material == null) return;
        float t = Time.time;
        material.mainTextureOffset = new Vector2(uvAnimationSpeedX * t, uvAnimationSpeedY * t);
    }
}

/// <summary>A window onto another view: at wake a picture of screen size with a 16-bit depth buffer is made, the
/// exterior camera draws into it and the window's material shows it.</summary>
public class RenderTextureCreator : Component
{
    public Camera exteriorCamera;
    public Material windowMat;
    public RenderTexture exteriorRT;

    public override void Awake()
    {
        exteriorRT = new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height), 16) { name = "ExteriorView" };
        if (exteriorCamera != null) exteriorCamera.targetTexture = exteriorRT;
        if (windowMat != null) windowMat.renderTexture = exteriorRT;
    }

    public override void OnDestroy()
    {
        if (exteriorCamera != null && exteriorCamera.targetTexture == exteriorRT) exteriorCamera.targetTexture = null;
        if (windowMat != null && windowMat.renderTexture == exteriorRT) windowMat.renderTexture = null;
        exteriorRT?.Release();
    }
}

/// <summary>
/// On the main camera: keeps the compass arrow as it looks before the screen effects (the fog or snow veil), so the
/// player reads it in any weather. The arrow is the camera's child "Compass_Arrow", or the compass riding on the
/// car; with no arrow the effects cover the whole picture.
/// </summary>
public class PostEffectMask2 : Component
{
    public bool invert = true;
    ScreenEffectMask _mask;

    public override void Awake() => Find();

    public override void OnEnable()
    {
        _mask ??= GetComponent<ScreenEffectMask>() ?? gameObject.AddComponent<ScreenEffectMask>();
        _mask.enabled = true;
        _mask.invert = invert;
    }

    public override void OnDisable()
    {
        if (_mask != null) _mask.enabled = false;
    }

    /// <summary>Frames during which a missing arrow is looked for again (the compass may come after the camera).</summary>
    public const int SearchFrames = 300;
    int _searched;

    public override void Update()
    {
        if (_mask == null || _mask.maskObjects.Count > 0 || _searched >= SearchFrames) return;
        if (_searched++ % 15 == 0) Find();
    }

    void Find()
    {
        OnEnable();
        _mask.maskObjects.Clear();
        var arrow = transform.Find(Guidance.Compass.ArrowName)?.gameObject ?? GameObject.Find(Guidance.Compass.ArrowName);
        var r = arrow?.GetComponent<MeshRenderer>();
        if (r != null) _mask.maskObjects.Add(r);
    }

    public IReadOnlyList<MeshRenderer> maskObjects => _mask?.maskObjects ?? (IReadOnlyList<MeshRenderer>)Array.Empty<MeshRenderer>();
}
