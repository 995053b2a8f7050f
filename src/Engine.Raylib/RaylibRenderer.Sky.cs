/*
 * Covers what a camera needs before its objects are drawn: clearing, the sky behind them and one
 * light. DrawSky fills the viewport with stacked quads and asks SkyColor for the colour at each
 * band edge. It leaves its own projection and model-view matrices loaded, so the camera's must be
 * set after it.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>Camera clears, the gradient sky and the scene light.</summary>
public sealed partial class RaylibRenderer
{
    private static void ClearColorAndDepth(Rendering.Color c)
    {
        // Alpha is written as 255 whatever the colour's own alpha is.
        RecordedGl.ClearColor(Conversion.ToByte(c.R), Conversion.ToByte(c.G), Conversion.ToByte(c.B), 255);
        RecordedGl.ClearScreenBuffers();
    }

    /// <summary>Clears depth only: a clear with colour writes masked leaves the picture as it is.</summary>
    private static void ClearDepth()
    {
        RecordedGl.ColorMask(false, false, false, false);
        RecordedGl.ClearScreenBuffers();
        // The mask stays in force until changed, so later drawing would leave no colour without
        // this.
        RecordedGl.ColorMask(true, true, true, true);
    }

    /// <summary>The gradient sky behind a camera: each band's colour follows the elevation of the view ray through it.</summary>
    private static void DrawSky(Camera cam, SkyMaterial sky, int w, int h)
    {
        const int bands = 24;
        RecordedGl.MatrixMode(MatrixMode.Projection);
        RecordedGl.LoadIdentity();
        // A unit square with y upwards, so a band's edge height is also the v passed to SkyColor.
        RecordedGl.Ortho(0, 1, 0, 1, -1, 1);
        RecordedGl.MatrixMode(MatrixMode.ModelView);
        RecordedGl.LoadIdentity();
        RecordedGl.DisableDepthTest();
        RecordedGl.SetTexture(Rlgl.GetTextureIdDefault());
        RecordedGl.Begin(DrawMode.Quads);
        // Each band's upper colour is carried over as the next one's lower colour, so neighbours
        // meet without a seam and 24 bands need 25 lookups.
        var prev = SkyColor(cam, sky, 0f, w, h);
        for (var b = 0; b < bands; b++)
        {
            var y0 = b / (float)bands;
            var y1 = (b + 1) / (float)bands;
            var next = SkyColor(cam, sky, y1, w, h);
            RecordedGl.Color4ub(next.R, next.G, next.B, 255);
            RecordedGl.Vertex2f(0, y1);
            RecordedGl.Color4ub(prev.R, prev.G, prev.B, 255);
            RecordedGl.Vertex2f(0, y0);
            RecordedGl.Vertex2f(1, y0);
            RecordedGl.Color4ub(next.R, next.G, next.B, 255);
            RecordedGl.Vertex2f(1, y1);
            prev = next;
        }
        RecordedGl.End();
        // Flushed while the depth test is off, which also stops depth writes, so the sky cannot
        // hide the scene.
        RecordedGl.DrawRenderBatchActive();
        RecordedGl.EnableDepthTest();
    }

    private static Raylib_cs.Color SkyColor(Camera cam, SkyMaterial sky, float v, int w, int h)
    {
        float elevation;
        if (cam.Orthographic)
        {
            // Parallel rays share one elevation, which would give a flat colour; the height on
            // screen is spread over −0.6 to 0.6 instead.
            elevation = (v - 0.5f) * 1.2f;
        }
        else
        {
            // Degrees to half the angle in radians: a 60° view gives tan 30° = 0.577. For a level
            // camera at v = 1 the normalised ray has y = 0.5, an elevation of 0.524. The ray runs
            // through the middle column, so one colour serves the full width.
            var tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            var local = new Vector3(0, (v * 2f - 1f) * tanHalf, 1f);
            var dir = Vector3.Normalize(Vector3.Transform(local, cam.Transform.Rotation));
            elevation = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        }
        // Elevation is in radians: the top colour is reached at 0.9 and the bottom colour at 0.5
        // below the horizon. At 0.45 the blend is exactly half.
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

    /// <summary>
    /// The first active light in the list wins and later ones are ignored; with none, a fixed light
    /// slanting downwards is used.
    /// </summary>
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
}
