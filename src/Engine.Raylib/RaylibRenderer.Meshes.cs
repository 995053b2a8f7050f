/*
 * Turns mesh renderers and skinned renderers into primitives queued on the mesh batch. Both draw
 * methods work out a world matrix and a material for each part and pass them to DrawPrimitive,
 * which fills in defaults, picks a level of detail and adds the mesh. The textures, meshes, batch
 * and shader fields must be set before the first call.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using Raylib_cs;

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
                // The part's own matrix comes first in the product, so it is placed within the
                // object before the object is placed in the world.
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
            // Parts follow their bones, so a destroyed or inactive bone hides just the parts
            // attached to it.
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
        var emission = material?.Emission ?? Rendering.Color.Clear;
        // The sum is not clamped here: 0.75 plus 0.5 goes on as 1.25.
        var glow = new Vector4(emission.R + addedEmission.R, emission.G + addedEmission.G, emission.B + addedEmission.B, emission.A + addedEmission.A);
        var mesh = _meshes!.Get(kind, _detail.LevelFor(kind, world));
        _batch!.Add(mesh, world, Conversion.ToRaylib(color), glow, material?.Unlit ?? false,
            material?.MainTextureScale ?? Vector2.One, material?.MainTextureOffset ?? Vector2.Zero, texture, _material, _shader!);
        // Counts primitives, so a composed mesh of three parts adds three.
        _meshCount++;
    }
}
