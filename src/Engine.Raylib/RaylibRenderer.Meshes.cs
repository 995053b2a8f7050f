using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>Mesh renderers and skinned parts, drawn with the lit shader.</summary>
public sealed unsafe partial class RaylibRenderer
{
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
            DrawPrimitive(p.Kind, p.Local * bone.LocalToWorldMatrix, p.Material ?? s.SharedMaterial, s.AddedEmission);
        }
    }

    private void DrawPrimitive(PrimitiveKind kind, Matrix4x4 world, Rendering.Material? material, Rendering.Color addedEmission = default)
    {
        var color = material?.Color ?? Rendering.Color.White;
        var texture = _textures!.Get(material?.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Conversion.ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        var emission = material?.Emission ?? Rendering.Color.Clear;
        var glow = new Vector4(emission.R + addedEmission.R, emission.G + addedEmission.G, emission.B + addedEmission.B, emission.A + addedEmission.A);
        _shader!.SetMaterial(material?.MainTextureScale ?? Vector2.One, material?.MainTextureOffset ?? Vector2.Zero, glow, material?.Unlit ?? false);
        var pieces = _meshes!.Get(kind, _detail.LevelFor(kind, world));
        for (var i = 0; i < pieces.Length; i++)
        {
            var m = pieces[i].Fix * world;
            // The view mirrors z, so front faces wind the other way on screen; a mirrored model flips them back.
            Rlgl.SetCullFace(m.GetDeterminant() > 0 ? CullFront : CullBack);
            RL.DrawMesh(pieces[i].Mesh, _material, Conversion.ToRaylib(m));
            Recording?.Mesh(new DrawRecording.MeshDraw(pieces[i].Mesh, Conversion.ToRaylib(m), _material.Maps[(int)MaterialMapIndex.Albedo].Color, texture,
                new Vector4(material?.MainTextureScale ?? Vector2.One, (material?.MainTextureOffset ?? Vector2.Zero).X, (material?.MainTextureOffset ?? Vector2.Zero).Y),
                glow, material?.Unlit ?? false, m.GetDeterminant() > 0 ? CullFront : CullBack));
            _meshCount++;
        }
    }
}
