/*
 * Turns samples into band shares that can be compared between sounds whatever their loudness.
 * BandShares windows overlapping frames, passes each to Fft, which transforms the two arrays in
 * place, and adds the resulting power to octave bands before normalising.
 */
namespace Skelvorn.Game.Tests.Sandbox;

/// <summary>How a sound's energy spreads over the octaves: a plain FFT over frames, summed into octave bands.</summary>
internal static class Spectrum
{
    /// <summary>Octave bands from 31 Hz up, as shares of the whole (they add up to 1).</summary>
    public static double[] BandShares(float[] samples, int rate, int bands = 9)
    {
        const int size = 4096;
        var energy = new double[bands];
        var re = new double[size];
        var im = new double[size];
        // Frames overlap by half; a sound shorter than 4096 samples yields no frame, and so all
        // zeros.
        for (int start = 0; start + size <= samples.Length; start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                // The Hann window fades each frame to zero at its ends, so the cut edges do not
                // smear energy into other bands.
                double window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
                re[i] = samples[start + i] * window;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 1; k < size / 2; k++)
            {
                double hz = (double)k * rate / size;
                // Band 0 starts at 31.25 Hz and each band doubles: 440 Hz gives log2(14.08) ≈ 3.8,
                // so band 3.
                int band = (int)Math.Floor(Math.Log2(hz / 31.25));
                if (band < 0 || band >= bands) continue;
                energy[band] += re[k] * re[k] + im[k] * im[k];
            }
        }
        double total = energy.Sum();
        return energy.Select(e => total > 0 ? e / total : 0).ToArray();
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Reorders the input by reversed index bits, as the in-place passes below require; with n
        // = 8, entries 1 and 4 swap.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j |= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Merges transforms of half the length into longer ones, which needs n to be a power of
        // two.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
        }
    }
}
