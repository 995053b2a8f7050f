/*
 * Draws a particle effect as immediate-mode quads that face the camera. DrawParticles reads
 * blending, texture and count from the effect's style, or from its preset when it has none, then
 * asks ParticleSimulator for each particle by index, age and seed, so no particle positions are
 * kept here between frames. The camera axes _camRight and _camUp must be current before the call.
 * Afterwards blending is back to alpha and the depth test is on.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>Particle effects as camera-facing quads placed by the simulator.</summary>
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// White throughout; just the alpha fades from the centre (15.5, 15.5) with a smoothstep.
    /// Halfway out, a = 0.5 gives 0.25 × 2 = 0.5; the corners lie at d = 1.41 and clamp to 0.
    /// </summary>
    private readonly Texture _dot = Texture.Generate("particle dot", 32, 32, static (x, y) =>
    {
        var dx = (x - 15.5f) / 15.5f;
        var dy = (y - 15.5f) / 15.5f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var a = Math.Clamp(1f - d, 0f, 1f);
        return new Rendering.Color(1, 1, 1, a * a * (3 - 2 * a));
    });

    private void DrawParticles(ParticleEffect e)
    {
        var preset = e.Preset;
        var style = e.Style;
        var additive = style?.Additive ?? ParticleSimulator.Additive(preset);
        RecordedGl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var tex = (style?.Solid ?? ParticleSimulator.Solid(preset)) ? _textures!.White : _textures!.Get(_dot);
        // At least one particle is tried: a count of 20 at density 0.01 truncates to 0 and is
        // raised to 1, and a negative density counts as zero.
        var count = Math.Max(1, (int)((style?.Count ?? ParticleSimulator.Count(preset)) * Math.Max(0f, e.Density)));
        var tr = e.Transform;
        var world = tr.LocalToWorldMatrix;
        var scale = e.Scale * MaxAbs(tr.LossyScale);
        if (style is { WorldAxes: true })
        {
            // Only the origin and size follow the object; motion keeps the world's axes.
            world = Matrix4x4.CreateScale(MaxAbs(tr.LossyScale)) * Matrix4x4.CreateTranslation(tr.Position);
        }
        // Constant while order and play count stay the same, so particles keep their paths from
        // frame to frame, while a replay gets another pattern.
        var seed = (uint)(e.Order * 2654435761L) ^ (uint)(e.PlayCount * 40503);
        var over = style is { DrawOver: true };
        if (over)
        {
            // Queued geometry is drawn with the state in force at the flush, so earlier work must
            // go out while the depth test is still on.
            RecordedGl.DrawRenderBatchActive();
            RecordedGl.DisableDepthTest();
        }
        RecordedGl.SetTexture(tex.Id);
        RecordedGl.Begin(DrawMode.Quads);
        for (var i = 0; i < count; i++)
        {
            var live = style != null
                ? ParticleSimulator.TryGet(style, e.Looping, e.Age, i, seed, e.StartColor, out var p)
                : ParticleSimulator.TryGet(preset, e.Looping, e.Age, i, seed, e.StartColor, out p);
            if (!live || p.Size <= 0f || p.Color.A <= 0f)
            {
                continue;
            }
            var centre = Vector3.Transform(p.Offset * e.Scale, world);
            // The size does not pass through the world matrix as the offset does, so the object's
            // scale is applied here separately.
            var half = p.Size * scale * 0.5f;
            var cos = MathF.Cos(p.Angle);
            var sin = MathF.Sin(p.Angle);
            // Turns the quad by its angle within the camera plane; Stretch lengthens just the
            // right axis.
            var right = (_camRight * cos + _camUp * sin) * half * p.Stretch;
            var up = (_camUp * cos - _camRight * sin) * half;
            var c = Conversion.ToRaylib(p.Color);
            RecordedGl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(centre - right + up, 0, 0);
            Corner(centre - right - up, 0, 1);
            Corner(centre + right - up, 1, 1);
            Corner(centre + right + up, 1, 0);
            _particleCount++;
        }
        RecordedGl.End();
        RecordedGl.SetTexture(0);
        if (over)
        {
            // The quads must be flushed before the depth test returns, or they would be hidden
            // behind nearer geometry.
            RecordedGl.DrawRenderBatchActive();
            RecordedGl.EnableDepthTest();
        }
        if (additive)
        {
            RecordedGl.SetBlendMode(BlendMode.Alpha);
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The coordinate applies to the vertex that follows, so it has to be set first.
        RecordedGl.TexCoord2f(u, v);
        RecordedGl.Vertex3f(p.X, p.Y, p.Z);
    }
}
