/*
 * Forwards drawing calls to rlgl or raylib and, when Recording is set, describes each call as one
 * DrawRecording.Op. Integer arguments such as colours, enum values and flags go in the op's
 * constructor, and float arguments in its X, Y, Z, W, U and V. Matrices and text go through the
 * recording's Matrix and Text methods instead of Add. Recording is tested anew in each call, so
 * attach or detach it outside Begin/End and PushMatrix/PopMatrix pairs, or only one half of a pair
 * is written.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// The raylib drawing calls the renderer and its passes make, each issued at once and, while a
/// <see cref="DrawRecording"/> is attached, also written to it in order, so a benchmark can replay exactly the calls
/// of a frame without the engine. Drawing happens on the window's thread only.
/// </summary>
internal static unsafe class RecordedGl
{
    /// <summary>Where calls are written (null: none are).</summary>
    public static DrawRecording? Recording { get; set; }

    public static void Begin(DrawMode mode)
    {
        Rlgl.Begin(mode);
        // With no recording attached, the null-conditional call skips its arguments too, so no op
        // is built.
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.Begin, (int)mode));
    }

    public static void End()
    {
        Rlgl.End();
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.End));
    }

    /// <summary>
    /// Sets the current colour for the vertices that follow, so its place before them in the
    /// recording matters.
    /// </summary>
    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.Color, r, g, b, a));
    }

    public static void TexCoord2f(float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.TexCoord) { X = u, Y = v });
    }

    public static void Vertex3f(float x, float y, float z)
    {
        Rlgl.Vertex3f(x, y, z);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.Vertex3) { X = x, Y = y, Z = z });
    }

    /// <summary>
    /// Kept as a kind apart from Vertex3 because rlgl supplies the depth itself here; the op
    /// carries only x and y.
    /// </summary>
    public static void Vertex2f(float x, float y)
    {
        Rlgl.Vertex2f(x, y);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.Vertex2) { X = x, Y = y });
    }

    public static void SetTexture(uint id)
    {
        Rlgl.SetTexture(id);
        // The id is stored as an int, which keeps the value of ids up to 2147483647.
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.SetTexture, (int)id));
    }

    public static void PushMatrix()
    {
        Rlgl.PushMatrix();
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.PushMatrix));
    }

    public static void PopMatrix()
    {
        Rlgl.PopMatrix();
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.PopMatrix));
    }

    /// <summary>
    /// m must point to a whole Matrix4x4, sixteen floats, which rlgl reads in memory order with
    /// nothing transposed here.
    /// </summary>
    public static void MultMatrixf(Matrix4x4* m)
    {
        Rlgl.MultMatrixf((float*)m);
        // Hands over the matrix read through the pointer, not the pointer, which may refer to a
        // caller's local.
        Recording?.Matrix(*m);
    }

    public static void MatrixMode(MatrixMode mode)
    {
        Rlgl.MatrixMode(mode);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.MatrixMode, (int)mode));
    }

    public static void LoadIdentity()
    {
        Rlgl.LoadIdentity();
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.LoadIdentity));
    }

    public static void Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        Rlgl.Ortho(left, right, bottom, top, near, far);
        // The six planes fill the float fields in parameter order: Ortho(0, 540, 960, 0, -1, 1)
        // gives X=0, Y=540, Z=960, W=0, U=-1, V=1.
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.Ortho) { X = left, Y = right, Z = bottom, W = top, U = near, V = far });
    }

    public static void Viewport(int x, int y, int w, int h)
    {
        Rlgl.Viewport(x, y, w, h);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.Viewport, x, y, w, h));
    }

    /// <summary>
    /// Only sets the rectangle; it clips nothing until EnableScissorTest is called.
    /// </summary>
    public static void Scissor(int x, int y, int w, int h)
    {
        Rlgl.Scissor(x, y, w, h);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.Scissor, x, y, w, h));
    }

    public static void EnableScissorTest() => Switch(DrawRecording.OpKind.ScissorTest, true);

    public static void DisableScissorTest() => Switch(DrawRecording.OpKind.ScissorTest, false);

    public static void EnableDepthTest() => Switch(DrawRecording.OpKind.DepthTest, true);

    public static void DisableDepthTest() => Switch(DrawRecording.OpKind.DepthTest, false);

    public static void EnableDepthMask() => Switch(DrawRecording.OpKind.DepthMask, true);

    public static void DisableDepthMask() => Switch(DrawRecording.OpKind.DepthMask, false);

    public static void EnableBackfaceCulling() => Switch(DrawRecording.OpKind.BackfaceCulling, true);

    public static void DisableBackfaceCulling() => Switch(DrawRecording.OpKind.BackfaceCulling, false);

    /// <summary>
    /// Shared by the enable/disable pairs: one kind stands for both directions, with 1 for on and 0
    /// for off. The live change goes through DrawRecording.Apply, so a new switch kind must be
    /// handled there as well.
    /// </summary>
    private static void Switch(DrawRecording.OpKind kind, bool on)
    {
        DrawRecording.Apply(new DrawRecording.Op(kind, on ? 1 : 0));
        Recording?.Add(new DrawRecording.Op(kind, on ? 1 : 0));
    }

    public static void SetCullFace(int face)
    {
        Rlgl.SetCullFace(face);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.CullFace, face));
    }

    public static void SetBlendMode(BlendMode mode)
    {
        Rlgl.SetBlendMode(mode);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.BlendMode, (int)mode));
    }

    public static void ColorMask(bool r, bool g, bool b, bool a)
    {
        Rlgl.ColorMask(r, g, b, a);
        // Flags become 1 or 0 in r, g, b, a order, so writing colour but not alpha is stored as 1,
        // 1, 1, 0.
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.ColorMask, r ? 1 : 0, g ? 1 : 0, b ? 1 : 0, a ? 1 : 0));
    }

    public static void ClearColor(byte r, byte g, byte b, byte a)
    {
        Rlgl.ClearColor(r, g, b, a);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.ClearColor, r, g, b, a));
    }

    public static void ClearScreenBuffers()
    {
        Rlgl.ClearScreenBuffers();
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.ClearBuffers));
    }

    /// <summary>
    /// rlgl gathers vertices and draws them later, so flush before changing state that must not
    /// affect the geometry already queued.
    /// </summary>
    public static void DrawRenderBatchActive()
    {
        Rlgl.DrawRenderBatchActive();
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.FlushBatch));
    }

    /// <summary>
    /// Recorded as a single op; the clearing raylib does inside this call does not pass through
    /// ClearColor or ClearScreenBuffers here, so it is not written twice.
    /// </summary>
    public static void ClearBackground(Color c)
    {
        RL.ClearBackground(c);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.ClearBackground, c.R, c.G, c.B, c.A));
    }

    public static void DrawRectangleRec(Rectangle r, Color c)
    {
        RL.DrawRectangleRec(r, c);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.Rectangle, c.R, c.G, c.B, c.A) { X = r.X, Y = r.Y, Z = r.Width, W = r.Height });
    }

    public static void DrawRectangleLinesEx(Rectangle r, float thickness, Color c)
    {
        RL.DrawRectangleLinesEx(r, thickness, c);
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.RectangleLines, c.R, c.G, c.B, c.A) { X = r.X, Y = r.Y, Z = r.Width, W = r.Height, U = thickness });
    }

    public static void DrawRectangleRounded(Rectangle r, float roundness, int segments, Color c)
    {
        RL.DrawRectangleRounded(r, roundness, segments, c);
        // segments is an int kept in a float field, exact up to 16777216.
        Recording?.Add(new DrawRecording.Op(DrawRecording.OpKind.RectangleRounded, c.R, c.G, c.B, c.A) { X = r.X, Y = r.Y, Z = r.Width, W = r.Height, U = roundness, V = segments });
    }

    /// <summary>raylib's pixel-font text (the advertisements' overlay).</summary>
    public static void DrawText(string text, int x, int y, int size, Color c)
    {
        RL.DrawText(text, x, y, size, c);
        // The position and size are ints widened to floats, and the font is passed as default
        // because this call takes none.
        Recording?.Text(new DrawRecording.Op(DrawRecording.OpKind.Text, c.R, c.G, c.B, c.A) { X = x, Y = y, Z = size }, text, default);
    }

    public static void DrawTextEx(Font font, string text, Vector2 at, float size, float spacing, Color c)
    {
        RL.DrawTextEx(font, text, at, size, spacing, c);
        // The font goes along with the text; a Font refers to its glyph data and texture rather
        // than containing them.
        Recording?.Text(new DrawRecording.Op(DrawRecording.OpKind.TextEx, c.R, c.G, c.B, c.A) { X = at.X, Y = at.Y, Z = size, W = spacing }, text, font);
    }
}
