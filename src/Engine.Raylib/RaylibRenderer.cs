using System.Numerics;
using System.Runtime.InteropServices;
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
/// colour, depth only over the scene's sky for the first camera, or sky); then its opaque meshes with the lit shader,
/// then sprites, texts, particles and translucent meshes back to front. Steady-state frames allocate nothing: draw
/// lists, sort buffers and text layouts are reused, and fonts and textures are uploaded only when they change.
/// </summary>
public unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly List<Camera> _cameras = new();
    private readonly List<Item> _opaque = new();
    private readonly List<Item> _transparent = new();
    private readonly Texture _dot = Texture.Generate("particle dot", 32, 32, static (x, y) =>
    {
        var dx = (x - 15.5f) / 15.5f;
        var dy = (y - 15.5f) / 15.5f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var a = Math.Clamp(1f - d, 0f, 1f);
        return new Rendering.Color(1, 1, 1, a * a * (3 - 2 * a));
    });

    private GameHost? _host;
    private LitShader? _shader;
    private PrimitiveMeshes? _meshes;
    private TextureCache? _textures;
    private FontLibrary? _fonts;
    private Raylib_cs.Material _material;
    private bool _initialised;
    private MeshDetail _detail = new(MeshDetail.DefaultStrayPixels);
    private int _meshCount, _spriteCount, _textCount, _particleCount, _cameraCount;

    // Per camera, for billboards.
    private Vector3 _camRight, _camUp;

    public string? ScreenshotPath { get; set; }
    public long ScreenshotFrame { get; set; }
    public bool ScreenshotTaken { get; private set; }

    /// <summary>Font files to use instead of fontconfig's choice (defaults come from DUELFIELD_FONT* variables).</summary>
    public FontSettings Fonts { get; init; } = new();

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

    private enum ItemKind
    {
        Mesh,
        Skinned,
        Sprite,
        TextMesh,
        UiText,
        Particles,
    }

    private struct Item
    {
        public ItemKind Kind;
        public Component Component;
        public float Depth;
        public int Sorting;
        public long Order;
    }

    public void Render(GameHost host)
    {
        Initialise(host);
        _textures!.BeginFrame(host.Clock.FrameCount);
        PrepareText();
        _meshCount = _spriteCount = _textCount = _particleCount = _cameraCount = 0;

        Recording?.Clear(_shader!, _material);
        RL.BeginDrawing();
        var w = RL.GetRenderWidth();
        var h = RL.GetRenderHeight();
        if (w > 0 && h > 0)
        {
            // Bars outside every viewport stay black.
            Rlgl.Viewport(0, 0, w, h);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            DrawScene(host);
            RestoreScreenSpace(w, h);
        }
        if (!ScreenshotTaken && ScreenshotPath != null && ScreenshotFrame > 0 && host.Clock.FrameCount >= ScreenshotFrame)
        {
            WriteScreenshot(host, ScreenshotPath);
            ScreenshotTaken = true;
        }
        RL.EndDrawing();
        LastFrame = new RenderStats(_cameraCount, _meshCount, _spriteCount, _textCount, _particleCount);
        _fonts!.EndFrame();
        _textures.EndFrame();
    }

    /// <summary>Draws every camera with its objects, between the frame clear and the screenshot.</summary>
    protected virtual void DrawScene(GameHost host)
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

    /// <summary>Asks the font library for every character the visible texts use, then loads what is new.</summary>
    private void PrepareText()
    {
        var registry = RenderRegistry.For(_host!);
        var meshes = registry.TextMeshList;
        for (var i = 0; i < meshes.Count; i++)
        {
            var t = meshes[i];
            if (t.IsActiveAndEnabled)
            {
                Require(t, t.Text, t.Font, (t.FontStyle & Rendering.FontStyle.Bold) != 0);
            }
        }
        var uis = registry.UiTextList;
        for (var i = 0; i < uis.Count; i++)
        {
            var t = uis[i];
            if (t.IsActiveAndEnabled)
            {
                Require(t, t.Text, t.Font, (t.FontStyle & Rendering.FontStyle.Bold) != 0);
            }
        }
        _fonts!.LoadPending();
    }

    private sealed class TextCache
    {
        public string? CheckedText;
        public FontRef? CheckedFont;
    }

    private void Require(Component c, string? text, FontRef font, bool bold)
    {
        text ??= "";
        var cache = GetTextCache(c);
        if (ReferenceEquals(cache.CheckedText, text) && ReferenceEquals(cache.CheckedFont, font))
        {
            return;
        }
        cache.CheckedText = text;
        cache.CheckedFont = font;
        var japanese = font.NeedsJapanese || TextLayout.NeedsJapanese(text);
        _fonts!.Require(_fonts.Slot(font, japanese, false), text);
        if (bold || text.Contains("<b>", StringComparison.Ordinal))
        {
            _fonts.Require(_fonts.Slot(font, japanese, true), text);
        }
    }

    private static TextCache GetTextCache(Component c)
    {
        switch (c)
        {
            case TextMesh t:
                return (TextCache)(t.RenderCache ??= new TextCache());
            case UiText u:
                return (TextCache)(u.RenderCache ??= new TextCache());
            default:
                throw new ArgumentException("not a text", nameof(c));
        }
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);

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
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        _camRight = Vector3.Transform(Vector3.UnitX, camRot);
        _camUp = Vector3.Transform(Vector3.UnitY, camRot);

        var (lightDir, lightColor) = FindLight(registry);
        var fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        var ambient = new Vector3(settings.AmbientLight.R, settings.AmbientLight.G, settings.AmbientLight.B);
        _shader!.SetScene(lightDir, lightColor, ambient, camPos, settings.Fog, fogColor, settings.FogDensity);
        RecordCamera(cam, first, sky, x, y, w, h, projection, view, lightDir, lightColor, ambient, settings.Fog, fogColor, settings.FogDensity);

        Collect(registry, cam, camPos, t.Forward);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Near first: hidden pixels then fail the depth test before shading (the software rasteriser is fill-bound).
        SortFrontToBack(_opaque);
        for (var i = 0; i < _opaque.Count; i++)
        {
            DrawItem(_opaque[i]);
        }

        SortBackToFront(_transparent);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _transparent.Count; i++)
        {
            DrawItem(_transparent[i]);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
    }

    private static void ClearColorAndDepth(Rendering.Color c)
    {
        Rlgl.ClearColor(Conversion.ToByte(c.R), Conversion.ToByte(c.G), Conversion.ToByte(c.B), 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Clears depth only: a clear with colour writes masked leaves the picture as it is.</summary>
    private static void ClearDepth()
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>The gradient sky behind a camera: each band's colour follows the elevation of the view ray through it.</summary>
    private static void DrawSky(Camera cam, SkyMaterial sky, int w, int h)
    {
        const int bands = 24;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var prev = SkyColor(cam, sky, 0f, w, h);
        for (var b = 0; b < bands; b++)
        {
            var y0 = b / (float)bands;
            var y1 = (b + 1) / (float)bands;
            var next = SkyColor(cam, sky, y1, w, h);
            Rlgl.Color4ub(next.R, next.G, next.B, 255);
            Rlgl.Vertex2f(0, y1);
            Rlgl.Color4ub(prev.R, prev.G, prev.B, 255);
            Rlgl.Vertex2f(0, y0);
            Rlgl.Vertex2f(1, y0);
            Rlgl.Color4ub(next.R, next.G, next.B, 255);
            Rlgl.Vertex2f(1, y1);
            prev = next;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static Raylib_cs.Color SkyColor(Camera cam, SkyMaterial sky, float v, int w, int h)
    {
        float elevation;
        if (cam.Orthographic)
        {
            elevation = (v - 0.5f) * 1.2f;
        }
        else
        {
            var tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            var local = new Vector3(0, (v * 2f - 1f) * tanHalf, 1f);
            var dir = Vector3.Normalize(Vector3.Transform(local, cam.Transform.Rotation));
            elevation = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        }
        var c = elevation >= 0
            ? Rendering.Color.Lerp(sky.Horizon, sky.Top, Smooth(elevation / 0.9f))
            : Rendering.Color.Lerp(sky.Horizon, sky.Bottom, Smooth(-elevation / 0.5f));
        return Conversion.ToRaylib(c);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static (Vector3 Dir, Vector3 Color) FindLight(RenderRegistry registry)
    {
        var lights = registry.LightList;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.IsActiveAndEnabled)
            {
                var c = l.Color;
                return (Vector3.Normalize(l.Transform.Forward), new Vector3(c.R, c.G, c.B) * l.Intensity);
            }
        }
        return (Vector3.Normalize(new Vector3(-0.3f, -1f, 0.6f)), new Vector3(0.75f, 0.73f, 0.7f));
    }

    private void Collect(RenderRegistry registry, Camera cam, Vector3 camPos, Vector3 forward)
    {
        _opaque.Clear();
        _transparent.Clear();
        var meshes = registry.MeshList;
        for (var i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.IsActiveAndEnabled || IsTextRenderer(m.SceneObject))
            {
                continue;
            }
            var tr = m.Transform;
            var pos = tr.Position;
            var depth = Vector3.Dot(pos - camPos, forward);
            if (!cam.Sees(m.SceneObject.Layer, depth, BoundingRadius(tr, m.Mesh)))
            {
                continue;
            }
            var translucent = (m.SharedMaterial?.Color.A ?? 1f) < 0.999f;
            Add(translucent ? _transparent : _opaque, ItemKind.Mesh, m, depth, 0);
        }
        var skinned = registry.SkinnedList;
        for (var i = 0; i < skinned.Count; i++)
        {
            var s = skinned[i];
            if (!s.IsActiveAndEnabled || s.Parts.Count == 0)
            {
                continue;
            }
            var depth = Vector3.Dot(s.Transform.Position - camPos, forward);
            // A fighter is about 12 units tall around its root.
            if (!cam.Sees(s.SceneObject.Layer, depth, 15f * MaxAbs(s.Transform.LossyScale)))
            {
                continue;
            }
            var translucent = (s.SharedMaterial?.Color.A ?? 1f) < 0.999f;
            Add(translucent ? _transparent : _opaque, ItemKind.Skinned, s, depth, 0);
        }
        var sprites = registry.SpriteList;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled || s.Sprite == null || s.Color.A <= 0f)
            {
                continue;
            }
            var tr = s.Transform;
            var depth = Vector3.Dot(tr.Position - camPos, forward);
            if (cam.Sees(s.SceneObject.Layer, depth, MaxAbs(tr.LossyScale) * MathF.Max(s.Size.X, s.Size.Y)))
            {
                Add(_transparent, ItemKind.Sprite, s, depth, s.SortingOrder);
            }
        }
        var texts = registry.TextMeshList;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.IsActiveAndEnabled || t.Color.A <= 0f || string.IsNullOrEmpty(t.Text))
            {
                continue;
            }
            var renderer = t.SceneObject.GetComponent<MeshRenderer>();
            if (renderer != null && !renderer.Enabled)
            {
                continue;
            }
            var tr = t.Transform;
            var depth = Vector3.Dot(tr.Position - camPos, forward) + t.OffsetZ * MaxAbs(tr.LossyScale);
            var parent = tr.Parent;
            if (parent != null && parent.SceneObject.GetComponent<TextMesh>() != null)
            {
                // An outline copy sorts by its text's plane, behind it by its own z offset, whatever its sideways shift.
                depth = Vector3.Dot(parent.Position - camPos, forward) + (tr.LocalPosition.Z + t.OffsetZ) * MaxAbs(parent.LossyScale);
            }
            if (cam.Sees(t.SceneObject.Layer, depth, 0.5f))
            {
                Add(_transparent, ItemKind.TextMesh, t, depth, 0);
            }
        }
        var uis = registry.UiTextList;
        for (var i = 0; i < uis.Count; i++)
        {
            var t = uis[i];
            if (!t.IsActiveAndEnabled || t.Color.A <= 0f || string.IsNullOrEmpty(t.Text))
            {
                continue;
            }
            var depth = Vector3.Dot(t.Transform.Position - camPos, forward);
            if (cam.Sees(t.SceneObject.Layer, depth, 0.5f))
            {
                Add(_transparent, ItemKind.UiText, t, depth, t.SortingOrder);
            }
        }
        var particles = registry.ParticleList;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (!p.IsActiveAndEnabled || !p.IsPlaying)
            {
                continue;
            }
            var depth = Vector3.Dot(p.Transform.Position - camPos, forward);
            if (cam.Sees(p.SceneObject.Layer, depth, 4f * p.Scale))
            {
                Add(_transparent, ItemKind.Particles, p, depth, 0);
            }
        }
    }

    private static bool IsTextRenderer(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is TextMesh)
            {
                return true;
            }
        }
        return false;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static float BoundingRadius(Scenes.Transform t, Rendering.Mesh mesh)
    {
        var r = 0.9f;
        var parts = mesh.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var m = parts[i].Local;
            var s = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            r = MathF.Max(r, m.Translation.Length() + s);
        }
        return r * MaxAbs(t.LossyScale);
    }

    private static void Add(List<Item> list, ItemKind kind, Component c, float depth, int sorting) =>
        list.Add(new Item { Kind = kind, Component = c, Depth = depth, Sorting = sorting, Order = c.Order });

    /// <summary>Far first; at equal depth lower sorting order first, then creation order (later on top).</summary>
    private static void SortBackToFront(List<Item> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(span[j], item))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private static void SortFrontToBack(List<Item> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && span[j].Depth > item.Depth)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private static bool DrawsAfter(in Item a, in Item b)
    {
        if (MathF.Abs(a.Depth - b.Depth) > 1e-4f)
        {
            return a.Depth < b.Depth;
        }
        if (a.Sorting != b.Sorting)
        {
            return a.Sorting > b.Sorting;
        }
        return a.Order > b.Order;
    }

    private void DrawItem(in Item item)
    {
        switch (item.Kind)
        {
            case ItemKind.Mesh:
                Rlgl.DrawRenderBatchActive();
                DrawMeshRenderer((MeshRenderer)item.Component);
                break;
            case ItemKind.Skinned:
                Rlgl.DrawRenderBatchActive();
                DrawSkinned((SkinnedMeshRenderer)item.Component);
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

    private void DrawMeshRenderer(MeshRenderer m)
    {
        var world = m.Transform.LocalToWorldMatrix;
        var mesh = m.Mesh;
        if (mesh.IsComposed)
        {
            var parts = mesh.Parts;
            for (var i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                DrawPrimitive(p.Kind, p.Local * world, p.Material ?? m.SharedMaterial);
            }
            return;
        }
        DrawPrimitive(mesh.Kind, world, m.SharedMaterial);
    }

    private void DrawSkinned(SkinnedMeshRenderer s)
    {
        var parts = s.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var bone = p.Bone;
            if (bone.SceneObject.IsDestroyed || !bone.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            DrawPrimitive(p.Kind, p.Local * bone.LocalToWorldMatrix, p.Material ?? s.SharedMaterial);
        }
    }

    private void DrawPrimitive(PrimitiveKind kind, Matrix4x4 world, Rendering.Material? material)
    {
        var color = material?.Color ?? Rendering.Color.White;
        var texture = _textures!.Get(material?.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Conversion.ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        var emission = material?.Emission ?? Rendering.Color.Clear;
        _shader!.SetMaterial(material?.MainTextureScale ?? Vector2.One, material?.MainTextureOffset ?? Vector2.Zero,
            new Vector4(emission.R, emission.G, emission.B, emission.A), material?.Unlit ?? false);
        var pieces = _meshes!.Get(kind, _detail.LevelFor(kind, world));
        for (var i = 0; i < pieces.Length; i++)
        {
            var m = pieces[i].Fix * world;
            // The view mirrors z, so front faces wind the other way on screen; a mirrored model flips them back.
            Rlgl.SetCullFace(m.GetDeterminant() > 0 ? CullFront : CullBack);
            RL.DrawMesh(pieces[i].Mesh, _material, Conversion.ToRaylib(m));
            Recording?.Mesh(new DrawRecording.MeshDraw(pieces[i].Mesh, Conversion.ToRaylib(m), _material.Maps[(int)MaterialMapIndex.Albedo].Color, texture,
                new Vector4(material?.MainTextureScale ?? Vector2.One, (material?.MainTextureOffset ?? Vector2.Zero).X, (material?.MainTextureOffset ?? Vector2.Zero).Y),
                new Vector4(emission.R, emission.G, emission.B, emission.A), material?.Unlit ?? false, m.GetDeterminant() > 0 ? CullFront : CullBack));
            _meshCount++;
        }
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite!;
        var tex = _textures!.Get(sprite.Texture);
        var world = s.Transform.LocalToWorldMatrix;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&world);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var c = Conversion.ToRaylib(s.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);

        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var region = sprite.Region;
        if (region.Z <= 0 || region.W <= 0)
        {
            region = new Vector4(0, 0, tw, th);
        }
        var u0 = region.X / tw;
        var u1 = (region.X + region.Z) / tw;
        var t0 = region.Y / th;
        var t1 = (region.Y + region.W) / th;
        var hw = s.Size.X * 0.5f;
        var hh = s.Size.Y * 0.5f;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ts = stackalloc float[4];
        var cells = 1;
        if (sprite.IsSliced)
        {
            cells = 3;
            var ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f;
            var b = sprite.Border;
            float bl = b.X / ppu, bb = b.Y / ppu, br = b.Z / ppu, bt = b.W / ppu;
            // Corners shrink together when the quad is smaller than two borders.
            var sx = bl + br > s.Size.X && bl + br > 0 ? s.Size.X / (bl + br) : 1f;
            var sy = bb + bt > s.Size.Y && bb + bt > 0 ? s.Size.Y / (bb + bt) : 1f;
            xs[0] = -hw; xs[1] = -hw + bl * sx; xs[2] = hw - br * sx; xs[3] = hw;
            ys[0] = -hh; ys[1] = -hh + bb * sy; ys[2] = hh - bt * sy; ys[3] = hh;
            us[0] = u0; us[1] = u0 + b.X / tw; us[2] = u1 - b.Z / tw; us[3] = u1;
            ts[0] = t1; ts[1] = t1 - b.Y / th; ts[2] = t0 + b.W / th; ts[3] = t0;
        }
        else
        {
            xs[0] = -hw; xs[1] = hw;
            ys[0] = -hh; ys[1] = hh;
            us[0] = u0; us[1] = u1;
            ts[0] = t1; ts[1] = t0;
        }
        if (s.FlipX)
        {
            us[..(cells + 1)].Reverse();
        }
        if (s.FlipY)
        {
            ts[..(cells + 1)].Reverse();
        }
        for (var row = 0; row < cells; row++)
        {
            for (var col = 0; col < cells; col++)
            {
                Rlgl.TexCoord2f(us[col], ts[row + 1]);
                Rlgl.Vertex3f(xs[col], ys[row + 1], 0);
                Rlgl.TexCoord2f(us[col], ts[row]);
                Rlgl.Vertex3f(xs[col], ys[row], 0);
                Rlgl.TexCoord2f(us[col + 1], ts[row]);
                Rlgl.Vertex3f(xs[col + 1], ys[row], 0);
                Rlgl.TexCoord2f(us[col + 1], ts[row + 1]);
                Rlgl.Vertex3f(xs[col + 1], ys[row + 1], 0);
            }
        }
        Rlgl.End();
        Rlgl.PopMatrix();
        Rlgl.SetTexture(0);
        _spriteCount++;
    }

    private void DrawTextMesh(TextMesh t)
    {
        var layout = t.GetLayout(_fonts!);
        var origin = t.BlockOrigin(layout);
        DrawLayout(layout, t.Font, t.Transform.LocalToWorldMatrix, origin, t.Color);
    }

    private void DrawUiText(UiText t)
    {
        var layout = t.GetLayout(_fonts!);
        var origin = t.BlockOrigin(layout);
        DrawLayout(layout, t.Font, t.Transform.LocalToWorldMatrix, new Vector3(origin, 0f), t.Color);
    }

    private void DrawLayout(TextLayout layout, FontRef font, Matrix4x4 world, Vector3 origin, Rendering.Color baseColor)
    {
        var regular = _fonts!.Slot(font, layout.Japanese, false);
        var bold = _fonts.Slot(font, layout.Japanese, true);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&world);
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var slot = g.Bold ? bold : regular;
            var face = slot.Face ?? regular.Face;
            if (face == null)
            {
                continue;
            }
            var color = g.HasColor ? g.Color.WithAlpha(g.Color.A * baseColor.A) : baseColor;
            DrawGlyph(face, g, origin, color);
            if (g.Bold && FontLibrary.IsSynthetic(slot))
            {
                DrawGlyph(face, g with { X = g.X + FontLibrary.SyntheticBoldShift * g.Size * 0.6f }, origin, color);
            }
        }
        var rules = layout.Underlines;
        if (rules.Count > 0)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < rules.Count; i++)
            {
                var r = rules[i];
                var c = Conversion.ToRaylib(r.HasColor ? r.Color.WithAlpha(r.Color.A * baseColor.A) : baseColor);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                float x0 = origin.X + r.X0, x1 = origin.X + r.X1, y0 = origin.Y + r.Y, y1 = y0 + r.Thickness;
                Rlgl.Vertex3f(x0, y1, origin.Z);
                Rlgl.Vertex3f(x0, y0, origin.Z);
                Rlgl.Vertex3f(x1, y0, origin.Z);
                Rlgl.Vertex3f(x1, y1, origin.Z);
            }
            Rlgl.End();
        }
        Rlgl.PopMatrix();
        Rlgl.SetTexture(0);
        _textCount++;
    }

    private static void DrawGlyph(FontFace face, in LaidGlyph g, Vector3 origin, Rendering.Color color)
    {
        var font = face.Font;
        if (!face.Index.TryGetValue(g.Codepoint, out var index) && !face.Index.TryGetValue('?', out index))
        {
            return;
        }
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            return;
        }
        var pad = font.GlyphPadding;
        var scale = g.Size / font.BaseSize;
        var x0 = origin.X + g.X + (info.OffsetX - pad) * scale;
        var top = origin.Y + g.Top - (info.OffsetY - pad) * scale;
        var w = (rec.Width + 2 * pad) * scale;
        var h = (rec.Height + 2 * pad) * scale;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        var skew = g.Italic ? h * 0.2f : 0f;
        var c = Conversion.ToRaylib(color);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(x0 + skew, top, origin.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(x0, top - h, origin.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(x0 + w, top - h, origin.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(x0 + w + skew, top, origin.Z);
        Rlgl.End();
    }

    private void DrawParticles(ParticleEffect e)
    {
        var preset = e.Preset;
        var additive = ParticleSimulator.Additive(preset);
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var tex = ParticleSimulator.Solid(preset) ? _textures!.White : _textures!.Get(_dot);
        var count = Math.Max(1, (int)(ParticleSimulator.Count(preset) * Math.Max(0f, e.Density)));
        var tr = e.Transform;
        var world = tr.LocalToWorldMatrix;
        var scale = e.Scale * MaxAbs(tr.LossyScale);
        var seed = (uint)(e.Order * 2654435761L) ^ (uint)(e.PlayCount * 40503);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < count; i++)
        {
            if (!ParticleSimulator.TryGet(preset, e.Looping, e.Age, i, seed, e.StartColor, out var p) || p.Size <= 0f || p.Color.A <= 0f)
            {
                continue;
            }
            var centre = Vector3.Transform(p.Offset * e.Scale, world);
            var half = p.Size * scale * 0.5f;
            var cos = MathF.Cos(p.Angle);
            var sin = MathF.Sin(p.Angle);
            var right = (_camRight * cos + _camUp * sin) * half * p.Stretch;
            var up = (_camUp * cos - _camRight * sin) * half;
            var c = Conversion.ToRaylib(p.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(centre - right + up, 0, 0);
            Corner(centre - right - up, 0, 1);
            Corner(centre + right - up, 1, 1);
            Corner(centre + right + up, 1, 0);
            _particleCount++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (additive)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void RestoreScreenSpace(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Writes the frame as drawn (before it is presented) to a PNG, opaque, atomically.</summary>
    private static void WriteScreenshot(GameHost host, string target)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            // The window shows colour only: alpha left by blending must not make the file translucent.
            var pixels = (byte*)image.Data;
            var n = image.Width * image.Height;
            for (var i = 0; i < n; i++)
            {
                pixels[i * 4 + 3] = 255;
            }
            var size = 0;
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var data = RL.ExportImageToMemory(image, ext, &size);
            if (data == null || size <= 0)
            {
                host.Log.Error($"screenshot: the PNG could not be encoded ({image.Width}x{image.Height})");
                return;
            }
            try
            {
                var path = Path.GetFullPath(target);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var temp = path + ".tmp";
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    file.Write(new ReadOnlySpan<byte>(data, size));
                    file.Flush(true);
                }
                File.Move(temp, path, overwrite: true);
                host.Log.Info($"screenshot written: {path} ({image.Width}x{image.Height})");
            }
            finally
            {
                RL.MemFree(data);
            }
        }
        catch (IOException ex)
        {
            host.Log.Error($"screenshot: could not write {target}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            host.Log.Error($"screenshot: could not write {target}: {ex.Message}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public static Raylib_cs.Color Convert(Rendering.Color c) => Conversion.ToRaylib(c);

    public void Dispose()
    {
        if (!_initialised)
        {
            return;
        }
        _initialised = false;
        _fonts?.Dispose();
        _textures?.Dispose();
        _meshes?.Dispose();
        _shader?.Dispose();
        // The material's maps only: its shader and textures belong to the caches above.
        RL.MemFree(_material.Maps);
        GC.SuppressFinalize(this);
    }
}
