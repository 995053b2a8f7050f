/*
 * Builds and orders the two draw lists for one camera. DrawCamera calls Collect, which empties
 * _opaque and _transparent and refills them with the active components the camera sees, then sorts
 * each list just before drawing it. Meshes and skinned meshes go to either list by material alpha,
 * while sprites, texts and particles go to _transparent. Both lists are shared by all cameras, so
 * their contents hold only until the next Collect.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Raylib;

/// <summary>What each camera draws, and in which order: opaque near first, the rest back to front.</summary>
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// DrawItem switches on this tag and casts Component to the matching type, so each Add call
    /// must pair the right kind with its component.
    /// </summary>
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
        /// <summary>
        /// Signed distance from the camera along its forward axis, not the straight-line distance:
        /// an object 10 ahead and 5 to the side has depth 10.
        /// </summary>
        public float Depth;
        public int Sorting;
        public long Order;
    }

    private void Collect(RenderRegistry registry, Camera cam, Vector3 camPos, Vector3 forward)
    {
        _opaque.Clear();
        _transparent.Clear();
        var meshes = registry.MeshList;
        for (var i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            // An object that also holds a TextMesh is left out here because the text loop below
            // draws it; otherwise it would be drawn twice.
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
            // A missing material counts as alpha 1 and so as opaque. The limit just under 1
            // absorbs rounding: 0.9995 is still opaque, 0.99 is translucent.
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
            // DrawSprite uses the sprite without a null check and relies on this test.
            if (!s.IsActiveAndEnabled || s.Sprite == null || s.Color.A <= 0f)
            {
                continue;
            }
            var tr = s.Transform;
            var depth = Vector3.Dot(tr.Position - camPos, forward);
            // The radius is the full longer side, which covers the sprite at any rotation: a 2 by
            // 2 sprite gets 2, while its corners lie about 1.41 from the centre.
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
            // A MeshRenderer on the same object acts as a switch for the text: disabled, it hides
            // the text; absent, the text still draws.
            var renderer = t.SceneObject.GetComponent<MeshRenderer>();
            if (renderer != null && !renderer.Enabled)
            {
                continue;
            }
            var tr = t.Transform;
            var depth = Vector3.Dot(tr.Position - camPos, forward) + t.OffsetZ * MaxAbs(tr.LossyScale);
            var parent = tr.Parent;
            // With the parent at depth 10 and scale 2, a copy at local z 0.05 and no offset gets
            // 10 + 0.05 * 2 = 10.1, so it draws before its text.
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

    /// <summary>
    /// Largest axis scale without its sign, so a mirrored scale of (-2, 1, 1) gives 2 and a radius
    /// never turns negative.
    /// </summary>
    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Takes the part that reaches farthest from the root, as its offset plus its longest axis, and
    /// never less than 0.9 before scaling. A part moved by 3 and scaled by 2 reaches 5; under an
    /// object scale of 2 the radius is 10.
    /// </summary>
    private static float BoundingRadius(Scenes.Transform t, Rendering.Mesh mesh)
    {
        var r = 0.9f;
        var parts = mesh.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var m = parts[i].Local;
            // System.Numerics multiplies row vectors, so the first three rows are the part's
            // transformed axes and their lengths are its scales.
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
        // The span lets the insertion sort move items inside the list's own storage without
        // allocating; the list must not grow or shrink while it is in use.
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

    /// <summary>
    /// Compares depth alone. The strict comparison leaves items of equal depth in the order Collect
    /// added them.
    /// </summary>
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

    /// <summary>
    /// True when a must be drawn later than b, and false on a full tie, which keeps the sort
    /// stable. Depths within 1e-4 count as equal, so at 5.00000 and 5.00005 the sorting order
    /// decides, then the creation order.
    /// </summary>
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
}
