using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// The draw calls of one frame as the renderer issued them to raylib (cameras, clears, the sky's fill and every lit
/// mesh with its matrix and material), so a benchmark can issue the same calls again without the engine: the
/// difference between the two is what the engine itself costs. Texts, sprites and particles are not kept (they are
/// a handful of batched quads); a replay therefore does slightly less than the frame it came from.
/// </summary>
public sealed class DrawRecording
{
    private readonly List<CameraPass> _cameras = new();
    private readonly List<MeshDraw> _meshes = new();
    private LitShader? _shader;
    private Raylib_cs.Material _material;

    /// <summary>Lit mesh draws recorded.</summary>
    public int MeshCount => _meshes.Count;

    public int CameraCount => _cameras.Count;

    internal readonly record struct CameraPass(
        int X, int Y, int W, int H, Color? Clear, (Color Top, Color Bottom)? Sky,
        Matrix4x4 Projection, Matrix4x4 View,
        Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 Eye, bool Fog, Vector3 FogColor, float FogDensity,
        int FirstMesh);

    internal readonly record struct MeshDraw(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Color Color, Texture2D Texture, Vector4 UvTransform, Vector4 Emission, bool Unlit, int CullFace);

    internal void Clear(LitShader shader, Raylib_cs.Material material)
    {
        _cameras.Clear();
        _meshes.Clear();
        _shader = shader;
        _material = material;
    }

    internal void Camera(CameraPass pass) => _cameras.Add(pass with { FirstMesh = _meshes.Count });

    internal void Mesh(MeshDraw draw) => _meshes.Add(draw);

    /// <summary>Draws the recorded frame with raw raylib calls and presents it.</summary>
    public unsafe void Replay()
    {
        if (_shader == null)
        {
            throw new InvalidOperationException("Nothing was recorded.");
        }
        RL.BeginDrawing();
        var sw = RL.GetRenderWidth();
        var sh = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, sw, sh);
        RL.ClearBackground(new Color(0, 0, 0, 255));
        for (var c = 0; c < _cameras.Count; c++)
        {
            var cam = _cameras[c];
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(cam.X, cam.Y, cam.W, cam.H);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(cam.X, cam.Y, cam.W, cam.H);
            if (cam.Clear is { } clear)
            {
                Rlgl.ClearColor(clear.R, clear.G, clear.B, 255);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            if (cam.Sky is { } sky)
            {
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                Rlgl.Ortho(0, 1, 0, 1, -1, 1);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(sky.Bottom.R, sky.Bottom.G, sky.Bottom.B, 255);
                Rlgl.Vertex2f(0, 0);
                Rlgl.Vertex2f(1, 0);
                Rlgl.Color4ub(sky.Top.R, sky.Top.G, sky.Top.B, 255);
                Rlgl.Vertex2f(1, 1);
                Rlgl.Vertex2f(0, 1);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
            }
            var projection = cam.Projection;
            var view = cam.View;
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf((float*)&projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf((float*)&view);
            _shader.SetScene(cam.LightDir, cam.LightColor, cam.Ambient, cam.Eye, cam.Fog, cam.FogColor, cam.FogDensity);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            var end = c + 1 < _cameras.Count ? _cameras[c + 1].FirstMesh : _meshes.Count;
            for (var i = cam.FirstMesh; i < end; i++)
            {
                var m = _meshes[i];
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color;
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture;
                _shader.SetMaterial(new Vector2(m.UvTransform.X, m.UvTransform.Y), new Vector2(m.UvTransform.Z, m.UvTransform.W), m.Emission, m.Unlit);
                Rlgl.SetCullFace(m.CullFace);
                RL.DrawMesh(m.Mesh, _material, m.Model);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableScissorTest();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, sw, sh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, sw, sh, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        RL.EndDrawing();
    }
}
