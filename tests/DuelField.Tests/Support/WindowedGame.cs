using System.Reflection;
using DuelField.Engine.Raylib;
using DuelField.Engine.Rendering;

namespace DuelField.Tests.Support;

/// <summary>
/// In-process windows run alone (a collection that is never run alongside another): the window and the renderer
/// are process-wide.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowedGameCollection
{
    public const string Name = "windowed game";
}

/// <summary>
/// The game scene in a real window (under Xvfb): the same frame loop as <see cref="TestGame"/>, drawn by the Raylib
/// renderer, with screenshots on request that the test then reads back pixel by pixel.
/// </summary>
public sealed class WindowedGame : IDisposable
{
    private static readonly PropertyInfo Taken = typeof(RaylibRenderer).GetProperty(nameof(RaylibRenderer.ScreenshotTaken))!;

    private RaylibRenderer? _renderer;

    public WindowedGame(byte[]? tuning = null, Engine.Net.RouteFault? fault = null, int width = 540, int height = 960, string lang = "en", Action<Engine.Hosting.GameHost>? beforeLoad = null, string scene = "game",
        Services.StandIns.Ads.AdStandInSettings? ads = null)
    {
        Game = new TestGame(tuning, lang: lang, fault: fault, scene: scene, ads: ads, beforeLoad: host =>
        {
            RaylibWindowDriver.OpenWindow(host.Log, width, height, "DuelField tests");
            _renderer = new RaylibRenderer();
            host.Renderer = _renderer;
            host.Screen.Set(width, height);
            beforeLoad?.Invoke(host);
        });
    }

    public TestGame Game { get; }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Draws one more frame and writes it to screenshots/<paramref name="name"/>.png; returns the picture.</summary>
    public Picture Screenshot(string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        Taken.SetValue(_renderer, false);
        _renderer!.ScreenshotPath = path;
        _renderer.ScreenshotFrame = Game.Host.Clock.FrameCount + 1;
        Game.Frame();
        Assert.True(File.Exists(path), "no screenshot written at " + path);
        return Picture.Load(path);
    }

    public void Dispose()
    {
        Game.Dispose();
        _renderer?.Dispose();
        RaylibWindowDriver.CloseWindow();
    }
}

/// <summary>A screenshot's pixels, origin at the top left as the file stores them.</summary>
public sealed class Picture
{
    private readonly Color[] _pixels;

    private Picture(string path, int width, int height, Color[] pixels)
    {
        Path = path;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y] => _pixels[y * Width + x];

    public static Picture Load(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = Color.FromBytes(c.R, c.G, c.B, c.A);
                }
            }
            return new Picture(path, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Share of the pixels in the rectangle (top-left origin) that are close to <paramref name="color"/>.</summary>
    public double Share(int x0, int y0, int x1, int y1, Color color, float tolerance = 0.12f)
    {
        var hits = 0;
        var total = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var p = this[x, y];
                total++;
                if (MathF.Abs(p.R - color.R) <= tolerance && MathF.Abs(p.G - color.G) <= tolerance && MathF.Abs(p.B - color.B) <= tolerance)
                {
                    hits++;
                }
            }
        }
        return total == 0 ? 0 : (double)hits / total;
    }

    /// <summary>How many distinct colours (quantised) the picture holds: a blank frame has one or two.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < _pixels.Length; i += 7)
        {
            var c = _pixels[i];
            set.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
        }
        return set.Count;
    }
}
