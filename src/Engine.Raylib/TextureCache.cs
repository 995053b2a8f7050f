using DuelField.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// GPU copies of the game's generated textures, one per texture object, uploaded again in place when its
/// <see cref="Texture.Version"/> changes (the video picture). Textures unused for a while are freed after the frame.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Repeat;
        public bool Point;
        public long LastUsed;
    }

    private const long UnusedFramesBeforeFree = 600;

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public Texture2D White { get; } = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int Count => _entries.Count;

    public void BeginFrame(long frame) => _frame = frame;

    public Texture2D Get(Texture? texture)
    {
        if (texture == null)
        {
            return White;
        }
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version, Repeat = !texture.Repeat, Point = !texture.PointFilter };
            _entries.Add(texture, e);
        }
        else if (e.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels)
            {
                RL.UpdateTexture(e.Gpu, p);
            }
            e.Version = texture.Version;
        }
        if (e.Repeat != texture.Repeat)
        {
            RL.SetTextureWrap(e.Gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.Repeat = texture.Repeat;
        }
        if (e.Point != texture.PointFilter)
        {
            RL.SetTextureFilter(e.Gpu, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Point = texture.PointFilter;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    private static Texture2D Upload(Texture texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return RL.LoadTextureFromImage(image);
        }
    }

    /// <summary>Frees textures no frame has used for a while; call after the frame is presented.</summary>
    public void EndFrame()
    {
        if (_frame % 120 != 0)
        {
            return;
        }
        // Removing while enumerating is allowed for a dictionary, and needs no list of what expired.
        foreach (var (texture, e) in _entries)
        {
            if (_frame - e.LastUsed > UnusedFramesBeforeFree)
            {
                RL.UnloadTexture(e.Gpu);
                _entries.Remove(texture);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            RL.UnloadTexture(e.Gpu);
        }
        _entries.Clear();
    }
}
