using System.CommandLine;

namespace Sumfall.Desktop.Window;

/// <summary>"icon --out FILE.png [--size N]": paints the game's icon into a PNG file, with no window
/// (the build runs it for the window's icon; the packages take it at every size a desktop asks for).</summary>
public static class IconCommand
{
    private const int MinSize = 16, MaxSize = 1024;

    public static Command Build()
    {
        var output = new Option<string>("--out")
        {
            Description = "The PNG file to write.",
            HelpName = "FILE.png",
            Required = true,
        };
        var size = new Option<int>("--size")
        {
            Description = $"The icon's width and height in pixels, {MinSize} to {MaxSize} (default {IconArt.Size}).",
            HelpName = "N",
            DefaultValueFactory = _ => IconArt.Size,
        };
        size.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < MinSize or > MaxSize) r.AddError($"--size must be {MinSize} to {MaxSize}.");
        });
        var command = new Command("icon", "Write the game's window icon, drawn from its tile art, to a PNG file.") { output, size };
        command.SetAction(result =>
        {
            string path = Path.GetFullPath(result.GetValue(output)!);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (IconArt.Write(path, result.GetValue(size)) && GameWindow.IsPng(path)) return 0;
            result.InvocationConfiguration.Error.WriteLine($"The icon could not be written to {path}.");
            return 1;
        });
        return command;
    }
}
