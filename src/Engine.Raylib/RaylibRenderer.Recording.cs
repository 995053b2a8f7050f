using System.Numerics;
using DuelField.Engine.Rendering;

namespace DuelField.Engine.Raylib;

// Keeping a frame's raylib calls for a replay without the engine.
public partial class RaylibRenderer
{
    /// <summary>When set, every frame's cameras and lit mesh draws are recorded into it (replacing the previous frame's).</summary>
    public DrawRecording? Recording { get; set; }

    private void RecordCamera(Camera cam, bool first, SkyMaterial? sky, int x, int y, int w, int h, Matrix4x4 projection, Matrix4x4 view,
        Vector3 lightDir, Vector3 lightColor, Vector3 ambient, bool fog, Vector3 fogColor, float fogDensity)
    {
        if (Recording == null)
        {
            return;
        }
        Raylib_cs.Color? clear = cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox ? Conversion.ToRaylib(cam.BackgroundColor) : null;
        var drawsSky = sky != null && (cam.ClearFlags == CameraClearFlags.Skybox || (clear == null && first));
        (Raylib_cs.Color, Raylib_cs.Color)? band = drawsSky ? (SkyColor(cam, sky!, 1f, w, h), SkyColor(cam, sky!, 0f, w, h)) : null;
        Recording.Camera(new DrawRecording.CameraPass(x, y, w, h, clear, band, projection, view, lightDir, lightColor, ambient,
            cam.Transform.Position, fog, fogColor, fogDensity, 0));
    }
}
