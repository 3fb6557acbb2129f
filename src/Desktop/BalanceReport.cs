using System.Globalization;
using ScottPlot;

namespace Desktop;

/// <summary>One run of the autoplay, as its printed line says it.</summary>
internal sealed record BalanceRow(int Stage, int Model, int Toughness, float Strength, string Result, int Damage, int Gold);

/// <summary>
/// The autoplay's runs kept for a balance designer: a CSV row per run, written as the run ends so a
/// cut-short autoplay still leaves what it played, and a picture of the whole when it ends.
/// </summary>
internal sealed class BalanceReport : IDisposable
{
    public const string CsvName = "autoplay.csv";
    public const string PictureName = "autoplay.png";
    public const string CsvHeader = "stage,model,toughness,power_plus_distance,result,damage_percent,gold";

    private readonly List<BalanceRow> rows = [];
    private readonly StreamWriter csv;

    private BalanceReport(string folder, StreamWriter csv)
    {
        Folder = folder;
        this.csv = csv;
    }

    public string Folder { get; }

    public IReadOnlyList<BalanceRow> Rows => rows;

    /// <summary>
    /// Makes the folder and starts its CSV, so a folder that cannot take the report fails before any
    /// stage is played. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static BalanceReport Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var writer = new StreamWriter(Path.Combine(folder, CsvName), append: false) { NewLine = "\n" };
        writer.WriteLine(CsvHeader);
        writer.Flush();
        return new BalanceReport(folder, writer);
    }

    public void Add(BalanceRow row)
    {
        rows.Add(row);
        var inv = CultureInfo.InvariantCulture;
        csv.WriteLine(string.Create(inv, $"{row.Stage},{row.Model},{row.Toughness},{row.Strength:0.#},{row.Result},{row.Damage},{row.Gold}"));
        csv.Flush();
    }

    /// <summary>Draws the runs into <see cref="PictureName"/> and returns its path.</summary>
    public string SavePicture()
    {
        string path = Path.Combine(Folder, PictureName);
        Draw(rows).SavePng(path, 1200, 1350);
        return path;
    }

    public void Dispose() => csv.Dispose();

    /// <summary>Three panels over one stage axis: gold, the rider's strength against the statue's, and runs per stage.</summary>
    private static Multiplot Draw(IReadOnlyList<BalanceRow> rows)
    {
        double[] stage = [.. rows.Select(r => (double)r.Stage)];
        var perStage = rows.GroupBy(r => r.Stage).OrderBy(g => g.Key).ToArray();
        double first = rows.Count > 0 ? rows.Min(r => r.Stage) : 1;
        double last = rows.Count > 0 ? rows.Max(r => r.Stage) : 1;

        var multiplot = new Multiplot();
        multiplot.AddPlots(3);
        var gold = multiplot.GetPlot(0);
        var strength = multiplot.GetPlot(1);
        var runs = multiplot.GetPlot(2);

        gold.Title($"Autoplay: {rows.Count} runs, stages {first:0} to {last:0}");
        var goldLine = gold.Add.Scatter(stage, [.. rows.Select(r => (double)r.Gold)]);
        goldLine.LegendText = "gold after the run";
        goldLine.MarkerSize = 3;
        gold.YLabel("gold");

        // The two lines run close together: toughness broad and pale underneath, the rider thin on top.
        var toughness = strength.Add.Scatter(stage, [.. rows.Select(r => (double)r.Toughness)]);
        toughness.LegendText = "statue toughness";
        toughness.MarkerSize = 0;
        toughness.LineWidth = 7;
        toughness.Color = Colors.Orange.WithAlpha(0.45);
        var rider = strength.Add.Scatter(stage, [.. rows.Select(r => (double)r.Strength)]);
        rider.LegendText = "power + distance";
        rider.MarkerSize = 3;
        rider.LineWidth = 1.5f;
        rider.Color = Colors.Navy;
        var lost = rows.Where(r => r.Result != "won").ToArray();
        if (lost.Length > 0)
        {
            var losses = strength.Add.ScatterPoints(
                lost.Select(r => (double)r.Stage).ToArray(),
                lost.Select(r => (double)r.Strength).ToArray());
            losses.LegendText = "power + distance of a lost run";
            losses.MarkerShape = MarkerShape.Eks;
            losses.MarkerSize = 8;
            losses.Color = Colors.Red;
        }
        strength.YLabel("strength");

        var bars = runs.Add.Bars(
            [.. perStage.Select(g => (double)g.Key)],
            [.. perStage.Select(g => (double)g.Count())]);
        bars.LegendText = "runs at the stage (won or not)";
        foreach (var bar in bars.Bars)
        {
            bar.Size = 0.8;
            bar.LineWidth = 0;
        }
        runs.YLabel("runs");
        runs.XLabel("stage");
        runs.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Headroom above the tallest bar for the legend.
        runs.Axes.SetLimitsY(0, perStage.Select(g => g.Count()).DefaultIfEmpty(1).Max() + 1.5);

        foreach (var plot in multiplot.GetPlots())
        {
            plot.ShowLegend(Alignment.UpperLeft);
            // The same stage range and data-area edges in every panel, so a stage lines up down the picture.
            plot.Axes.SetLimitsX(first - 0.5, last + 0.5);
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
            plot.Layout.Fixed(new PixelPadding(90, 30, 60, 45));
        }
        return multiplot;
    }
}
