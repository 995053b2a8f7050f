using ScottPlot;

namespace DuelField.Tools.Charts;

/// <summary>
/// One named line of a chart: y values at x = first, first + 1, … (NaN = no value; the line breaks there).
/// <paramref name="Marker"/> tells families of lines apart without dashes (dashes do not survive the SVG export).
/// </summary>
public sealed record ChartSeries(string Name, IReadOnlyList<double> Values, uint Color, MarkerShape Marker = MarkerShape.FilledCircle);

/// <summary>
/// A line chart of the balance tools (one line per series, a legend, titled axes), drawn by ScottPlot and written as
/// PNG and SVG at <see cref="Width"/> × <see cref="Height"/> pixels, so it reads on a laptop screen and in a document.
/// </summary>
public sealed class LineChart
{
    public const int Width = 1600;
    public const int Height = 900;

    /// <summary>Line colours as 0xRRGGBBAA, one per series in turn.</summary>
    public static readonly uint[] Palette = [0x1F77B4FF, 0xD62728FF, 0x2CA02CFF, 0xFF7F0EFF, 0x9467BDFF, 0x8C564BFF, 0xE377C2FF, 0x17BECFFF];

    private const string FontName = "DejaVu Sans";

    private readonly Plot _plot;

    private LineChart(Plot plot, string title, IReadOnlyList<ChartSeries> series)
    {
        _plot = plot;
        Title = title;
        Series = series;
    }

    public string Title { get; }
    public IReadOnlyList<ChartSeries> Series { get; }

    /// <summary>Lays out the chart; the x axis counts from <paramref name="firstX"/> (the first stage's number).</summary>
    public static LineChart Render(string title, string xLabel, string yLabel, IReadOnlyList<ChartSeries> series, int firstX = 1, double? yMin = null, double? yMax = null)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        // A long title (a comparison names both files) shrinks to stay inside the picture.
        plot.Title(title, size: Math.Clamp(1450f / (0.62f * Math.Max(1, title.Length)), 18f, 30f));
        plot.XLabel(xLabel, size: 24);
        plot.YLabel(yLabel, size: 24);
        plot.Axes.Bottom.TickLabelStyle.FontSize = 18;
        plot.Axes.Left.TickLabelStyle.FontSize = 18;
        foreach (var s in series)
        {
            var xs = Enumerable.Range(0, s.Values.Count).Select(i => (double)(firstX + i)).ToArray();
            var line = plot.Add.Scatter(xs, s.Values.ToArray(), ToColor(s.Color));
            line.LegendText = s.Name;
            line.LineWidth = 3;
            line.MarkerSize = 9;
            line.MarkerShape = s.Marker;
        }
        var finite = series.SelectMany(s => s.Values).Where(double.IsFinite).ToList();
        var lo = yMin ?? (finite.Count == 0 ? 0 : Math.Min(0, finite.Min()));
        var hi = yMax ?? (finite.Count == 0 ? 1 : finite.Max());
        if (hi - lo < 1e-9)
        {
            hi = lo + 1;
        }
        // A little room above the top value so the highest line does not sit on the frame.
        plot.Axes.SetLimitsY(lo, hi + (hi - lo) * 0.05);
        var count = series.Count == 0 ? 1 : Math.Max(1, series.Max(s => s.Values.Count));
        plot.Axes.SetLimitsX(firstX - 0.5, firstX + count - 0.5);
        // Beside the data, not over it: the lines run to the top right corner often enough.
        plot.ShowLegend(Edge.Right);
        plot.Legend.FontSize = 18;
        plot.Legend.FontName = FontName;
        return new LineChart(plot, title, series);
    }

    public void SavePng(string path) => _plot.SavePng(path, Width, Height);

    public void SaveSvg(string path) => _plot.SaveSvg(path, Width, Height);

    private static ScottPlot.Color ToColor(uint rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
