using Raylib_cs;
using Sumfall.Desktop.Launch;
using Sumfall.Desktop.Window;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Tests.Desktop;

public class IconTests
{
    private static (byte r, byte g, byte b, byte a) At(byte[] pixels, int size, float fx, float fy)
    {
        int x = (int)(fx * size), y = (int)(fy * size), i = (y * size + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    private static byte B(float v) => (byte)(v * 255f + 0.5f);

    [Theory]
    [InlineData(256)]
    [InlineData(48)]
    public void The_icon_is_the_plus_tile_of_the_board(int size)
    {
        var pixels = IconArt.Paint(size);
        Assert.Equal(size * size * 4, pixels.Length);
        // Clear round the rounded corners.
        Assert.Equal(0, At(pixels, size, 0.01f, 0.01f).a);
        Assert.Equal(0, At(pixels, size, 0.99f, 0.99f).a);
        // The white sign in the middle of the face.
        var sign = At(pixels, size, 0.5f, 0.46f);
        Assert.True(sign is { r: > 240, g: > 240, b: > 240, a: 255 }, $"sign {sign}");
        // The tile's own colour beside the sign, and a darker lip along its bottom.
        var face = At(pixels, size, 0.2f, 0.46f);
        var plus = Theme.Plus;
        Assert.True(Math.Abs(face.r - B(plus.r)) < 30 && Math.Abs(face.g - B(plus.g)) < 30 && Math.Abs(face.b - B(plus.b)) < 30, $"face {face}");
        var lip = At(pixels, size, 0.5f, 0.92f);
        Assert.Equal(255, lip.a);
        Assert.True(lip.g < face.g, $"lip {lip} is not darker than the face {face}");
    }

    // At a menu's or task bar's size the sign is whole pixels of ink on the face, with no pixel
    // half way between the two that would blur its strokes.
    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(48)]
    public void A_small_icons_sign_is_sharp(int size)
    {
        var pixels = IconArt.Paint(size);
        int faceRed = At(pixels, size, 0.2f, 0.46f).r, ink = 0, blurred = 0;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i + 3] < 255) continue; // the rounded edge of the tile, not the sign
            int r = pixels[i];
            if (r > 240) ink++;
            else if (r > faceRed + 40) blurred++;
        }
        Assert.True(ink >= 2 * size / 4, $"{ink} pixels of ink");
        Assert.Equal(0, blurred);
    }

    // The packages take the icon at every size a desktop asks for, from 16 pixels up.
    [Theory]
    [InlineData(null, 256)]
    [InlineData("16", 16)]
    [InlineData("512", 512)]
    public void The_icon_command_writes_a_PNG_of_the_size_asked(string? size, int expected)
    {
        string path = Path.Combine(Path.GetTempPath(), "sumfall-icon-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var err = new StringWriter();
            string[] args = size is null ? ["icon", "--out", path] : ["icon", "--out", path, "--size", size];
            Assert.Equal(0, GameCommandLine.Run(args, new StringWriter(), err));
            Assert.True(GameWindow.IsPng(path), err.ToString());
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal(expected, image.Width);
                Assert.Equal(expected, image.Height);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("8")]
    [InlineData("4096")]
    [InlineData("big")]
    public void The_icon_command_refuses_a_size_out_of_range(string size)
    {
        string path = Path.Combine(Path.GetTempPath(), "sumfall-icon-" + Guid.NewGuid().ToString("N") + ".png");
        var err = new StringWriter();
        Assert.NotEqual(0, GameCommandLine.Run(["icon", "--out", path, "--size", size], new StringWriter(), err));
        Assert.False(File.Exists(path));
        Assert.Contains("--size", err.ToString(), StringComparison.Ordinal);
    }

    // The window's icon is read from the file the build wrote beside the game; without one it is
    // painted, and an unreadable one is logged and painted too: the window always gets the tile.
    [Theory]
    [InlineData("written", false)]
    [InlineData("missing", false)]
    [InlineData("damaged", true)]
    public void The_window_icon_is_read_or_painted(string file, bool logged)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sumfall-icon-dir-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, IconArt.FileName);
            const int written = 48; // not the painted size, so a read icon cannot pass for a painted one
            if (file == "written") Assert.True(IconArt.Write(path, written));
            if (file == "damaged") File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
            var log = new GameLog().Capture();

            var icon = IconArt.Prepare(log, dir);

            int size = file == "written" ? written : IconArt.Size;
            Assert.Equal((size, size), (icon.Width, icon.Height));
            Assert.Equal(IconArt.Paint(size), icon.Rgba);
            Assert.Equal(logged, log.Captured.Any(l => l.Contains("could not be read", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
