/*
 * Lays a lap-comparison picture and its text over the finish panel. Build makes the widgets once,
 * hidden, and adds the component to the canvas rather than to the panel, so its key handling does
 * not depend on the panel being shown. Open takes a fresh chart, paints it into a reused texture,
 * has Label and MarkMetres rewrite the text around it, then swaps the panels; Close swaps them
 * back. The panel's active flag is the open state, and the race's watchingReplay flag is raised
 * and lowered with it. Exports go back to the telemetry itself, not to the chart on show.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// TELEMETRY (T) on the finish panel: the race's telemetry plot full screen, the last lap in amber
/// over the quickest in blue, each band named and scaled, the stretches where time was lost
/// shaded red, the two laps' times and what was lost, and buttons to export the CSV (1) and the
/// PNG (2) into the player's data folder, saying where they went. CLOSE or Escape gives the
/// finish panel back. The picture is the one <c>--telemetry-out</c> writes.
/// </summary>
public sealed class TelemetryScreen : Behaviour
{
    public const string PanelName = "Telemetry Screen", ButtonName = "TELEMETRY Button", CloseName = "Telemetry CLOSE Button",
        CsvName = "EXPORT CSV Button", PngName = "EXPORT PNG Button";

    /// <summary>The plot's size on the 1920 x 1080 screen, the picture's shape.</summary>
    public static readonly Vector2 PlotSize = new(1230, 820);
    /// <summary>
    /// Offset from the middle of the screen: on a 1920 wide canvas the plot spans 670 to 1900,
    /// clear of the left column, which ends at 600. Build lifts the plot a further 50 at the end.
    /// </summary>
    public static readonly Vector2 PlotCentre = new(325, 0);

    [NotCloned] public KD_SceneManager? race;
    public GameObject? panel, finishPanel;
    public Image? plot;
    public Text? summary, status, empty, againstKey;
    /// <summary>
    /// In the band order of TelemetryPlot.BandNames; Label fills them by index.
    /// </summary>
    public Text[] bandScales = [];
    /// <summary>
    /// Parent of the metre labels alone, because MarkMetres destroys all its children before
    /// writing new ones.
    /// </summary>
    public GameObject? axis;

    /// <summary>
    /// Made at the first Open and repainted at later ones, so reopening allocates no second
    /// texture.
    /// </summary>
    [NotCloned] private Texture2D? picture;
    // What each export last said, the CSV's and the PNG's.
    [NotCloned] private string csvLine = "", pngLine = "";

    /// <summary>
    /// The panel's own flag is the state, so there is no second field to keep in step; a missing
    /// panel counts as closed.
    /// </summary>
    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>What the screen plots, read when it opened.</summary>
    public TelemetryChart? Chart { get; private set; }

    /// <summary>Where the last export went, or why it could not be written.</summary>
    public string Status => status?.Value ?? "";

    public static TelemetryScreen Build(GameObject canvas, KD_SceneManager race, GameObject finishPanel)
    {
        var middle = new Vector2(0.5f, 0.5f);
        var topLeft = new Vector2(0, 1);
        var screen = HudParts.Box(PanelName, canvas.Transform, Color.FromHex("#0B0E14"), middle, Vector2.Zero, new Vector2(1920, 1080), raycast: true);
        RectTransform.Of(screen.GameObject).Fill();
        var s = screen.Transform;
        HudParts.Label("Title", s, "TELEMETRY", 56, HudParts.Accent, TextAnchor.MiddleLeft, topLeft, new Vector2(40, -20), new Vector2(600, 76), FontStyle.Bold);

        var plot = HudParts.Box("Plot", s, Color.White, middle, PlotCentre, PlotSize);
        plot.PreserveAspect = true;

        // The bands' names and scales over their top corners, where the picture leaves them room.
        var scales = new Text[TelemetryPlot.Bands];
        // Screen units per picture pixel, taken from the width alone; it serves for heights too
        // because PlotSize keeps the picture's shape.
        float scale = PlotSize.X / TelemetryPlot.Width;
        for (int b = 0; b < TelemetryPlot.Bands; b++)
        {
            // Picture rows count down from the top edge while screen y counts up from the plot's
            // centre, hence half the height minus the scaled row. The 6 pixels drop the text just
            // inside its band.
            float y = PlotSize.Y * 0.5f - (TelemetryPlot.Top + b * TelemetryPlot.BandHeight + 6) * scale;
            float x = -PlotSize.X * 0.5f + (TelemetryPlot.Left + 8) * scale;
            var name = HudParts.Label("Band " + TelemetryPlot.BandNames[b], plot.Transform, TelemetryPlot.BandNames[b], 22, HudParts.Ink, TextAnchor.UpperLeft, middle, Vector2.Zero, new Vector2(400, 30), FontStyle.Bold);
            name.RectTransform.Place(middle, new Vector2(x, y), new Vector2(400, 30), topLeft);
            scales[b] = HudParts.Label("Scale " + TelemetryPlot.BandNames[b], plot.Transform, "", 20, HudParts.Muted, TextAnchor.UpperRight, middle, Vector2.Zero, new Vector2(400, 30));
            // Mirror of the name's placement: the pivot is the label's top right corner, held 8
            // picture pixels inside the plot's right limit so the text grows leftwards.
            scales[b].RectTransform.Place(middle, new Vector2(PlotSize.X * 0.5f - (TelemetryPlot.Width - TelemetryPlot.Right + 8) * scale, y), new Vector2(400, 30), Vector2.One);
        }
        var axis = HudParts.Child("Metres", plot.Transform);
        RectTransform.Of(axis).Fill();

        // The left column: the two laps, what was lost, and the key to the colours.
        var column = HudParts.Child("Legend", s);
        RectTransform.Of(column).Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(560, 820), new Vector2(0, 0.5f));
        var c = column.Transform;
        var summary = HudParts.Label("Summary", c, "", 30, HudParts.Ink, TextAnchor.UpperLeft, topLeft, Vector2.Zero, new Vector2(560, 420), FontStyle.Bold);
        summary.RectTransform.Place(topLeft, new Vector2(0, -10), new Vector2(560, 420), topLeft);
        summary.HorizontalOverflow = HorizontalWrapMode.Wrap;
        (string caption, (byte r, byte g, byte b) colour)[] keys =
        [
            ("Last lap", TelemetryPlot.Last), (AgainstQuicker, TelemetryPlot.Quickest), ("Brake, last lap", TelemetryPlot.Brake), ("Time lost here", TelemetryPlot.Lost),
        ];
        // Kept by index because Build hands keyTexts[1], the compared lap's caption, to
        // againstKey; reordering the keys means changing that index.
        var keyTexts = new Text[keys.Length];
        for (int k = 0; k < keys.Length; k++)
        {
            var (caption, (r, g, b)) = keys[k];
            var swatch = HudParts.Box("Key " + caption, c, Color.FromBytes(r, g, b, 255), topLeft, Vector2.Zero, new Vector2(44, 22));
            // Swatch and caption share a centre line: 316 + 11 and 310 + 17 both come to 327 down
            // for the first key. The fourth caption ends at 476, above the status text at 510.
            swatch.RectTransform.Place(topLeft, new Vector2(0, -316 - k * 44), new Vector2(44, 22), topLeft);
            keyTexts[k] = HudParts.Label("Text", c, caption, 26, HudParts.Ink, TextAnchor.MiddleLeft, topLeft, Vector2.Zero, new Vector2(480, 34));
            keyTexts[k].RectTransform.Place(topLeft, new Vector2(62, -310 - k * 44), new Vector2(480, 34), topLeft);
        }
        var status = HudParts.Label("Status", c, "", 24, HudParts.Ink, TextAnchor.UpperLeft, topLeft, Vector2.Zero, new Vector2(560, 300));
        status.RectTransform.Place(topLeft, new Vector2(0, -510), new Vector2(560, 300), topLeft);
        status.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var empty = HudParts.Label("No Laps", plot.Transform, "No lap was driven to plot", 40, HudParts.Muted, TextAnchor.MiddleCenter, middle, Vector2.Zero, new Vector2(900, 60), FontStyle.Bold);

        var bottom = new Vector2(0.5f, 0);
        var csv = RaceHud.MakeButton(CsvName, s, "EXPORT CSV", "1", HudParts.Nitro, bottom, new Vector2(-380, 30), 300);
        var png = RaceHud.MakeButton(PngName, s, "EXPORT PNG", "2", HudParts.Nitro, bottom, new Vector2(-60, 30), 300);
        var close = RaceHud.MakeButton(CloseName, s, "CLOSE", "Esc", Color.FromHex("#5A6478"), new Vector2(1, 0), new Vector2(-170, 30), 260);
        // The plot sits above the buttons.
        RectTransform.Of(plot.GameObject).Place(middle, PlotCentre + new Vector2(0, 50), PlotSize, middle);
        screen.GameObject.SetActive(false);

        var view = canvas.AddComponent<TelemetryScreen>();
        view.race = race;
        view.panel = screen.GameObject;
        view.finishPanel = finishPanel;
        view.plot = plot;
        view.summary = summary;
        view.status = status;
        view.empty = empty;
        view.againstKey = keyTexts[1];
        view.bandScales = scales;
        view.axis = axis;
        csv.OnClick.AddPersistent(view, nameof(ExportCsv));
        png.OnClick.AddPersistent(view, nameof(ExportPng));
        close.OnClick.AddPersistent(view, nameof(Close));
        return view;
    }

    /// <summary>TELEMETRY (T): the race's telemetry as it stands at the finish.</summary>
    public void Open()
    {
        // Returning when already open keeps the export messages on show from being wiped by a
        // second press.
        if (race is null || IsOpen) return;
        var telemetry = LapTelemetry.Of(EngineContext.Require());
        var chart = telemetry.Chart();
        Chart = chart;
        picture ??= new Texture2D(TelemetryPlot.Width, TelemetryPlot.Height, "Telemetry Plot");
        TelemetryPlot.Paint(picture, TelemetryPlot.Render(chart.Last, chart.Quickest, chart.Lost));
        if (plot is not null) plot.Texture = picture;
        // The picture is painted even with no laps; this message then lies over it.
        empty?.GameObject.SetActive(chart.Empty);
        Label(chart);
        // Messages from an earlier opening are dropped, so the status speaks only of exports made
        // since this one.
        csvLine = pngLine = "";
        if (status is not null) status.Value = "";
        // Stays raised until Close lowers it, so hiding the panel by another route would leave the
        // race flagged.
        race.watchingReplay = true;
        finishPanel?.SetActive(false);
        panel?.SetActive(true);
    }

    public void Close()
    {
        // Without this check a stray call would bring up the finish panel and clear watchingReplay
        // while the screen was not in use.
        if (!IsOpen) return;
        panel?.SetActive(false);
        finishPanel?.SetActive(true);
        if (race is not null) race.watchingReplay = false;
    }

    public void ExportCsv() => Export(static (t, folder) => t.WriteCsv(folder), "CSV");

    public void ExportPng() => Export(static (t, folder) => t.WritePng(folder), "PNG");

    /// <summary>
    /// Runs one writer and reports the outcome in its own status line. Input and output errors and
    /// refused access become a message; other exceptions pass through to the caller. With no status
    /// text it returns before writing anything.
    /// </summary>
    private void Export(Func<LapTelemetry, string, string> write, string what)
    {
        if (status is null) return;
        var telemetry = LapTelemetry.Of(EngineContext.Require());
        string line;
        // A null folder means there is nowhere to write, so the writer is not called.
        if (telemetry.ExportFolder() is not { } folder) line = "This game keeps no files: no " + what + " was written.";
        else
        {
            try
            {
                string path = write(telemetry, folder);
                line = what + " written to " + path;
                Debug.Log("telemetry " + what + " exported to " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                line = what + " could not be written to " + folder + ": " + e.Message;
                Debug.LogWarning("telemetry " + line);
            }
        }
        // The caption doubles as the key to the line being replaced, so it must match the text
        // ExportCsv passes. Exporting one format again leaves the other's message standing.
        if (what == "CSV") csvLine = line;
        else pngLine = line;
        // With both lines present a blank line parts them; otherwise one of the two is empty and
        // joining them gives the other alone.
        status.Value = csvLine.Length > 0 && pngLine.Length > 0 ? csvLine + "\n\n" + pngLine : csvLine + pngLine;
    }

    private const string AgainstQuicker = "Quickest lap", AgainstNextBest = "Next best lap";

    public override void Update()
    {
        if (!IsOpen) return;
        // If both keys go down in the same frame, only the CSV is written.
        if (Input.GetKeyDown(KeyCode.Alpha1)) ExportCsv();
        else if (Input.GetKeyDown(KeyCode.Alpha2)) ExportPng();
    }

    // After every behaviour's update, so the pause key's reader still sees the screen open.
    public override void LateUpdate()
    {
        if (IsOpen && Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    private void Label(TelemetryChart chart)
    {
        var invariant = CultureInfo.InvariantCulture;
        float length = TelemetryPlot.Length(chart.Last, chart.Quickest);
        // Positive when the last lap was slower: 92.50 s against 91.20 s gives 1.30 lost. When the
        // last lap was itself the best, 90.00 s against 90.80 s gives -0.80, shown as 0.80 gained.
        float lost = chart.LastTime - chart.QuickestTime;
        // True when the compared lap was at least as quick as the last one; a tie reads as 0.00 s
        // lost. It also picks the caption, since the lap set against a best last lap is only the
        // next best.
        bool quicker = lost >= 0f;
        if (againstKey is not null) againstKey.Value = quicker ? AgainstQuicker : AgainstNextBest;
        if (summary is not null)
        {
            string last = $"Last lap {chart.LastLap}   {KD_SceneManager.FinishTimeText(chart.LastTime)}";
            string against = $"{(quicker ? AgainstQuicker : AgainstNextBest)}, lap {chart.QuickestLap}   {KD_SceneManager.FinishTimeText(chart.QuickestTime)}";
            string stretches = string.Create(invariant, $"{chart.Lost.Count} stretches of {LapTelemetry.StretchMetres:0} m");
            // Tested first, because a lap compared with itself would otherwise be reported as a
            // loss of nothing.
            summary.Value = chart.LastLap == chart.QuickestLap
                ? last + "\nThe only lap: nothing to set it against."
                : quicker
                    ? last + "\n" + against + string.Create(invariant, $"\nLost {lost:0.00} s, in {stretches}")
                    : last + ", the quickest\n" + against + string.Create(invariant, $"\nGained {-lost:0.00} s; still lost time in {stretches}");
            summary.Value += string.Create(invariant, $"\nLap {length:0} m");
        }
        // Highest gear in either lap, never below 0: a highest of 5 gives 5, a highest of -1 gives
        // 0, and no samples at all give 1.
        int topGear = Math.Max(1, chart.Last.Concat(chart.Quickest).Select(s => s.Gear).DefaultIfEmpty(1).Max() + 1) - 1;
        // Must follow the order of the plot's bands, since the texts are matched by index alone.
        string[] scales =
        [
            string.Create(invariant, $"0 - {TelemetryPlot.TopSpeed(chart.Last, chart.Quickest):0} km/h"), "0 - 100 %", $"R - {topGear}", "0 - 100 %",
        ];
        for (int b = 0; b < bandScales.Length && b < scales.Length; b++) bandScales[b].Value = scales[b];
        MarkMetres(length);
    }

    // Metres under the grid lines, spread so that no two labels crowd each other.
    private void MarkMetres(float length)
    {
        if (axis is null) return;
        // Runs from the last child down, so a removal cannot shift the index of one still to come.
        for (int i = axis.Transform.ChildCount - 1; i >= 0; i--) Destroy(axis.Transform.GetChild(i).GameObject);
        float scale = PlotSize.X / TelemetryPlot.Width;
        // The span between the plot's Left and Right limits stands for the whole length, which is
        // a divisor here and so has to be above zero.
        float pixelsPerMetre = (TelemetryPlot.Right - TelemetryPlot.Left) * scale / length;
        // Grows by whole grid steps until labels stand at least 90 units apart, so they still fall
        // on grid lines. With a 100 m grid and 0.2 units per metre, 400 m gives 80 and 500 m gives
        // 100, so every 500 m is labelled.
        float step = TelemetryPlot.GridMetres;
        while (step * pixelsPerMetre < 90f) step += TelemetryPlot.GridMetres;
        var middle = new Vector2(0.5f, 0.5f);
        for (float m = 0; m <= length; m += step)
        {
            // Zero metres falls on the plot's Left limit, measured from the centre like the band
            // labels.
            float x = -PlotSize.X * 0.5f + TelemetryPlot.Left * scale + m * pixelsPerMetre;
            var text = HudParts.Label("Metres " + m.ToString("0", CultureInfo.InvariantCulture), axis.Transform, m.ToString("0", CultureInfo.InvariantCulture) + " m", 18,
                HudParts.Muted, TextAnchor.UpperCenter, middle, Vector2.Zero, new Vector2(100, 24));
            // The pivot is the label's top centre, so the text is centred under its grid line and
            // hangs from 18 picture pixels above the bottom edge.
            text.RectTransform.Place(middle, new Vector2(x, -PlotSize.Y * 0.5f + 18 * scale), new Vector2(100, 24), new Vector2(0.5f, 1));
        }
    }
}
