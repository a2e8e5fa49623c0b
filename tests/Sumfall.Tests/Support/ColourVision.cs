/*
 * Turns two colours into one number for how different they look to a given player. Difference runs
 * the whole path: Seen undoes the gamma and applies the simulation, Lab converts the result, and
 * DeltaE2000 compares the two. Each step expects the form the one before it returns, so Lab must
 * be given linear values and not the channels of a Color.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>
/// How a colour looks to a player with one of the three common kinds of colour blindness, and how
/// far apart two colours look: the simulation of Machado, Oliveira and Fernandes (2009) at full
/// strength, in linear RGB, and the CIEDE2000 colour difference in CIELAB under D65.
/// </summary>
public static class ColourVision
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    public static readonly Vision[] All = { Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia };

    /// <summary>
    /// Normal has no entry, so Seen must return before the lookup. Each row adds up to about 1,
    /// which leaves greys unchanged.
    /// </summary>
    private static readonly Dictionary<Vision, double[,]> Simulation = new()
    {
        [Vision.Protanopia] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        [Vision.Deuteranopia] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        [Vision.Tritanopia] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>
    /// Undoes the sRGB curve: 0.5 becomes about 0.214. Values outside 0 to 1 are clamped first.
    /// </summary>
    private static double Linear(float v)
    {
        double c = Math.Clamp(v, 0f, 1f);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>The colour as seen with <paramref name="vision"/>, in linear RGB.</summary>
    public static (double r, double g, double b) Seen(Color c, Vision vision)
    {
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        if (vision == Vision.Normal) return (r, g, b);
        var m = Simulation[vision];
        // The negative factors can leave the range: pure blue under protanopia gives -0.204868 for
        // red, which becomes 0.
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0.0, 1.0);
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>CIELAB (D65) of a colour in linear RGB.</summary>
    public static (double L, double a, double b) Lab((double r, double g, double b) c)
    {
        double x = 0.4124564 * c.r + 0.3575761 * c.g + 0.1804375 * c.b;
        double y = 0.2126729 * c.r + 0.7151522 * c.g + 0.0721750 * c.b;
        double z = 0.0193339 * c.r + 0.1191920 * c.g + 0.9503041 * c.b;
        // The straight part near black avoids the steep start of the cube root; F(0) is 16/116,
        // which makes L exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>How far apart two colours look to a player with <paramref name="vision"/> (CIEDE2000).</summary>
    public static double Difference(Color p, Color q, Vision vision) => DeltaE2000(Lab(Seen(p, vision)), Lab(Seen(q, vision)));

    public static double DeltaE2000((double L, double a, double b) x, (double L, double a, double b) y)
    {
        static double Deg(double rad) => rad * 180 / Math.PI;
        static double Rad(double deg) => deg * Math.PI / 180;
        double c1 = Math.Sqrt(x.a * x.a + x.b * x.b), c2 = Math.Sqrt(y.a * y.a + y.b * y.b), cBar = (c1 + c2) / 2;
        // Stretches a for dull colours: g is 0.5 at no chroma and nears 0 for vivid ones.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.a, a2 = (1 + g) * y.a;
        double c1p = Math.Sqrt(a1 * a1 + x.b * x.b), c2p = Math.Sqrt(a2 * a2 + y.b * y.b);
        // Brings the angle into 0 to 360, so -90 becomes 270.
        double h1 = (Deg(Math.Atan2(x.b, a1)) + 360) % 360, h2 = (Deg(Math.Atan2(y.b, a2)) + 360) % 360;
        double dL = y.L - x.L, dC = c2p - c1p, dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2 - h1;
            // Takes the short way round: from 350 to 10 is -340, corrected to 20.
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lBar = (x.L + y.L) / 2, cBarP = (c1p + c2p) / 2, hBar;
        // A grey has hue 0 here, so the sum is the other colour's hue. Otherwise the mean also
        // follows the short way: 350 and 10 give 0, not 180.
        if (c1p * c2p == 0) hBar = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180) hBar = (h1 + h2) / 2;
        else hBar = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cBarP, 7) / (Math.Pow(cBarP, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t;
        // Couples chroma and hue, mainly for blues, since dTheta peaks at a mean hue of 275.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
