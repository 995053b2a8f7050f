using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>What the last frame drew, for the log, tests and benchmarks.</summary>
public readonly record struct RenderStats(int Cameras, int Meshes, int Sprites, int Texts, int Particles);

/// <summary>
/// Draws the rendering model of every live scene object in the Raylib window, and takes screenshots of exactly what
/// it drew. Per frame: cameras in ascending depth, each inside its viewport (scissored), cleared as it asks (solid
/// colour, depth only over the scene's sky for the first camera, or sky); then its opaque meshes near first, gathered
/// into world-space batches for the lit shader (a draw call per texture run), then sprites, texts, particles and
/// translucent meshes back to front. Every drawing call goes through <see cref="RecordedGl"/>, so a frame can be
/// recorded and replayed without the engine (<see cref="Recording"/>). Steady-state frames allocate nothing: draw
/// lists, sort buffers and text layouts are reused, and fonts and textures are uploaded only when they change.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly List<Camera> _cameras = new();
    private readonly List<Item> _opaque = new();
    private readonly List<Item> _transparent = new();

    private GameHost? _host;
    private LitShader? _shader;
    private PrimitiveMeshes? _meshes;
    private MeshBatch? _batch;
    private TextureCache? _textures;
    private FontLibrary? _fonts;
    private Raylib_cs.Material _material;
    private bool _initialised;
    private bool _drawingTranslucent;
    private MeshDetail _detail = new(MeshDetail.DefaultStrayPixels);
    private int _meshCount, _spriteCount, _textCount, _particleCount, _cameraCount;

    // Per camera, for billboards.
    private Vector3 _camRight, _camUp;

    /// <summary>Where the next screenshot goes; setting it arms one more shot (at <see cref="ScreenshotFrame"/>).</summary>
    public string? ScreenshotPath
    {
        get => _screenshotPath;
        set
        {
            _screenshotPath = value;
            ScreenshotTaken = false;
        }
    }

    private string? _screenshotPath;

    public long ScreenshotFrame { get; set; }
    public bool ScreenshotTaken { get; private set; }

    /// <summary>Font files to use instead of fontconfig's choice (defaults come from DUELFIELD_FONT* variables).</summary>
    public FontSettings Fonts { get; init; } = new();

    /// <summary>What the pause overlay says, in the player's language (the game gives it its caption).</summary>
    public string PausedCaption { get; init; } = PauseOverlayPass.Caption;

    /// <summary>What is drawn after the scene's cameras, in this order (an overlay over the whole window, say).</summary>
    public IList<IRenderPass> Passes { get; init; } = new List<IRenderPass>();

    public RenderStats LastFrame { get; private set; }

    /// <summary>How far, in pixels, a round primitive's silhouette may lie inside its true outline (coarser meshes when small on screen); 0 draws every one at full detail.</summary>
    public float DetailStrayPixels
    {
        get => _detailStrayPixels;
        set => (_detailStrayPixels, _detail) = (value, new MeshDetail(value));
    }

    private float _detailStrayPixels = MeshDetail.DefaultStrayPixels;

    /// <summary>True when a text had to fall back to raylib's pixel font (no usable TTF file).</summary>
    public bool UsesPixelFont => _fonts?.UsesPixelFallback ?? false;

    /// <summary>The faces loaded so far (key, file, glyph count).</summary>
    public IEnumerable<(string Key, string Source, int Glyphs)> LoadedFonts =>
        _fonts?.LoadedFaces ?? Array.Empty<(string, string, int)>();

    /// <summary>
    /// Leave each finished frame to rasterise while the next frame's game code runs: its draws are flushed to the GL
    /// driver at the end of <see cref="Render"/> and presented (the buffer swap, which waits for the pixels) at the
    /// start of the next one, after that frame's physics and logic. A software rasteriser fills the pixels on its
    /// own threads meanwhile, so the frame takes about the longer of the two instead of their sum; the picture is
    /// the same, shown that much later. Where glFlush is not found every frame is presented at once.
    /// </summary>
    public bool PresentLate { get; set; }

    /// <summary>
    /// Read the window's input events after each frame, as raylib's end of drawing does (on by default). A driver
    /// that polls them itself, after waiting for the frame's start, turns it off.
    /// </summary>
    public bool PollsInput { get; set; } = true;

    /// <summary>Frames shown so far (buffer swaps).</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>The clock's frame number of the picture shown last.</summary>
    public long LastPresentedFrame { get; private set; }

    /// <summary>When the last picture was shown: <see cref="System.Diagnostics.Stopwatch"/> ticks just after its buffer swap.</summary>
    public long LastPresentedTimestamp { get; private set; }

    /// <summary>True while a drawn frame waits for its buffer swap (<see cref="PresentLate"/>).</summary>
    public bool PresentPending => _pendingFrame != 0;

    private long _pendingFrame;

    /// <summary>Shows the frame left for later (<see cref="PresentLate"/>), if one is; before anything else draws into the window.</summary>
    public void PresentNow()
    {
        if (_pendingFrame != 0)
        {
            Swap(_pendingFrame);
            _pendingFrame = 0;
        }
    }

    private void Swap(long frame)
    {
        RL.SwapScreenBuffer();
        PresentedFrames++;
        LastPresentedFrame = frame;
        LastPresentedTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>The frame's draws are done: present them now, or flush them and present at the next frame.</summary>
    private void EndFrame(long frame)
    {
        Rlgl.DrawRenderBatchActive();
        if (PresentLate && GlFlush.Flush())
        {
            _pendingFrame = frame;
        }
        else
        {
            Swap(frame);
        }
        if (PollsInput)
        {
            RL.PollInputEvents();
        }
    }

    public void Render(GameHost host)
    {
        // The frame before, rasterised while this one's game code ran, is shown first.
        PresentNow();
        Initialise(host);
        _textures!.BeginFrame(host.Clock.FrameCount);
        PrepareText();
        if (host.PlayPaused)
        {
            PauseOverlayPass.Prepare(_fonts!, PausedCaption);
            _fonts!.LoadPending();
        }
        _meshCount = _spriteCount = _textCount = _particleCount = _cameraCount = 0;

        if (Recording != null)
        {
            Recording.Clear(_shader!, _material, _batch!.Mesh);
        }
        _batch!.Recording = Recording;
        RecordedGl.Recording = Recording;
        RL.BeginDrawing();
        var w = RL.GetRenderWidth();
        var h = RL.GetRenderHeight();
        if (w > 0 && h > 0)
        {
            // Bars outside every viewport stay black.
            RecordedGl.Viewport(0, 0, w, h);
            RecordedGl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            DrawScene(host);
            for (var i = 0; i < Passes.Count; i++)
            {
                Passes[i].Draw(host, w, h);
            }
            RestoreScreenSpace(w, h);
            if (host.PlayPaused)
            {
                PauseOverlayPass.Draw(_fonts!, w, h, PausedCaption);
            }
        }
        if (!ScreenshotTaken && ScreenshotPath != null && ScreenshotFrame > 0 && host.Clock.FrameCount >= ScreenshotFrame)
        {
            WriteScreenshot(host, ScreenshotPath);
            ScreenshotTaken = true;
        }
        EndFrame(Math.Max(1, host.Clock.FrameCount));
        RecordedGl.Recording = null;
        LastFrame = new RenderStats(_cameraCount, _meshCount, _spriteCount, _textCount, _particleCount);
        _fonts!.EndFrame();
        _textures.EndFrame();
    }

    /// <summary>Draws every camera with its objects, between the frame clear and the passes.</summary>
    private void DrawScene(GameHost host)
    {
        var registry = RenderRegistry.For(host);
        _cameras.Clear();
        var all = registry.CameraList;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                _cameras.Add(all[i]);
            }
        }
        // Ascending depth; equal depths keep creation order (insertion sort is stable).
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        var w = RL.GetRenderWidth();
        var h = RL.GetRenderHeight();
        for (var i = 0; i < _cameras.Count; i++)
        {
            DrawCamera(host, registry, _cameras[i], first: i == 0, w, h);
        }
    }

    private void Initialise(GameHost host)
    {
        if (_initialised && ReferenceEquals(host, _host))
        {
            return;
        }
        _host = host;
        if (!_initialised)
        {
            _shader = new LitShader();
            _meshes = new PrimitiveMeshes();
            _batch = new MeshBatch();
            _textures = new TextureCache();
            _fonts = new FontLibrary(host.Log, Fonts);
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader.Shader;
            _initialised = true;
        }
        host.Services.Register<ITextMeasurer>(_fonts!);
        // The Latin face loads at once, so a missing font shows in the log at start-up, not at the first text.
        _fonts!.Slot(FontRef.Default, false, false);
        _fonts.LoadPending();
    }

    private void DrawCamera(GameHost host, RenderRegistry registry, Camera cam, bool first, int screenW, int screenH)
    {
        var (fx, fy, fw, fh) = cam.PixelRect(screenW, screenH);
        var x = (int)MathF.Round(fx);
        var y = (int)MathF.Round(fy);
        var w = (int)MathF.Round(fx + fw) - x;
        var h = (int)MathF.Round(fy + fh) - y;
        x = Math.Clamp(x, 0, screenW);
        y = Math.Clamp(y, 0, screenH);
        w = Math.Min(w, screenW - x);
        h = Math.Min(h, screenH - y);
        if (w < 1 || h < 1)
        {
            return;
        }
        _cameraCount++;
        RecordedGl.DrawRenderBatchActive();
        RecordedGl.Viewport(x, y, w, h);
        RecordedGl.EnableScissorTest();
        RecordedGl.Scissor(x, y, w, h);

        var scene = host.Scenes.Current;
        var settings = scene.RenderSettings;
        var sky = settings.Skybox;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                ClearColorAndDepth(cam.BackgroundColor);
                break;
            case CameraClearFlags.Skybox:
                ClearColorAndDepth(cam.BackgroundColor);
                if (sky != null)
                {
                    DrawSky(cam, sky, w, h);
                }
                break;
            default:
                ClearDepth();
                // Nothing was drawn below the first camera: the scene's sky shows there.
                if (first && sky != null)
                {
                    DrawSky(cam, sky, w, h);
                }
                break;
        }

        var aspect = w / (float)h;
        var t = cam.Transform;
        var camPos = t.Position;
        var camRot = t.Rotation;
        var near = Math.Max(cam.NearClip, 1e-3f);
        var far = Math.Max(cam.FarClip, near + 1e-3f);
        var projection = cam.Orthographic
            ? Conversion.Orthographic(Math.Max(cam.OrthographicSize, 1e-4f) * aspect, Math.Max(cam.OrthographicSize, 1e-4f), near, far)
            : Conversion.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), aspect, near, far);
        var view = Conversion.ViewMatrix(camPos, camRot);
        _detail.SetCamera(camPos, cam.Orthographic, cam.FieldOfView, cam.OrthographicSize, h);
        RecordedGl.MatrixMode(MatrixMode.Projection);
        RecordedGl.LoadIdentity();
        RecordedGl.MultMatrixf(&projection);
        RecordedGl.MatrixMode(MatrixMode.ModelView);
        RecordedGl.LoadIdentity();
        RecordedGl.MultMatrixf(&view);
        _camRight = Vector3.Transform(Vector3.UnitX, camRot);
        _camUp = Vector3.Transform(Vector3.UnitY, camRot);

        var (lightDir, lightColor) = FindLight(registry);
        var fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        var ambient = new Vector3(settings.AmbientLight.R, settings.AmbientLight.G, settings.AmbientLight.B);
        _shader!.SetScene(lightDir, lightColor, ambient, camPos, settings.Fog, fogColor, settings.FogDensity);
        Recording?.Scene(lightDir, lightColor, ambient, camPos, settings.Fog, fogColor, settings.FogDensity);

        Collect(registry, cam, camPos, t.Forward);

        RecordedGl.EnableDepthTest();
        RecordedGl.EnableDepthMask();
        RecordedGl.EnableBackfaceCulling();
        // Near first: hidden pixels then fail the depth test before shading (the software rasteriser is fill-bound).
        SortFrontToBack(_opaque);
        // The batch winds every triangle as an unmirrored model's: the view's z mirror makes those front faces wind clockwise.
        RecordedGl.SetCullFace(CullFront);
        for (var i = 0; i < _opaque.Count; i++)
        {
            DrawItem(_opaque[i]);
        }
        _batch!.Flush(_material, _shader!);

        SortBackToFront(_transparent);
        RecordedGl.DrawRenderBatchActive();
        RecordedGl.DisableDepthMask();
        RecordedGl.DisableBackfaceCulling();
        _drawingTranslucent = true;
        
        for (var i = 0; i < _transparent.Count; i++)
        {
            DrawItem(_transparent[i]);
        }
        _drawingTranslucent = false;
        
        RecordedGl.DrawRenderBatchActive();
        RecordedGl.SetBlendMode(BlendMode.Alpha);
        RecordedGl.EnableDepthMask();
        RecordedGl.EnableBackfaceCulling();
        RecordedGl.SetCullFace(CullBack);
        RecordedGl.DisableScissorTest();
    }

    private void DrawItem(in Item item)
    {
        switch (item.Kind)
        {
            case ItemKind.Mesh:
                RecordedGl.DrawRenderBatchActive();
                DrawMeshRenderer((MeshRenderer)item.Component);
                FlushIfTranslucent();
                break;
            case ItemKind.Skinned:
                RecordedGl.DrawRenderBatchActive();
                DrawSkinned((SkinnedMeshRenderer)item.Component);
                FlushIfTranslucent();
                break;
            case ItemKind.Sprite:
                DrawSprite((SpriteRenderer)item.Component);
                break;
            case ItemKind.TextMesh:
                DrawTextMesh((TextMesh)item.Component);
                break;
            case ItemKind.UiText:
                DrawUiText((UiText)item.Component);
                break;
            case ItemKind.Particles:
                DrawParticles((ParticleEffect)item.Component);
                break;
        }
    }

    /// <summary>A translucent mesh draws at once, in its place among the sprites and texts sorted with it.</summary>
    private void FlushIfTranslucent()
    {
        if (_drawingTranslucent)
        {
            _batch!.Flush(_material, _shader!);
        }
    }

    /// <summary>Window pixels, origin top left, no scissor or depth test: where screen-space drawing starts from.</summary>
    internal static void RestoreScreenSpace(int w, int h)
    {
        RecordedGl.DrawRenderBatchActive();
        RecordedGl.DisableScissorTest();
        RecordedGl.Viewport(0, 0, w, h);
        RecordedGl.MatrixMode(MatrixMode.Projection);
        RecordedGl.LoadIdentity();
        RecordedGl.Ortho(0, w, h, 0, 0, 1);
        RecordedGl.MatrixMode(MatrixMode.ModelView);
        RecordedGl.LoadIdentity();
        RecordedGl.DisableDepthTest();
    }

    public void Dispose()
    {
        if (!_initialised)
        {
            return;
        }
        _initialised = false;
        // A frame still waiting for its swap is dropped: the window closes next.
        _pendingFrame = 0;
        _fonts?.Dispose();
        _textures?.Dispose();
        _batch?.Dispose();
        _shader?.Dispose();
        // The material's maps only: its shader and textures belong to the caches above.
        RL.MemFree(_material.Maps);
        GC.SuppressFinalize(this);
    }
}
