using ScottPlot;

namespace LevelForge;

/// <summary>What every chart of the forge shares: the bundled font, the frame, and saving as PNG.</summary>
public static class ChartLook
{
    public const string FontName = "DejaVu Sans Bold";

    private static readonly object Gate = new();
    private static bool _fontAdded;

    /// <summary>The bundled font beside the tool (the charts' and the schematics' labels): nothing depends on what fonts a machine has.</summary>
    public static string FontFile => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");

    public static Plot NewPlot(string title, string xLabel, string yLabel)
    {
        lock (Gate)
        {
            if (!_fontAdded)
            {
                if (!File.Exists(FontFile))
                {
                    throw new FileNotFoundException($"the chart font is missing beside the tool: {FontFile}");
                }
                Fonts.AddFontFile(FontName, FontFile);
                _fontAdded = true;
            }
        }
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        // Outside the data: the curves fill the whole frame.
        plot.ShowLegend(Edge.Bottom);
        return plot;
    }

    /// <summary>Writes the chart as a PNG, making the folder when needed.</summary>
    public static void Save(Plot plot, string path, int width = 1600, int height = 700)
    {
        ArgumentNullException.ThrowIfNull(plot);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        plot.SavePng(path, width, height);
    }
}
