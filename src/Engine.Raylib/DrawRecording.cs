/*
 * Records a frame as a flat list of small ops and issues it again through raylib. Clear starts a
 * recording; Add, Matrix, Text, Scene and Batch then append ops in call order, with bulky
 * arguments put in side lists that an op points into by index. Replay walks the ops once: Issue
 * handles the kinds that need a side list, the shader or the mesh, and passes the others to the
 * static Apply. Vertex data is copied into the recording, while the shader, material, mesh,
 * textures and fonts are only referenced, so they must still be loaded when Replay runs.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// Every raylib drawing call of one frame in the order the renderer and its passes issued it (state, matrices,
/// clears, the sky, each mesh batch with its vertices, sprite, glyph and particle quads, the overlays' rectangles
/// and texts, the lit shader's scene values), so a benchmark can issue the same calls again without the engine:
/// the difference between the two is what the engine itself costs.
/// </summary>
public sealed class DrawRecording
{
    /// <summary>
    /// A new kind needs a case in Apply, or in Issue when it carries a payload; without one, replay
    /// ends in Apply's exception.
    /// </summary>
    internal enum OpKind
    {
        Begin,
        End,
        Color,
        TexCoord,
        Vertex3,
        Vertex2,
        SetTexture,
        PushMatrix,
        PopMatrix,
        MultMatrix,
        MatrixMode,
        LoadIdentity,
        Ortho,
        Viewport,
        Scissor,
        ScissorTest,
        DepthTest,
        DepthMask,
        BackfaceCulling,
        CullFace,
        BlendMode,
        ColorMask,
        ClearColor,
        ClearBuffers,
        FlushBatch,
        ClearBackground,
        Rectangle,
        RectangleLines,
        RectangleRounded,
        Text,
        TextEx,
        Scene,
        MeshBatch,
    }

    /// <summary>One call: integer arguments first (a colour's channels, a mode, a rectangle), then floats; a payload (matrix, text, batch, scene) by index.</summary>
    internal readonly record struct Op(OpKind Kind, int A = 0, int B = 0, int C = 0, int D = 0)
    {
        /// <summary>
        /// The floats have no fixed meaning; Apply and Issue read them by kind. A rectangle takes
        /// X, Y, Z, W as x, y, width, height, and leaves U and V for thickness, or for roundness
        /// and segment count.
        /// </summary>
        public float X { get; init; }
        public float Y { get; init; }
        public float Z { get; init; }
        public float W { get; init; }
        public float U { get; init; }
        public float V { get; init; }
        /// <summary>
        /// Index into the side list that belongs to Kind. It stays 0 for kinds without a payload,
        /// so 0 alone does not tell whether there is one.
        /// </summary>
        public int Payload { get; init; }
    }

    /// <summary>One flush of the mesh batch: its vertices and indices as uploaded, in the recording's own copy.</summary>
    private sealed class MeshDraw(int vertices, int indices, Texture2D texture)
    {
        public int Vertices { get; } = vertices;
        public int Indices { get; } = indices;
        /// <summary>
        /// Only the texture's handle is kept, not its pixels: a texture unloaded or changed after
        /// recording affects the replay.
        /// </summary>
        public Texture2D Texture { get; } = texture;
        /// <summary>
        /// One block holds all vertex streams one after another, then the 16-bit indices. With 4
        /// vertices and 6 indices that is 4 * 52 + 6 * 2 = 220 bytes.
        /// </summary>
        public byte[] Data { get; } = new byte[vertices * VertexBytes + indices * sizeof(ushort)];
    }

    private readonly record struct SceneValues(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 Eye, bool Fog, Vector3 FogColor, float FogDensity);

    // Position, texture coordinate, normal, colour, tangent.
    private const int VertexBytes = 12 + 8 + 12 + 4 + 16;

    /// <summary>
    /// Order here is the order of issue. Payload indices in these ops are valid only against the
    /// side lists filled in the same recording, so the lists are emptied together.
    /// </summary>
    private readonly List<Op> _ops = new();
    private readonly List<Matrix4x4> _matrices = new();
    private readonly List<MeshDraw> _batches = new();
    private readonly List<SceneValues> _scenes = new();
    private readonly List<(string Text, Font Font)> _texts = new();
    /// <summary>
    /// Null until the first Clear, which is how Replay tells that no recording was ever started.
    /// </summary>
    private LitShader? _shader;
    private Raylib_cs.Material _material;
    /// <summary>
    /// A struct copy whose pointers lead to the same native buffers as the caller's mesh; replay
    /// writes into those buffers.
    /// </summary>
    private Raylib_cs.Mesh _mesh;

    /// <summary>Mesh batches drawn (each one draw call of many primitives).</summary>
    public int MeshCount => _batches.Count;

    /// <summary>Cameras drawn: each sets its scene values on the lit shader.</summary>
    public int CameraCount => _scenes.Count;

    /// <summary>Calls recorded, every kind.</summary>
    public int CallCount => _ops.Count;

    /// <summary>
    /// Call before recording a frame, otherwise the new ops are appended to the previous frame's.
    /// The three arguments are the ones replay will draw with, whatever mesh is later handed to
    /// Batch.
    /// </summary>
    internal void Clear(LitShader shader, Raylib_cs.Material material, Raylib_cs.Mesh mesh)
    {
        _ops.Clear();
        _matrices.Clear();
        _batches.Clear();
        _scenes.Clear();
        _texts.Clear();
        _shader = shader;
        _material = material;
        _mesh = mesh;
    }

    internal void Add(Op op) => _ops.Add(op);

    internal void Matrix(Matrix4x4 m)
    {
        // Count is read before the matrix is added, so it equals the index the matrix is about to
        // get: with two stored, the payload is 2. Adding first would point one past the end. Text,
        // Scene and Batch keep the same order.
        _ops.Add(new Op(OpKind.MultMatrix) { Payload = _matrices.Count });
        _matrices.Add(m);
    }

    internal void Text(Op op, string text, Font font)
    {
        // The caller fills in kind, position, size and colour; only the payload is replaced here,
        // on a copy of the op.
        _ops.Add(op with { Payload = _texts.Count });
        _texts.Add((text, font));
    }

    internal void Scene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, bool fog, Vector3 fogColor, float fogDensity)
    {
        _ops.Add(new Op(OpKind.Scene) { Payload = _scenes.Count });
        _scenes.Add(new SceneValues(lightDir, lightColor, ambient, eye, fog, fogColor, fogDensity));
    }

    /// <summary>
    /// Copies the vertex data at once, because the mesh buffers may be refilled for the next batch
    /// before any replay. The mesh must hold at least the given number of vertices and indices.
    /// </summary>
    internal unsafe void Batch(Raylib_cs.Mesh mesh, int vertices, int indices, Texture2D texture)
    {
        var draw = new MeshDraw(vertices, indices, texture);
        fixed (byte* d = draw.Data)
        {
            var at = d;
            // The order and sizes must match the Restore calls in Issue. For 4 vertices the
            // streams start at bytes 0, 48, 80, 128 and 144, and the indices at 208.
            Copy(mesh.Vertices, vertices * 12, ref at);
            Copy(mesh.TexCoords, vertices * 8, ref at);
            Copy(mesh.Normals, vertices * 12, ref at);
            Copy(mesh.Colors, vertices * 4, ref at);
            Copy(mesh.Tangents, vertices * 16, ref at);
            Copy(mesh.Indices, indices * 2, ref at);
        }
        _ops.Add(new Op(OpKind.MeshBatch) { Payload = _batches.Count });
        _batches.Add(draw);
    }

    private static unsafe void Copy(void* from, int bytes, ref byte* to)
    {
        // The destination limit passed is the copy size itself, so it checks nothing; the room is
        // guaranteed by how MeshDraw sizes Data.
        Buffer.MemoryCopy(from, to, bytes, bytes);
        to += bytes;
    }

    /// <summary>
    /// Issues the recorded frame's calls with raw raylib calls between its own begin and end of drawing (which
    /// presents it); <paramref name="beforePresent"/> runs just before the end, while the picture can still be read.
    /// </summary>
    public void Replay(Action? beforePresent = null)
    {
        // Catches only a missing Clear. A recording cleared but left without ops passes and
        // presents a frame with no recorded calls.
        if (_shader == null)
        {
            throw new InvalidOperationException("Nothing was recorded.");
        }
        RL.BeginDrawing();
        // The ops are only read, so the same recording can be replayed any number of times.
        for (var i = 0; i < _ops.Count; i++)
        {
            Issue(_ops[i]);
        }
        beforePresent?.Invoke();
        RL.EndDrawing();
    }

    private unsafe void Issue(in Op op)
    {
        switch (op.Kind)
        {
            case OpKind.MultMatrix:
            {
                // A local copy, since the address of a list element can't be taken. The sixteen
                // floats go to rlgl as they were recorded, with no transposing.
                var m = _matrices[op.Payload];
                Rlgl.MultMatrixf((float*)&m);
                break;
            }
            case OpKind.Text:
                // DrawText uses raylib's default font, so the stored font is ignored here;
                // position and size are cut to whole numbers. TextEx uses the font, with Z as size
                // and W as spacing.
                RL.DrawText(_texts[op.Payload].Text, (int)op.X, (int)op.Y, (int)op.Z, ColorOf(op));
                break;
            case OpKind.TextEx:
                RL.DrawTextEx(_texts[op.Payload].Font, _texts[op.Payload].Text, new Vector2(op.X, op.Y), op.Z, op.W, ColorOf(op));
                break;
            case OpKind.Scene:
            {
                var s = _scenes[op.Payload];
                // Issued at its recorded place, so mesh batches that follow are drawn with their
                // own camera's light, eye and fog.
                _shader!.SetScene(s.LightDir, s.LightColor, s.Ambient, s.Eye, s.Fog, s.FogColor, s.FogDensity);
                break;
            }
            case OpKind.MeshBatch:
            {
                var m = _batches[op.Payload];
                fixed (byte* d = m.Data)
                {
                    var at = d;
                    // Overwrites the shared mesh's buffers with this batch's data before drawing;
                    // otherwise the draw would find what an earlier batch left there. Those
                    // buffers must be at least as large as the biggest recorded batch.
                    Restore(_mesh.Vertices, m.Vertices * 12, ref at);
                    Restore(_mesh.TexCoords, m.Vertices * 8, ref at);
                    Restore(_mesh.Normals, m.Vertices * 12, ref at);
                    Restore(_mesh.Colors, m.Vertices * 4, ref at);
                    Restore(_mesh.Tangents, m.Vertices * 16, ref at);
                    Restore(_mesh.Indices, m.Indices * 2, ref at);
                }
                MeshBatch.Draw(_mesh, m.Vertices, m.Indices, m.Texture, _material, _shader!);
                break;
            }
            default:
                Apply(op);
                break;
        }
    }

    private static unsafe void Restore(void* to, int bytes, ref byte* from)
    {
        Buffer.MemoryCopy(from, to, bytes, bytes);
        from += bytes;
    }

    /// <summary>
    /// The casts keep the low eight bits, so channels have to be recorded as 0 to 255.
    /// </summary>
    private static Color ColorOf(in Op op) => new((byte)op.A, (byte)op.B, (byte)op.C, (byte)op.D);

    /// <summary>Issues a call that needs no payload.</summary>
    internal static void Apply(in Op op)
    {
        switch (op.Kind)
        {
            case OpKind.Begin:
                Rlgl.Begin((DrawMode)op.A);
                break;
            case OpKind.End:
                Rlgl.End();
                break;
            case OpKind.Color:
                Rlgl.Color4ub((byte)op.A, (byte)op.B, (byte)op.C, (byte)op.D);
                break;
            case OpKind.TexCoord:
                Rlgl.TexCoord2f(op.X, op.Y);
                break;
            case OpKind.Vertex3:
                Rlgl.Vertex3f(op.X, op.Y, op.Z);
                break;
            case OpKind.Vertex2:
                Rlgl.Vertex2f(op.X, op.Y);
                break;
            case OpKind.SetTexture:
                Rlgl.SetTexture((uint)op.A);
                break;
            case OpKind.PushMatrix:
                Rlgl.PushMatrix();
                break;
            case OpKind.PopMatrix:
                Rlgl.PopMatrix();
                break;
            case OpKind.MatrixMode:
                Rlgl.MatrixMode((MatrixMode)op.A);
                break;
            case OpKind.LoadIdentity:
                Rlgl.LoadIdentity();
                break;
            case OpKind.Ortho:
                // Left, right, bottom, top, near, far. A 1280 by 720 window with its origin at the
                // top left is 0, 1280, 720, 0, 0, 1.
                Rlgl.Ortho(op.X, op.Y, op.Z, op.W, op.U, op.V);
                break;
            case OpKind.Viewport:
                Rlgl.Viewport(op.A, op.B, op.C, op.D);
                break;
            case OpKind.Scissor:
                Rlgl.Scissor(op.A, op.B, op.C, op.D);
                break;
            // Switches are one kind each, with A nonzero for on. The guarded case has to come
            // first, as the unguarded one below takes what is left, meaning off.
            case OpKind.ScissorTest when op.A != 0:
                Rlgl.EnableScissorTest();
                break;
            case OpKind.ScissorTest:
                Rlgl.DisableScissorTest();
                break;
            case OpKind.DepthTest when op.A != 0:
                Rlgl.EnableDepthTest();
                break;
            case OpKind.DepthTest:
                Rlgl.DisableDepthTest();
                break;
            case OpKind.DepthMask when op.A != 0:
                Rlgl.EnableDepthMask();
                break;
            case OpKind.DepthMask:
                Rlgl.DisableDepthMask();
                break;
            case OpKind.BackfaceCulling when op.A != 0:
                Rlgl.EnableBackfaceCulling();
                break;
            case OpKind.BackfaceCulling:
                Rlgl.DisableBackfaceCulling();
                break;
            case OpKind.CullFace:
                Rlgl.SetCullFace(op.A);
                break;
            case OpKind.BlendMode:
                Rlgl.SetBlendMode((BlendMode)op.A);
                break;
            case OpKind.ColorMask:
                Rlgl.ColorMask(op.A != 0, op.B != 0, op.C != 0, op.D != 0);
                break;
            case OpKind.ClearColor:
                Rlgl.ClearColor((byte)op.A, (byte)op.B, (byte)op.C, (byte)op.D);
                break;
            case OpKind.ClearBuffers:
                // Clears with the colour last set, so a ClearColor op has to come earlier in the
                // list; ClearBackground brings its own.
                Rlgl.ClearScreenBuffers();
                break;
            case OpKind.FlushBatch:
                // Vertices waiting in the batch are drawn with the GL state in force at the flush,
                // so this op must keep its place relative to the state changes around it.
                Rlgl.DrawRenderBatchActive();
                break;
            case OpKind.ClearBackground:
                RL.ClearBackground(ColorOf(op));
                break;
            case OpKind.Rectangle:
                RL.DrawRectangleRec(new Rectangle(op.X, op.Y, op.Z, op.W), ColorOf(op));
                break;
            case OpKind.RectangleLines:
                RL.DrawRectangleLinesEx(new Rectangle(op.X, op.Y, op.Z, op.W), op.U, ColorOf(op));
                break;
            case OpKind.RectangleRounded:
                RL.DrawRectangleRounded(new Rectangle(op.X, op.Y, op.Z, op.W), op.U, (int)op.V, ColorOf(op));
                break;
            default:
                // Reached by MultMatrix, Text, TextEx, Scene and MeshBatch when they are passed
                // here directly instead of going through Issue.
                throw new InvalidOperationException($"{op.Kind} needs the recording's payload.");
        }
    }
}
