using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// Lit primitives gathered into one dynamic mesh in world space and drawn with as few draw calls as the textures
/// allow. Under software GL every draw call costs its state validation and uniform uploads on the main thread,
/// more than the vertices of a small primitive; triangles keep the order they were added in, so a front-to-back
/// sort still lets hidden pixels fail the depth test. Colour, emission and the unlit switch travel per vertex
/// (colour and tangent attributes), the texture transform is applied here, and a mirrored model's triangles are
/// wound back so one cull face serves the whole batch.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Vertices per draw (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    public const int MaxIndices = 3 * 2 * MaxVertices;

    // raylib's vertex buffer slots of a mesh.
    private const int PositionBuffer = 0;
    private const int TexCoordBuffer = 1;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;
    private const int TangentBuffer = 4;
    private const int IndexBuffer = 6;

    private Raylib_cs.Mesh _mesh;
    private int _vertices;
    private int _indices;
    private Texture2D _texture;

    public MeshBatch()
    {
        _mesh = new Raylib_cs.Mesh(MaxVertices, MaxIndices / 3);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocTangents();
        _mesh.AllocIndices();
        RL.UploadMesh(ref _mesh, true);
    }

    /// <summary>Draw calls issued since the counter was last reset.</summary>
    public int DrawCalls { get; set; }

    /// <summary>The mesh the batch draws from (a replay of recorded draws reuses it).</summary>
    public Raylib_cs.Mesh Mesh => _mesh;

    /// <summary>When set, every draw is copied into it.</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>
    /// Adds a primitive placed by <paramref name="world"/> (row vectors). Draws what was gathered first when the
    /// texture changes or the mesh would overflow. A matrix that cannot be inverted (a zero scale) draws nothing.
    /// </summary>
    public void Add(MeshData data, in Matrix4x4 world, Raylib_cs.Color color, Vector4 emission, bool unlit, Vector2 uvScale, Vector2 uvOffset,
        Texture2D texture, Raylib_cs.Material material, LitShader shader)
    {
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return;
        }
        var count = data.VertexCount;
        var indices = data.Indices;
        if (count > MaxVertices || indices.Length > MaxIndices)
        {
            throw new ArgumentException("A primitive is larger than a whole batch.", nameof(data));
        }
        if (_indices > 0 && (texture.Id != _texture.Id || _vertices + count > MaxVertices || _indices + indices.Length > MaxIndices))
        {
            Flush(material, shader);
        }
        _texture = texture;

        // Normals go through the inverse transpose, so a squashed sphere still shades as its surface faces.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = data.Positions;
        var normals = data.Normals;
        var uvs = data.TexCoords;
        var baseVertex = _vertices;
        var pos = (Vector3*)_mesh.Vertices + baseVertex;
        var nrm = (Vector3*)_mesh.Normals + baseVertex;
        var uv = (Vector2*)_mesh.TexCoords + baseVertex;
        var col = (Raylib_cs.Color*)_mesh.Colors + baseVertex;
        var glow = (Vector4*)_mesh.Tangents + baseVertex;
        var extra = new Vector4(emission.X, emission.Y, emission.Z, unlit ? 1f : 0f);
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(positions[3 * i], positions[3 * i + 1], positions[3 * i + 2]);
            var n = new Vector3(normals[3 * i], normals[3 * i + 1], normals[3 * i + 2]);
            pos[i] = Vector3.Transform(p, world);
            nrm[i] = Vector3.TransformNormal(n, normalMatrix);
            uv[i] = new Vector2(uvs[2 * i], uvs[2 * i + 1]) * uvScale + uvOffset;
            col[i] = color;
            glow[i] = extra;
        }

        var idx = _mesh.Indices + _indices;
        var b = (ushort)baseVertex;
        if (world.GetDeterminant() > 0)
        {
            for (var i = 0; i < indices.Length; i++)
            {
                idx[i] = (ushort)(indices[i] + b);
            }
        }
        else
        {
            // A mirror turns the winding over: swap two corners of each triangle to turn it back.
            for (var i = 0; i < indices.Length; i += 3)
            {
                idx[i] = (ushort)(indices[i] + b);
                idx[i + 1] = (ushort)(indices[i + 2] + b);
                idx[i + 2] = (ushort)(indices[i + 1] + b);
            }
        }
        _vertices += count;
        _indices += indices.Length;
    }

    /// <summary>Draws what was gathered (one draw call) with the lit material under the current matrices.</summary>
    public void Flush(Raylib_cs.Material material, LitShader shader)
    {
        if (_indices == 0)
        {
            return;
        }
        Recording?.Batch(_mesh, _vertices, _indices, _texture);
        Draw(_mesh, _vertices, _indices, _texture, material, shader);
        DrawCalls++;
        _vertices = 0;
        _indices = 0;
    }

    /// <summary>Uploads the first vertices and indices of a batch mesh and draws them: the raw calls of one flush.</summary>
    internal static void Draw(Raylib_cs.Mesh mesh, int vertices, int indices, Texture2D texture, Raylib_cs.Material material, LitShader shader)
    {
        shader.SetTextured(texture.Id != Rlgl.GetTextureIdDefault());
        RL.UpdateMeshBuffer(mesh, PositionBuffer, mesh.Vertices, vertices * sizeof(Vector3), 0);
        RL.UpdateMeshBuffer(mesh, TexCoordBuffer, mesh.TexCoords, vertices * sizeof(Vector2), 0);
        RL.UpdateMeshBuffer(mesh, NormalBuffer, mesh.Normals, vertices * sizeof(Vector3), 0);
        RL.UpdateMeshBuffer(mesh, ColorBuffer, mesh.Colors, vertices * 4, 0);
        RL.UpdateMeshBuffer(mesh, TangentBuffer, mesh.Tangents, vertices * sizeof(Vector4), 0);
        RL.UpdateMeshBuffer(mesh, IndexBuffer, mesh.Indices, indices * sizeof(ushort), 0);
        mesh.TriangleCount = indices / 3;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        RL.DrawMesh(mesh, material, Matrix4x4.Identity);
    }

    public void Dispose() => RL.UnloadMesh(_mesh);
}
