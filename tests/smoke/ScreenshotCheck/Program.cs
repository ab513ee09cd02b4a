using System.Globalization;
using StbImageSharp;

namespace Moltgrip.Smoke;

/// <summary>
/// Checks a smoke-test screenshot by pixel statistics: the expected size, not one flat colour, the floor region
/// (bottom eighth) clearly different from the sky region (second eighth from the top), the middle half mostly drawn
/// (not left black behind the UI), and with --demo the demo scene's handedness
/// (its red cube right of centre, its blue cube left, its blue sky above its floor). Exit 0 when every check passes, 1 otherwise.
/// usage: screenshot-check PNG [--size WxH] [--demo]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: screenshot-check PNG [--size WxH] [--demo]");
            return 2;
        }
        ImageResult image;
        try
        {
            using var stream = File.OpenRead(args[0]);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"screenshot-check: cannot read '{args[0]}': {e.Message}");
            return 1;
        }
        var checks = new List<(string Name, bool Ok, string Detail)>();
        int at = Array.IndexOf(args, "--size");
        if (at >= 0 && at + 1 < args.Length)
        {
            string expected = args[at + 1];
            string actual = $"{image.Width}x{image.Height}";
            checks.Add(("size", expected == actual, $"{actual}, expected {expected}"));
        }

        var all = Stats(image, 0, image.Height);
        checks.Add(("not uniform", all.Deviation > 10, F($"luminance deviation {all.Deviation:0.0} (> 10)")));

        // The sky band sits below the top eighth, where a caption or HUD bar may cover it.
        int band = Math.Max(1, image.Height / 8);
        var sky = Stats(image, band, 2 * band);
        var floor = Stats(image, image.Height - band, image.Height);
        double distance = Distance(sky.Mean, floor.Mean);
        checks.Add(("floor differs from sky", distance > 30, F($"mean colours {Show(sky.Mean)} (upper band) and {Show(floor.Mean)} (bottom), distance {distance:0.0} (> 30)")));

        // A scene drawn into a texture that never reached the window leaves it black behind the UI (the HUD bar,
        // the banner and a hint still show): most of the middle half must be drawn.
        double dark = DarkShare(image, image.Height / 4, 3 * image.Height / 4);
        checks.Add(("scene in the middle", dark < 0.5, F($"{dark:P0} of the middle half near black (< 50 %)")));

        if (args.Contains("--demo"))
        {
            var red = Centre(image, (r, g, b) => r > 120 && r > 2 * g && r > 2 * b);
            var blue = Centre(image, (r, g, b) => b > 120 && b > 2 * r && b > 1.5 * g);
            double mid = image.Width / 2.0;
            checks.Add(("red cube (+x) right of centre", red.Count > 500 && red.X > mid, F($"{red.Count} red pixels, mean x {red.X:0}")));
            checks.Add(("blue cube (-x) left of centre", blue.Count > 500 && blue.X < mid, F($"{blue.Count} blue pixels, mean x {blue.X:0}")));
            // The demo's sky is blue and its floor grey: an image blitted upside down swaps them.
            checks.Add(("sky above floor", sky.Mean[2] > floor.Mean[2] + 30, F($"blue {sky.Mean[2]:0} in the upper band, {floor.Mean[2]:0} at the bottom")));
        }

        foreach (var (name, ok, detail) in checks) Console.WriteLine($"screenshot-check: {(ok ? "ok  " : "FAIL")} {name}: {detail}");
        return checks.All(c => c.Ok) ? 0 : 1;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Show(double[] c) => F($"({c[0]:0}, {c[1]:0}, {c[2]:0})");

    private static double Distance(double[] a, double[] b) =>
        Math.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]) + (a[2] - b[2]) * (a[2] - b[2]));

    private static (double[] Mean, double Deviation) Stats(ImageResult img, int rowFrom, int rowTo)
    {
        var sum = new double[3];
        double lum = 0, lumSq = 0;
        long n = 0;
        for (int y = rowFrom; y < rowTo; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 3;
                double r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                sum[0] += r; sum[1] += g; sum[2] += b;
                double l = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                lum += l;
                lumSq += l * l;
                n++;
            }
        }
        double mean = lum / n;
        return (new[] { sum[0] / n, sum[1] / n, sum[2] / n }, Math.Sqrt(Math.Max(0, lumSq / n - mean * mean)));
    }

    private static double DarkShare(ImageResult img, int rowFrom, int rowTo)
    {
        long dark = 0, n = 0;
        for (int y = rowFrom; y < rowTo; y++)
        {
            for (int x = 0; x < img.Width; x++, n++)
            {
                int i = (y * img.Width + x) * 3;
                if (0.2126 * img.Data[i] + 0.7152 * img.Data[i + 1] + 0.0722 * img.Data[i + 2] < 16) dark++;
            }
        }
        return n > 0 ? (double)dark / n : 1;
    }

    private static (int Count, double X) Centre(ImageResult img, Func<int, int, int, bool> match)
    {
        long count = 0;
        double sumX = 0;
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (!match(img.Data[i], img.Data[i + 1], img.Data[i + 2])) continue;
                count++;
                sumX += x;
            }
        }
        return ((int)count, count > 0 ? sumX / count : double.NaN);
    }
}
