using System.Numerics;
using Raylib_cs;
using Sumfall.Desktop.Rendering;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;
using Color = Sumfall.Platform.Color;

namespace Sumfall.Tests.Desktop;

/// <summary>Shape Run in a real window (a child process): the stage's 3-D world is drawn where its camera puts it.</summary>
public sealed class StageWindowTests : TempFolderTest
{
    private const int Width = 600, Height = 1000;

    public StageWindowTests() : base("stage-window") { }

    [DisplayFact]
    public void A_running_stage_shows_its_floor_and_pad_under_an_open_sky()
    {
        string shot = Path.Combine(Root, "stage.png");
        var result = DesktopProcess.Run(new[]
        {
            "--stage", "1", "--smoke", "90", "--screenshot", shot, "--window", $"{Width}x{Height}",
            "--data-dir", Path.Combine(Root, "data"), "--seed", "1",
        });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        // The same scene headless says where the stage's parts land in the window.
        var engine = new HeadlessGame { Scene = new SceneOptions { DirectBoard = null, StageLevel = 1 } }.Build();
        engine.ScreenSize = new Vector2(Width, Height);
        for (int i = 0; i < 5; i++) engine.Step(1f / 60f);
        Assert.False(engine.MainCamera!.orthographic);
        Vector2 At(Vector3 world)
        {
            Assert.True(engine.WorldToScreenPoint(world, out var screen));
            return screen;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            // A cell of the pad's grid, the floor's rim beyond the pad, and the sky over the stage.
            var checks = new (string what, Vector2 where, Color colour, double within)[]
            {
                ("pad", At(new Vector3(20f, -11.1f, 20f)), Color.Hex("#3A4680"), 30),
                ("floor", At(new Vector3(0f, -12f, 112f)), Color.Hex("#2A3566"), 30),
                ("sky", At(new Vector3(-60f, 200f, -80f)), Background(At(new Vector3(-60f, 200f, -80f)).Y), 20),
            };
            foreach (var (what, where, colour, within) in checks)
            {
                var seen = Raylib.GetImageColor(image, (int)where.X, (int)where.Y);
                double d = Distance(seen, Renderer.ToRay(colour, 1f));
                Assert.True(d < within, $"{what} at {where}: saw ({seen.R},{seen.G},{seen.B}), {d:0} from its colour");
            }
            // The pad stands out from the sky: it is really drawn, not the background showing through.
            var pad = Raylib.GetImageColor(image, (int)checks[0].where.X, (int)checks[0].where.Y);
            var sky = Raylib.GetImageColor(image, (int)checks[2].where.X, (int)checks[2].where.Y);
            Assert.True(Distance(pad, sky) > 40, "the pad is no different from the sky");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The backdrop's gradient runs down the window (a portrait window holds the canvas exactly).
    private static Color Background(float y)
    {
        float t = Math.Clamp(y / Height, 0f, 1f);
        Color a = Renderer.BackgroundTop, b = Renderer.BackgroundBottom;
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);
    }

    private static double Distance(Raylib_cs.Color x, Raylib_cs.Color y)
    {
        double dr = x.R - y.R, dg = x.G - y.G, db = x.B - y.B;
        return Math.Sqrt(dr * dr + dg * dg + db * db);
    }
}
