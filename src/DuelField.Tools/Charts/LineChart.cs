using System.Globalization;
using DuelField.Operator;

namespace DuelField.Tools.Charts;

/// <summary>One named series of a line chart: y values at x = 0, 1, 2 … (NaN = no value).</summary>
public sealed record ChartSeries(string Name, IReadOnlyList<double> Values, uint Color);

/// <summary>Draws line charts (one line per series) with axes, ticks, a legend and titles into a PNG.</summary>
public static class LineChart
{
    public static readonly uint[] Palette = [0x1F77B4FF, 0xD62728FF, 0x2CA02CFF, 0xFF7F0EFF, 0x9467BDFF, 0x8C564BFF, 0xE377C2FF, 0x17BECFFF];

    public static PngImage Render(string title, string xLabel, string yLabel, IReadOnlyList<ChartSeries> series, int width = 960, int height = 540, double? yMin = null, double? yMax = null)
    {
        var img = new PngImage(width, height);
        const int left = 80, right = 170, top = 50, bottom = 60;
        var plotW = width - left - right;
        var plotH = height - top - bottom;
        var count = series.Count == 0 ? 0 : series.Max(s => s.Values.Count);
        var finite = series.SelectMany(s => s.Values).Where(double.IsFinite).ToList();
        var lo = yMin ?? (finite.Count == 0 ? 0 : Math.Min(0, finite.Min()));
        var hi = yMax ?? (finite.Count == 0 ? 1 : finite.Max());
        if (hi - lo < 1e-9)
        {
            hi = lo + 1;
        }
        var step = NiceStep((hi - lo) / 5);
        hi = Math.Ceiling(hi / step) * step;
        lo = Math.Floor(lo / step) * step;

        BitmapFont.Draw(img, left, 16, title, 0x222222FF, 2);
        for (var v = lo; v <= hi + step / 2; v += step)
        {
            var y = top + plotH - (int)Math.Round((v - lo) / (hi - lo) * plotH);
            img.Line(left, y, left + plotW, y, 0xE0E0E0FF);
            var label = v.ToString(step < 1 ? "0.##" : "#,0", CultureInfo.InvariantCulture);
            BitmapFont.Draw(img, left - 8 - BitmapFont.MeasureWidth(label), y - 3, label, 0x444444FF);
        }
        var xStep = count <= 15 ? 1 : count <= 30 ? 2 : 5;
        for (var i = 0; i < count; i += xStep)
        {
            var x = left + (count <= 1 ? 0 : (int)Math.Round(i / (double)(count - 1) * plotW));
            img.Line(x, top + plotH, x, top + plotH + 4, 0x444444FF);
            var label = (i + 1).ToString(CultureInfo.InvariantCulture);
            BitmapFont.Draw(img, x - BitmapFont.MeasureWidth(label) / 2, top + plotH + 8, label, 0x444444FF);
        }
        img.Line(left, top, left, top + plotH, 0x222222FF, 2);
        img.Line(left, top + plotH, left + plotW, top + plotH, 0x222222FF, 2);
        BitmapFont.Draw(img, left + plotW / 2 - BitmapFont.MeasureWidth(xLabel) / 2, height - 22, xLabel, 0x222222FF);
        BitmapFont.DrawVertical(img, 14, top + plotH / 2 + BitmapFont.MeasureWidth(yLabel) / 2, yLabel, 0x222222FF);

        var legendY = top;
        foreach (var s in series)
        {
            int? px = null, py = null;
            for (var i = 0; i < s.Values.Count; i++)
            {
                var v = s.Values[i];
                if (!double.IsFinite(v))
                {
                    px = py = null;
                    continue;
                }
                var x = left + (count <= 1 ? 0 : (int)Math.Round(i / (double)(count - 1) * plotW));
                var y = top + plotH - (int)Math.Round((Math.Clamp(v, lo, hi) - lo) / (hi - lo) * plotH);
                if (px != null)
                {
                    img.Line(px.Value, py!.Value, x, y, s.Color, 2);
                }
                img.FillRect(x - 2, y - 2, 5, 5, s.Color);
                px = x;
                py = y;
            }
            img.FillRect(left + plotW + 16, legendY + 1, 14, 6, s.Color);
            BitmapFont.Draw(img, left + plotW + 36, legendY, s.Name, 0x222222FF);
            legendY += 16;
        }
        return img;
    }

    private static double NiceStep(double raw)
    {
        if (raw <= 0 || !double.IsFinite(raw))
        {
            return 1;
        }
        var mag = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        var n = raw / mag;
        return (n <= 1 ? 1 : n <= 2 ? 2 : n <= 5 ? 5 : 10) * mag;
    }
}
