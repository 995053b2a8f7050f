/*
 * Runs two checks in a real raylib window. One draws a bout frame, saves it as a screenshot,
 * replays its recorded calls and compares both pictures pixel by pixel; the other feeds boxes to a
 * MeshBatch and reads back its vertex arrays and draw-call count. Each test opens its own window
 * and closes it in a finally block, after the using declarations inside the try have released
 * their graphics objects, which need the window's context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DuelField.Engine.Raylib;
using DuelField.Game;
using DuelField.Tests.Fight;
using DuelField.Tests.Hosting;
using Raylib_cs;

namespace DuelField.Tests.Rendering;

/// <summary>
/// The mesh batch that draws lit primitives, and the recording that lets the bench replay a frame's raylib calls
/// without the engine: a replay must draw exactly the picture of the frame it came from, or the engine-overhead
/// figure compares unlike work.
/// </summary>
[Collection(FightWindowCollection.Name)]
public sealed class DrawRecordingTests
{
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "replay-shots");

    [WindowedFact]
    public void A_replayed_bout_frame_draws_the_same_picture_as_the_frame()
    {
        Directory.CreateDirectory(ShotDir);
        var framePath = Path.Combine(ShotDir, "frame.png");
        // A picture left by an earlier run would otherwise be compared if this run saved none.
        // File.Delete does nothing when the file is absent.
        File.Delete(framePath);
        RaylibWindowDriver.OpenWindow(new Engine.Hosting.GameLog(() => 0), 540, 960, "DuelField replay");
        try
        {
            // The game's own renderer: the scene and, over it, the advertisements' overlay (the banner shows in a bout).
            using var renderer = new RaylibRenderer { Passes = { new ScreenOverlayPass() } };
            // The host is given the windowed renderer and the window's own size before the bout
            // starts; Compare fails if the saved picture and the replayed one differ in size.
            using var bout = new GameBout(seed: 21, configure: host =>
            {
                host.Renderer = renderer;
                host.IsHeadless = false;
                host.Screen.Set(540, 960);
            });
            bout.Start();
            Assert.True(bout.RunUntil(() => bout.Main.state == MainProcessCode.STATE_PLAY && bout.Main.sub == 2, 60 * 30), "no bout started");
            // The condition never holds, so this simply plays 30 more frames into the bout, and
            // its result is of no interest.
            bout.RunUntil(() => false, 30);

            var recording = new DrawRecording();
            renderer.Recording = recording;
            renderer.ScreenshotPath = framePath;
            // FrameCount covers the frames already run, so adding one names the frame that
            // bout.Frame() draws next. The screenshot and the recording thus describe the same
            // frame.
            renderer.ScreenshotFrame = bout.Host.Clock.FrameCount + 1;
            bout.Frame();
            // Detached at once, so the recording holds the calls of that single frame.
            renderer.Recording = null;
            Assert.True(renderer.ScreenshotTaken);
            var replayed = default(Image);
            recording.Replay(() =>
            {
                // rlgl queues vertices and draws them later. Without this flush, whatever is still
                // queued would be missing from the image read back from the screen.
                Rlgl.DrawRenderBatchActive();
                replayed = Raylib.LoadImageFromScreen();
            });

            var stats = renderer.LastFrame;
            Assert.True(stats.Meshes > 50 && stats.Sprites > 0 && stats.Texts > 0, $"a bout frame draws meshes, sprites and texts: {stats}");
            // Two cameras; fewer batches than meshes is the point of batching.
            Assert.Equal(2, recording.CameraCount);
            // Integer division keeps this bound at 5 or more, since over 50 meshes were asserted
            // above. A frame of 600 meshes may use at most 60 recorded mesh draws.
            Assert.InRange(recording.MeshCount, 1, stats.Meshes / 10);
            var (differing, worst) = Compare(framePath, replayed);
            Assert.True(differing == 0, $"{differing} pixels differ (worst by {worst}); pictures in {ShotDir}");
        }
        finally
        {
            RaylibWindowDriver.CloseWindow();
        }
    }

    [WindowedFact]
    public void The_batch_places_vertices_in_the_world_turns_mirrored_triangles_back_and_splits_at_a_texture_or_when_full()
    {
        RaylibWindowDriver.OpenWindow(new Engine.Hosting.GameLog(() => 0), 64, 64, "DuelField batch");
        var material = Raylib.LoadMaterialDefault();
        try
        {
            using var shader = new LitShader();
            using var batch = new MeshBatch();
            var box = MeshBuilder.Faces(MeshBuilder.CubeFaces, centreOffset: 0.5f);
            var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Only the id differs, which is enough for the batch to see another texture and split.
            var other = white with { Id = white.Id + 1000 };
            var colour = new Color(10, 20, 30, 255);

            // System.Numerics applies the left matrix first: scale, then move. A corner at x = 0.5
            // lands at 0.5 * 2 + 5 = 6; the other order would give 11.
            var placed = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(5, 0, 0);
            batch.Add(box, placed, colour, new Vector4(0.5f, 0, 0, 0), unlit: false, Vector2.One, Vector2.Zero, white, material, shader);
            var mirrored = Matrix4x4.CreateScale(-1f, 1f, 1f);
            batch.Add(box, mirrored, colour, Vector4.Zero, unlit: true, new Vector2(2, 2), new Vector2(0.5f, 0), white, material, shader);
            var mesh = batch.Mesh;
            // These spans look into the mesh's own memory rather than a copy, so everything is
            // checked before the later Add calls change the batch.
            var positions = MemoryMarshal.Cast<float, Vector3>(mesh.VerticesAs<float>());
            var indices = mesh.IndicesAs<ushort>();
            var tangents = MemoryMarshal.Cast<float, Vector4>(mesh.TangentsAs<float>());
            var uvs = MemoryMarshal.Cast<float, Vector2>(mesh.TexCoordsAs<float>());
            var colours = mesh.ColorsAs<Color>();
            var n = box.VertexCount;
            // First vertex: the box corner scaled by 2 and moved 5 along x.
            var corner = new Vector3(box.Positions[0], box.Positions[1], box.Positions[2]);
            Assert.Equal(corner * 2 + new Vector3(5, 0, 0), positions[0]);
            // The tangent channel carries shading data rather than directions: the Vector4 passed
            // to Add, with W at 0 for the lit box and 1 for the unlit one.
            Assert.Equal(new Vector4(0.5f, 0, 0, 0), tangents[0]);
            Assert.Equal(1f, tangents[n].W);
            Assert.Equal(colour, colours[n]);
            // Texture coordinates are scaled first and then shifted: u = 1 becomes 1 * 2 + 0.5 =
            // 2.5, and v = 1 becomes 2.
            Assert.Equal(new Vector2(box.TexCoords[0] * 2 + 0.5f, box.TexCoords[1] * 2), uvs[n]);
            for (var t = 0; t < box.Indices.Length; t += 3)
            {
                // The first box keeps its winding; the mirrored one, moved past the first box's vertices, is wound back.
                Assert.Equal((box.Indices[t], box.Indices[t + 1], box.Indices[t + 2]), (indices[t], indices[t + 1], indices[t + 2]));
                var m = box.Indices.Length + t;
                // Mirroring reverses a triangle's winding, so its second and third indices are
                // swapped to keep it facing outward. With n = 24, a triangle (0, 1, 2) is stored
                // as (24, 26, 25).
                Assert.Equal((box.Indices[t] + n, box.Indices[t + 2] + n, box.Indices[t + 1] + n), (indices[m], indices[m + 1], indices[m + 2]));
            }
            // Normals follow the surface: the +x face (vertices 8-11) stays +x when scaled, and turns to −x in a mirror.
            var normals = MemoryMarshal.Cast<float, Vector3>(mesh.NormalsAs<float>());
            Assert.Equal(Vector3.UnitX, Vector3.Normalize(normals[8]));
            Assert.Equal(-Vector3.UnitX, Vector3.Normalize(normals[n + 8]));

            // Add only queues: both boxes share a texture and still wait. The next Add brings
            // another texture, which sends them out as the first draw call and leaves the new box
            // waiting.
            Assert.Equal(0, batch.DrawCalls);
            batch.Add(box, Matrix4x4.Identity, colour, Vector4.Zero, false, Vector2.One, Vector2.Zero, other, material, shader);
            Assert.Equal(1, batch.DrawCalls);
            // A zero scale cannot be inverted: nothing is added.
            batch.Add(box, Matrix4x4.CreateScale(0f), colour, Vector4.Zero, false, Vector2.One, Vector2.Zero, other, material, shader);
            // The number of whole boxes that fit in one batch. One box is already waiting, so
            // adding this many more overflows exactly once, which makes the second draw call.
            var perBatch = MeshBatch.MaxVertices / n;
            for (var i = 0; i < perBatch; i++)
            {
                batch.Add(box, Matrix4x4.Identity, colour, Vector4.Zero, false, Vector2.One, Vector2.Zero, other, material, shader);
            }
            Assert.Equal(2, batch.DrawCalls);
            // The first Flush draws what the overflow left behind, the third call; the second
            // finds an empty batch and must not count.
            batch.Flush(material, shader);
            batch.Flush(material, shader);
            Assert.Equal(3, batch.DrawCalls);
        }
        finally
        {
            // The default material: its shader and texture are raylib's own and stay.
            Raylib.UnloadMaterial(material);
            RaylibWindowDriver.CloseWindow();
        }
    }

    /// <summary>
    /// Counts the pixels whose red, green or blue differ and finds the largest difference in a
    /// single channel; alpha is ignored. Colours (10, 20, 30) and (12, 20, 25) count as one
    /// differing pixel, worst by 5. It takes ownership of ib and unloads it along with the image
    /// loaded from the path, even when the size check fails.
    /// </summary>
    private static (long Differing, int Worst) Compare(string a, Image ib)
    {
        var ia = Raylib.LoadImage(a);
        try
        {
            Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
            long differing = 0;
            var worst = 0;
            for (var y = 0; y < ia.Height; y++)
            {
                for (var x = 0; x < ia.Width; x++)
                {
                    var ca = Raylib.GetImageColor(ia, x, y);
                    var cb = Raylib.GetImageColor(ib, x, y);
                    var d = Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B)));
                    if (d > 0)
                    {
                        differing++;
                        worst = Math.Max(worst, d);
                    }
                }
            }
            return (differing, worst);
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
