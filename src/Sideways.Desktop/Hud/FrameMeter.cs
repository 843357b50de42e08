/*
 * Averages recent frame times from a ring of 120 and turns the average into a line of text. Add
 * feeds the ring, MeanMilliseconds sums what is there, and Format writes into one shared buffer,
 * so its result is overwritten by the next Format call.
 */
using System.Globalization;

namespace Sideways.Desktop.Hud;

/// <summary>Frame times of the last second or so, for the --fps read-out; formats into a reused buffer.</summary>
internal sealed class FrameMeter
{
    private readonly float[] times = new float[120];
    private readonly char[] text = new char[96];
    private int next;
    private int count;

    public void Add(float seconds)
    {
        // A zero, negative or non-finite time would spoil the mean for as long as it stayed in the
        // ring.
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            return;
        }

        times[next] = seconds;
        next = (next + 1) % times.Length;
        count = Math.Min(count + 1, times.Length);
    }

    public float MeanMilliseconds
    {
        get
        {
            if (count == 0)
            {
                return 0f;
            }

            var sum = 0f;
            // Until the ring is full its entries sit at 0 to count - 1, afterwards in the whole
            // array; order does not matter to a sum.
            for (var i = 0; i < count; i++)
            {
                sum += times[i];
            }

            return sum / count * 1000f;
        }
    }

    /// <summary>"16.7 ms  60 fps  312 meshes  40 particles", without allocating.</summary>
    public ReadOnlySpan<char> Format(int meshes, int particles)
    {
        var ms = MeanMilliseconds;
        var span = text.AsSpan();
        var n = 0;
        n += Write(span[n..], ms, "0.0");
        n += Write(span[n..], " ms  ");
        // Rate of the mean time: frames of 10 ms and 30 ms average 20 ms, giving 50 fps.
        n += Write(span[n..], ms > 0 ? 1000f / ms : 0f, "0");
        n += Write(span[n..], " fps  ");
        n += Write(span[n..], meshes, "0");
        n += Write(span[n..], " meshes  ");
        n += Write(span[n..], particles, "0");
        n += Write(span[n..], " particles");
        return span[..n];
    }

    private static int Write(Span<char> into, float v, string format) =>
        v.TryFormat(into, out var w, format, CultureInfo.InvariantCulture) ? w : 0;

    private static int Write(Span<char> into, string s)
    {
        var len = Math.Min(s.Length, into.Length);
        s.AsSpan(0, len).CopyTo(into);
        return len;
    }
}
