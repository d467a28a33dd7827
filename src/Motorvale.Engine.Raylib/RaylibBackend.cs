using Motorvale.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

public sealed class RaylibBackendOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Motorvale";
    /// <summary>The regular UI font (a TTF with Latin, Latin Extended-A and Cyrillic).</summary>
    public string FontPath { get; set; }
    /// <summary>The bold UI font; the regular one stands in when missing.</summary>
    public string BoldFontPath { get; set; }
    public bool Resizable { get; set; } = true;
    public bool Msaa { get; set; } = true;
    /// <summary>Keeps multisampling on a CPU rasteriser too (off by default there: it costs several times the frame).</summary>
    public bool MsaaOnSoftwareGl { get; set; }
    public bool VSync { get; set; }
    /// <summary>Opens the window hidden (tests that only want screenshots).</summary>
    public bool Hidden { get; set; }
    public int TargetFps { get; set; } = 60;
    /// <summary>Raylib's own log lines from this level up (warnings by default).</summary>
    public TraceLogLevel LogLevel { get; set; } = TraceLogLevel.Warning;
}

/// <summary>
/// The desktop window: Raylib (OpenGL) draws the 3D scene and the UI list, reads the devices and saves screenshots.
/// Only one can be open at a time. Escape does not close the window: it is the game's back key.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static bool s_open;

    private readonly RaylibBackendOptions _options;
    private readonly GpuCache _gpu;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly TextRenderer _text;
    private readonly FontRasterizer _raster;
    private readonly UiDrawList _uiList = new();
    private bool _inFrame;
    private bool _drawn;
    private bool _disposed;
    private Engine _lastEngine;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no window can be opened
    /// (no display) or one is already open.</summary>
    public RaylibBackend(RaylibBackendOptions options = null)
    {
        _options = options ?? new RaylibBackendOptions();
        if (s_open) throw new InvalidOperationException("A Raylib window is already open.");
        if (!DisplayProbe.CanOpenWindow(out string why))
            throw new InvalidOperationException(why + ".");
        RL.SetTraceLogLevel(_options.LogLevel);
        ConfigFlags flags = 0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        bool msaa = _options.Msaa && (_options.MsaaOnSoftwareGl || !DisplayProbe.LikelySoftwareGl);
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, _options.Width), Math.Max(1, _options.Height), _options.Title ?? "Motorvale");
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the display refused the window (is there a display?)");
        s_open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 240);
        SetTargetFps(_options.TargetFps);
        GlRenderer = NativeGl.Renderer();
        IsSoftwareGl = NativeGl.IsSoftwareRenderer(GlRenderer);
        if (msaa && IsSoftwareGl && !_options.MsaaOnSoftwareGl)
        {
            // A CPU rasteriser pays for every sample: several times the cost of a frame for smoother edges.
            NativeGl.DisableMultisample();
            MsaaActive = false;
        }
        else MsaaActive = msaa;

        _gpu = new GpuCache();
        _scene = new SceneRenderer(_gpu);
        // Raylib warns about every accented capital taller than the em box: quiet while the fonts load.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        string regularProblem = FontFile.Problem(_options.FontPath ?? "");
        string boldProblem = FontFile.Problem(_options.BoldFontPath ?? "");
        var regular = regularProblem == null ? FontFace.Load(_options.FontPath) : null;
        if (regular == null) Debug.LogWarning($"UI font not usable at '{_options.FontPath}' ({regularProblem ?? "raylib could not load it"}): texts are not drawn.");
        var bold = boldProblem == null ? FontFace.Load(_options.BoldFontPath) : null;
        if (bold == null && !string.IsNullOrEmpty(_options.BoldFontPath) && regular != null) Debug.LogWarning($"Bold UI font not usable at '{_options.BoldFontPath}' ({boldProblem ?? "raylib could not load it"}).");
        RL.SetTraceLogLevel(_options.LogLevel);
        _text = new TextRenderer(regular, bold);
        _ui = new UiRenderer(_gpu, _text);
        InputDevice = new RaylibInputDevice();
        if (_text.HasFont) TextMetrics.Current = _text;
        _raster = regularProblem == null ? FontRasterizer.Load(_options.FontPath, boldProblem == null ? _options.BoldFontPath : null) : null;
    }

    public bool IsHeadless => false;
    public bool ShouldClose => !_disposed && RL.WindowShouldClose();
    public int Width => _disposed ? _options.Width : RL.GetScreenWidth();
    public int Height => _disposed ? _options.Height : RL.GetScreenHeight();
    public float Dpi => _disposed ? 96f : 96f * RL.GetWindowScaleDPI().X;
    public IInputDevice InputDevice { get; }
    public ITextMeasurer TextMeasurer => _text.HasFont ? _text : TextMetrics.Headless;
    public ITextRasterizer TextRasterizer => _raster;

    /// <summary>Meshes and textures held on the GPU (the soak checks they do not grow from level to level).</summary>
    public (int meshes, int textures) GpuCounts => (_gpu.MeshCount, _gpu.TextureCount);

    /// <summary>Draw calls of the last frame (3D meshes and particle batches).</summary>
    public int LastDrawCalls => _scene.DrawCalls;
    /// <summary>Vertices sent to the GPU in the last frame.</summary>
    public int LastVertices => _scene.VerticesDrawn;
    public int LastCulled => _scene.CulledRenderers;
    public int LastUiCommands => _ui.Commands;
    public bool LitShaderOk => _scene.ShaderOk;
    /// <summary>The GL renderer's name as the driver reports it.</summary>
    public string GlRenderer { get; }
    /// <summary>True when GL runs on the CPU (Mesa llvmpipe under xvfb, for one).</summary>
    public bool IsSoftwareGl { get; }
    public bool MsaaActive { get; }

    public void SetTargetFps(int fps) => RL.SetTargetFPS(Math.Max(0, fps));

    /// <summary>Records the mesh draws of the next rendered frame into <paramref name="capture"/> (null: stop).
    /// The recorded meshes stay valid while the window is open and the scene keeps them.</summary>
    public void CaptureNextFrame(DrawCapture capture) => _scene.Capture = capture;

    public void BeginFrame()
    {
        if (_disposed) return;
        RL.BeginDrawing();
        _inFrame = true;
        _drawn = false;
    }

    public void Render(Engine engine)
    {
        if (_disposed) return;
        if (!_inFrame) BeginFrame();
        _lastEngine = engine;
        if (engine != null) engine.BuildUi(_uiList);
        else _uiList.Clear();
        DrawAll();
        _drawn = true;
    }

    private void DrawAll()
    {
        int fbW = RL.GetRenderWidth(), fbH = RL.GetRenderHeight();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _scene.Render(fbW, fbH);
        _ui.Draw(_uiList, RL.GetScreenWidth(), RL.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
    }

    public void EndFrame()
    {
        if (_disposed || !_inFrame) return;
        RL.EndDrawing();
        _inFrame = false;
    }

    /// <summary>Writes the current frame as a PNG. Between Render and EndFrame it reads the frame just drawn;
    /// otherwise it draws the scene and the last UI list again first.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_disposed || string.IsNullOrWhiteSpace(path)) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!(_inFrame && _drawn))
            {
                // The back buffer after a swap holds nothing reliable: draw again (not presented).
                Rlgl.LoadIdentity();
                DrawAll();
            }
            Image img = RL.LoadImageFromScreen();
            if (img.Width <= 0 || img.Height <= 0) { RL.UnloadImage(img); return false; }
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            return ok && File.Exists(full);
        }
        catch (Exception ex)
        {
            Debug.LogWarning($"Screenshot to {path} failed: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_inFrame) { RL.EndDrawing(); _inFrame = false; }
        if (ReferenceEquals(TextMetrics.Current, _text)) TextMetrics.Current = TextMetrics.Headless;
        _text.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
        RL.CloseWindow();
        s_open = false;
    }
}
