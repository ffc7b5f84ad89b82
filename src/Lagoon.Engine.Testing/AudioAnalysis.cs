namespace Lagoon.Engine.Testing;

/// <summary>
/// Measures of a mix as a listener meets them: peak level, integrated loudness (K-weighted and gated, in LUFS),
/// level over a stretch, and clicks. Samples are interleaved when there is more than one channel.
/// </summary>
public static class AudioAnalysis
{
    /// <summary>Decibels relative to full scale of a linear level; silence is negative infinity.</summary>
    public static double Db(double level) => level > 0 ? 20 * System.Math.Log10(level) : double.NegativeInfinity;

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return System.Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// Integrated loudness: K-weighting (a high shelf near 1.7 kHz and a high pass near 38 Hz), 400 ms blocks
    /// every 100 ms, an absolute gate at -70 LUFS and a relative gate 10 LU below the mean of what passed it.
    /// Channels are summed with weight 1, so a mono signal copied to two channels reads 3 LU louder.
    /// Negative infinity when nothing passes the gates.
    /// </summary>
    public static double IntegratedLoudness(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var blocks = BlockPowers(samples, sampleRate, channels);
        const double absoluteGate = -70;
        double sum = 0;
        var n = 0;
        foreach (var z in blocks)
            if (Lufs(z) > absoluteGate) { sum += z; n++; }
        if (n == 0) return double.NegativeInfinity;
        var relativeGate = Lufs(sum / n) - 10;
        sum = 0;
        n = 0;
        foreach (var z in blocks)
            if (Lufs(z) > absoluteGate && Lufs(z) > relativeGate) { sum += z; n++; }
        return n == 0 ? double.NegativeInfinity : Lufs(sum / n);
    }

    static double Lufs(double power) => power > 0 ? -0.691 + 10 * System.Math.Log10(power) : double.NegativeInfinity;

    static List<double> BlockPowers(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var frames = samples.Length / channels;
        // Mean square of the K-weighted signal per frame, summed over channels.
        var power = new double[frames];
        for (var c = 0; c < channels; c++)
        {
            var shelf = Biquad.KShelf(sampleRate);
            var highPass = Biquad.KHighPass(sampleRate);
            for (var i = 0; i < frames; i++)
            {
                var y = highPass.Next(shelf.Next(samples[i * channels + c]));
                power[i] += y * y;
            }
        }
        var block = (int)(0.4 * sampleRate);
        var hop = (int)(0.1 * sampleRate);
        var result = new List<double>();
        if (frames < block) return result;
        var prefix = new double[frames + 1];
        for (var i = 0; i < frames; i++) prefix[i + 1] = prefix[i] + power[i];
        for (var start = 0; start + block <= frames; start += hop) result.Add((prefix[start + block] - prefix[start]) / block);
        return result;
    }

    struct Biquad
    {
        double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        // The two K-weighting stages, designed from their analogue prototypes for any sample rate.
        public static Biquad KShelf(int rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            var k = System.Math.Tan(System.Math.PI * f0 / rate);
            var vh = System.Math.Pow(10, gainDb / 20);
            var vb = System.Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + k / q + k * k;
            return new Biquad
            {
                b0 = (vh + vb * k / q + k * k) / a0,
                b1 = 2 * (k * k - vh) / a0,
                b2 = (vh - vb * k / q + k * k) / a0,
                a1 = 2 * (k * k - 1) / a0,
                a2 = (1 - k / q + k * k) / a0,
            };
        }

        public static Biquad KHighPass(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            var k = System.Math.Tan(System.Math.PI * f0 / rate);
            var a0 = 1 + k / q + k * k;
            return new Biquad { b0 = 1, b1 = -2, b2 = 1, a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0 };
        }

        public double Next(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>Largest step from one sample to the next.</summary>
    public static float MaxJump(ReadOnlySpan<float> samples)
    {
        float max = 0;
        for (var i = 1; i < samples.Length; i++) max = MathF.Max(max, MathF.Abs(samples[i] - samples[i - 1]));
        return max;
    }

    /// <summary>What makes a step a click: how much larger than any step just before it, and how large at least.</summary>
    public sealed record ClickRule(float Ratio, float Floor, float WindowSeconds, float MergeSeconds)
    {
        public static readonly ClickRule Default = new(4f, 0.05f, 0.02f, 0.005f);
    }

    /// <summary>
    /// Clicks: sample-to-sample steps above the floor and several times larger than every step of the
    /// moment before. A waveform's own steps repeat every period and a sound that swells grows its steps a
    /// little at a time, so neither counts; a cut, a jump of the read position, or a sound that starts or
    /// stops at full level stands out from what came before and does. Steps closer than the merge time are
    /// one click. Returns the sample index of each (per frame when there are several channels; channel 0 is read).
    /// </summary>
    public static List<int> Clicks(ReadOnlySpan<float> samples, int sampleRate, int channels = 1, ClickRule? rule = null)
    {
        var r = rule ?? ClickRule.Default;
        var frames = samples.Length / channels;
        var window = System.Math.Max(1, (int)(r.WindowSeconds * sampleRate));
        var merge = (int)(r.MergeSeconds * sampleRate);
        var clicks = new List<int>();
        // Indices of the steps in the window, in decreasing size: the front is the window's largest.
        var deque = new int[frames + 1];
        int head = 0, tail = 0;
        var steps = new float[frames];
        for (var i = 2; i < frames; i++)
        {
            // How far the sample leaves the line through the two before it: a smooth wave bends a little each
            // sample (more at a higher pitch), a break in the wave bends it all at once.
            var step = MathF.Abs(samples[i * channels] - 2 * samples[(i - 1) * channels] + samples[(i - 2) * channels]);
            steps[i] = step;
            while (head < tail && deque[head] < i - window) head++;
            var before = head < tail ? steps[deque[head]] : 0f;
            if (step > r.Floor && step > r.Ratio * before && (clicks.Count == 0 || i - clicks[^1] > merge)) clicks.Add(i);
            while (head < tail && steps[deque[tail - 1]] <= step) tail--;
            deque[tail++] = i;
        }
        return clicks;
    }

    /// <summary>
    /// Gaps where the device ran dry: runs of at least <paramref name="minFrames"/> samples of exact digital silence
    /// entered straight from sound, or, when the wave happened to cross zero as the feed stopped, a short run (up to
    /// a tenth of a second) with sound just before it that is left straight into sound. Shorter runs count too when
    /// sound of one sign stands on both sides: a wave that does not cross zero there has a frame or two missing. A
    /// sound server plays zeros when its client is late with samples; the game's own mix only ever fades into silence
    /// and out of it, so its quiet neither starts nor ends at a sample above the threshold.
    /// Returns the first silent frame and the gap's length in frames.
    /// </summary>
    public static List<(int Start, int Length)> Dropouts(ReadOnlySpan<float> samples, int channels = 1, int minFrames = 3, int sampleRate = 44100)
    {
        const float Sound = 0.005f;
        var frames = samples.Length / channels;
        var min = System.Math.Max(1, minFrames);
        var shortGap = sampleRate / 10;
        var lead = System.Math.Max(1, sampleRate / 500);
        var gaps = new List<(int, int)>();
        for (var i = 1; i < frames; i++)
        {
            if (samples[i * channels] != 0 || samples[(i - 1) * channels] == 0) continue;
            var end = i;
            while (end < frames && samples[end * channels] == 0) end++;
            // Silence that lasts to the end is the recording outliving the sound, not a gap.
            if (end < frames && (end - i >= min || Missing(samples[(i - 1) * channels], samples[end * channels])))
            {
                var entered = MathF.Abs(samples[(i - 1) * channels]) >= Sound;
                if (!entered && end - i <= shortGap && MathF.Abs(samples[end * channels]) >= Sound)
                    for (var k = System.Math.Max(0, i - lead); k < i && !entered; k++) entered = MathF.Abs(samples[k * channels]) >= Sound;
                if (entered) gaps.Add((i, end - i));
            }
            i = end;
        }
        return gaps;

        static bool Missing(float before, float after) => MathF.Abs(before) >= Sound && MathF.Abs(after) >= Sound && MathF.Sign(before) == MathF.Sign(after);
    }

    /// <summary>
    /// True peak in linear scale: the highest level of the signal between its samples as a device rebuilds it,
    /// read by 4x oversampling through a windowed sinc (48 taps a phase), per channel; at least the sample peak.
    /// </summary>
    public static double TruePeak(ReadOnlySpan<float> samples, int channels = 1)
    {
        const int factor = 4, half = 24;
        var taps = new double[factor, 2 * half];
        for (var p = 0; p < factor; p++)
            for (var k = 0; k < 2 * half; k++)
            {
                var x = k - half + 1 - p / (double)factor;
                var sinc = x == 0 ? 1 : System.Math.Sin(System.Math.PI * x) / (System.Math.PI * x);
                var w = 0.5 + 0.5 * System.Math.Cos(System.Math.PI * x / half);
                taps[p, k] = sinc * w;
            }
        var frames = samples.Length / channels;
        double peak = Peak(samples);
        for (var c = 0; c < channels; c++)
            for (var i = half; i + half < frames; i++)
                for (var p = 1; p < factor; p++)
                {
                    double y = 0;
                    for (var k = 0; k < 2 * half; k++) y += taps[p, k] * samples[(i - half + 1 + k) * channels + c];
                    peak = System.Math.Max(peak, System.Math.Abs(y));
                }
        return peak;
    }

    /// <summary>
    /// The shortest lag, in seconds, at which the signal repeats itself exactly (within a thousandth of full scale)
    /// for <paramref name="window"/> seconds of sound; null when nothing in it does. Stretches quieter than -50 dBFS
    /// are not counted: silence repeats trivially. Candidates are found on a 20 ms level envelope and then checked
    /// sample by sample around that lag.
    /// </summary>
    public static double? ShortestRepeat(ReadOnlySpan<float> mono, int sampleRate, double window = 2, double minLag = 1)
    {
        var block = sampleRate / 50;
        var n = mono.Length / block;
        var env = new double[n];
        for (var b = 0; b < n; b++) env[b] = Rms(mono.Slice(b * block, block));
        var need = (int)(window * 50);
        var loud = System.Math.Pow(10, -50 / 20.0);
        for (var lag = (int)(minLag * 50); lag < n - need; lag++)
        {
            var run = 0;
            for (var b = 0; b + lag < n; b++)
            {
                // A lag that is no whole number of blocks lies between two: either may be the closer.
                var other = b + lag + 1 < n ? env[b + lag + 1] : env[b + lag];
                var same = env[b] > loud && System.Math.Min(System.Math.Abs(env[b] - env[b + lag]), System.Math.Abs(env[b] - other)) <= 0.25 * env[b] + 1e-4;
                run = same ? run + 1 : 0;
                if (run < need) continue;
                var from = (b - need + 1) * block;
                if (ExactAt(mono, from, need * block, lag * block, block) is { } exact) return exact / (double)sampleRate;
                run = 0;
            }
        }
        return null;
    }

    static int? ExactAt(ReadOnlySpan<float> mono, int from, int length, int lag, int slack)
    {
        for (var l = System.Math.Max(1, lag - slack); l <= lag + slack; l++)
        {
            if (from + l + length > mono.Length) break;
            var i = 0;
            while (i < length && MathF.Abs(mono[from + i] - mono[from + l + i]) <= 1e-3f) i++;
            if (i == length) return l;
        }
        return null;
    }

    /// <summary>The longest run, in seconds, of 50 ms stretches quieter than <paramref name="thresholdDb"/> dBFS RMS.</summary>
    public static double LongestQuiet(ReadOnlySpan<float> mono, int sampleRate, double thresholdDb = -60)
    {
        var block = sampleRate / 20;
        var limit = System.Math.Pow(10, thresholdDb / 20);
        int run = 0, longest = 0;
        for (var at = 0; at + block <= mono.Length; at += block)
        {
            run = Rms(mono.Slice(at, block)) < limit ? run + 1 : 0;
            longest = System.Math.Max(longest, run);
        }
        return longest * block / (double)sampleRate;
    }

    /// <summary>One channel of interleaved samples.</summary>
    public static float[] Channel(ReadOnlySpan<float> samples, int channels, int channel = 0)
    {
        var result = new float[samples.Length / channels];
        for (var i = 0; i < result.Length; i++) result[i] = samples[i * channels + channel];
        return result;
    }

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        if (n == 0 || (n & (n - 1)) != 0 || im.Length != n) throw new ArgumentException("The FFT needs two arrays of one power-of-two length.");
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * System.Math.PI / len;
            for (var i = 0; i < n; i += len)
                for (var k = 0; k < len / 2; k++)
                {
                    var wr = System.Math.Cos(angle * k);
                    var wi = System.Math.Sin(angle * k);
                    var a = i + k;
                    var b = a + len / 2;
                    var xr = re[b] * wr - im[b] * wi;
                    var xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
        }
    }
}
