using System.CommandLine;

namespace Sumfall.Desktop.Window;

/// <summary>"icon --out FILE.png": paints the game's icon into a PNG file, with no window (the build runs it).</summary>
public static class IconCommand
{
    public static Command Build()
    {
        var output = new Option<string>("--out")
        {
            Description = "The PNG file to write.",
            HelpName = "FILE.png",
            Required = true,
        };
        var command = new Command("icon", "Write the game's window icon, drawn from its tile art, to a PNG file.") { output };
        command.SetAction(result =>
        {
            string path = Path.GetFullPath(result.GetValue(output)!);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (IconArt.Write(path) && GameWindow.IsPng(path)) return 0;
            result.InvocationConfiguration.Error.WriteLine($"The icon could not be written to {path}.");
            return 1;
        });
        return command;
    }
}
