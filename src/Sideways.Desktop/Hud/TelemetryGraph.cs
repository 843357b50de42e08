/*
 * Keeps a sliding ten-second history of four telemetry values and plots it as stacked rows. Sample
 * appends to a ring buffer in which head is the oldest entry and count entries follow from there
 * in the order added; Max and DrawSeries walk it in that order. Draw gets a row's scale from Max,
 * then uses it to place both the marks and the line. Sample and Draw must be given times from the
 * same clock, since ages are now minus the stored time.
 */
using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Ui;
using Sideways.Engine.App;
using Sideways.Engine.Ui;

namespace Sideways.Desktop.Hud;

/// <summary>
/// The F3 graph: the last ten seconds of speed, rear sideways slip, body slip and drift points, read from the
/// telemetry columns by name every frame. A column the game has not declared or set draws nothing. The slip panel
/// marks the 0.25 drift threshold, the body-slip panel the 25–45° band of a held drift.
/// </summary>
internal sealed class TelemetryGraph
{
    public const double Window = 10.0;
    public const float DriftThreshold = Sideways.Game.Economy.DriftingSystem.SlipThreshold;
    /// <summary>
    /// Room for about 204 samples a second over the window; at higher frame rates the ring fills
    /// first and the graph covers less than ten seconds.
    /// </summary>
    private const int Capacity = 2048;
    public const float HeldDriftLow = 25f;
    public const float HeldDriftHigh = 45f;
    /// <summary>
    /// Positions matter: Colors, the second index of values and the row numbers tested in Draw
    /// follow this order, and a name added at the end would be scaled by drift_points through the
    /// switch's default case.
    /// </summary>
    private static readonly string[] Names = { "mph", "rr_sideways_slip", "body_slip_deg", "drift_points" };
    private static readonly Raylib_cs.Color[] Colors = { new(90, 200, 255, 255), new(255, 120, 80, 255), new(230, 140, 255, 255), new(140, 230, 110, 255) };
    private readonly double[] times = new double[Capacity];
    private readonly float[,] values = new float[Capacity, Names.Length];
    private int head;
    private int count;

    public bool Visible { get; set; }

    public int Count => count;

    /// <summary>Adds this frame's values (NaN where a column is missing) and forgets what is older than the window.</summary>
    public void Sample(TelemetryColumns telemetry, double now)
    {
        // The slot after the newest entry, worked out before head or count change. In a full ring
        // it is head itself: with head at 5, the oldest entry at 5 is overwritten and head becomes
        // 6.
        var i = (head + count) % Capacity;
        if (count == Capacity)
        {
            head = (head + 1) % Capacity;
        }
        else
        {
            count++;
        }

        times[i] = now;
        for (var k = 0; k < Names.Length; k++)
        {
            values[i, k] = (float)telemetry.Get(Names[k]);
        }

        while (count > 0 && now - times[head] > Window)
        {
            head = (head + 1) % Capacity;
            count--;
        }
    }

    /// <summary>The largest finite value of a series in the window (0 when none).</summary>
    public float Max(int series, bool absolute)
    {
        var max = 0f;
        for (var n = 0; n < count; n++)
        {
            var v = values[(head + n) % Capacity, series];
            if (float.IsFinite(v))
            {
                max = MathF.Max(max, absolute ? MathF.Abs(v) : v);
            }
        }

        return max;
    }

    public void Draw(UiRenderer ui, int width, int height, float s, double now)
    {
        if (!Visible)
        {
            return;
        }

        // Readable on a small window too.
        s = MathF.Max(s, 0.8f);
        var panelW = MathF.Min(width - (20f * s), 460f * s);
        var rowH = 70f * s;
        var x = 10f * s;
        var y = height - (10f * s) - (rowH * Names.Length) - (30f * s);
        Raylib.DrawRectangleRounded(new Rectangle(x - (6 * s), y - (24 * s), panelW + (12 * s), (rowH * Names.Length) + (34 * s)), 0.05f, 4, new Raylib_cs.Color(10, 12, 18, 190));
        ui.DrawLine("telemetry, last 10 s (F3)", new ScreenRect(x, y - (22 * s), panelW, 20 * s), 16 * s, TextAlign.Left, Raylib_cs.Color.LightGray, false);
        for (var k = 0; k < Names.Length; k++)
        {
            var top = y + (k * rowH);
            var row = new Rectangle(x, top, panelW, rowH - (6 * s));
            Raylib.DrawRectangleLinesEx(row, 1, new Raylib_cs.Color(255, 255, 255, 40));
            ui.DrawLine(Names[k], new ScreenRect(x + (4 * s), top, panelW, 18 * s), 15 * s, TextAlign.Left, Colors[k], false);
            var absolute = k is 1 or 2;
            // The top of a row is the peak in the window but not less than a floor, which avoids
            // dividing by 0 and keeps small readings small: 30 mph reaches half height on a scale
            // of 60, while a peak of 80 makes 80 the top.
            var scale = k switch
            {
                0 => MathF.Max(60f, Max(0, false)),
                1 => MathF.Max(0.5f, Max(1, true)),
                2 => MathF.Max(60f, Max(2, true)),
                _ => MathF.Max(100f, Max(3, false)),
            };
            // Marks move with the scale: 25° sits at 25 / 60, about 42% up, and lower once body
            // slip peaks above 60. The labels are fixed text and must be changed along with the
            // constants.
            if (k == 1)
            {
                Mark(ui, row, DriftThreshold / scale, "0.25", s);
            }
            else if (k == 2)
            {
                Mark(ui, row, HeldDriftLow / scale, "25°", s);
                Mark(ui, row, HeldDriftHigh / scale, "45°", s);
            }

            DrawSeries(k, row, scale, absolute, now);
        }
    }

    private static void Mark(UiRenderer ui, Rectangle row, float share, string label, float s)
    {
        var ty = row.Y + row.Height - (row.Height * share);
        Raylib.DrawLineEx(new Vector2(row.X, ty), new Vector2(row.X + row.Width, ty), 1f, new Raylib_cs.Color(255, 230, 90, 200));
        ui.DrawLine(label, new ScreenRect(row.X, ty - (16 * s), row.Width - (4 * s), 14 * s), 13 * s, TextAlign.Right, new Raylib_cs.Color(255, 230, 90, 220), false);
    }

    private void DrawSeries(int k, Rectangle row, float scale, bool absolute, double now)
    {
        Vector2? last = null;
        for (var n = 0; n < count; n++)
        {
            var i = (head + n) % Capacity;
            var v = values[i, k];
            // Forgetting the last point breaks the line, so values on either side of missing data
            // are not joined.
            if (!float.IsFinite(v))
            {
                last = null;
                continue;
            }

            if (absolute)
            {
                v = MathF.Abs(v);
            }

            // The present is at the right edge and ten seconds ago at the left: an age of 2.5 s
            // lands at 75% of the width.
            var px = row.X + (row.Width * (float)(1.0 - ((now - times[i]) / Window)));
            var py = row.Y + row.Height - (row.Height * Math.Clamp(v / scale, 0f, 1f));
            var p = new Vector2(px, py);
            if (last is { } l)
            {
                Raylib.DrawLineEx(l, p, 2f, Colors[k]);
            }

            last = p;
        }
    }
}
