/*
 * Checks the game's command-line help and manual page against the commands that are really
 * defined. Help runs the whole command line in memory and returns what it printed, while Root
 * builds the command tree without running it, so a test can walk the tree or hand it to HelpText.
 * Option names are taken from that tree, but usage lines, keys, file places and headings are
 * spelled out in the tests and must change together with the text.
 */
using System.CommandLine;
using System.Text.RegularExpressions;
using Sumfall.Desktop.Launch;

namespace Sumfall.Tests.Desktop;

public sealed class HelpTests
{
    /// <summary>
    /// The callback that would start the game throws, so a help request must finish without
    /// reaching it; a nonzero exit code fails the test and shows the error text.
    /// </summary>
    private static string Help(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameCommandLine.Run(args, output, error, _ => throw new InvalidOperationException("the help started the game"));
        Assert.True(code == 0, error.ToString());
        return output.ToString();
    }

    private static RootCommand Root() => GameCommandLine.Build(_ => 0);

    /// <summary>The names that lead from the game's own command to <paramref name="command"/> ("simulate", "balance").</summary>
    private static IEnumerable<string> PathTo(Command command)
    {
        var names = new List<string>();
        // Climbs towards the root and inserts each name at the front, so the outermost command
        // comes first. The root itself adds nothing: its path is empty and Help then gets only
        // "--help".
        for (Command? c = command; c is not null and not RootCommand; c = c.Parents.OfType<Command>().FirstOrDefault()) names.Insert(0, c.Name);
        return names;
    }

    /// <summary>
    /// A hidden subcommand is left out together with everything below it; the command passed in is
    /// returned without that check.
    /// </summary>
    private static IEnumerable<Command> AllCommands(Command command) =>
        new[] { command }.Concat(command.Subcommands.Where(c => !c.Hidden).SelectMany(AllCommands));

    [Fact]
    public void Help_names_the_command_players_type()
    {
        string help = Help("--help");
        var usage = help.Split('\n').SkipWhile(l => l != "Usage:").Skip(1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["  sumfall [options]", "  sumfall simulate [options]", "  sumfall icon [options]"], usage);
        Assert.DoesNotContain("Sumfall.Desktop", help, StringComparison.Ordinal);
        Assert.StartsWith($"Sumfall {GameCommandLine.Version}, ", help, StringComparison.Ordinal);
        Assert.Contains("sumfall simulate [options]", Help("simulate", "--help"), StringComparison.Ordinal);
    }

    // Every option of every command is in its own help and in the manual page, so neither can
    // fall behind the command line; a command's help also lists the options it shares with the game's.
    [Fact]
    public void Help_and_manual_list_every_option()
    {
        var root = Root();
        // The manual writes each hyphen as \-, so this is undone before searching; otherwise
        // "--seed" would not match "\-\-seed".
        string manual = HelpText.Manual(root, GameCommandLine.Version).Replace("\\-", "-", StringComparison.Ordinal);
        foreach (var command in AllCommands(root))
        {
            string help = Help(PathTo(command).Append("--help").ToArray());
            foreach (var option in command.Options.Where(o => !o.Hidden))
            {
                Assert.Contains(option.Name, help, StringComparison.Ordinal);
                Assert.Contains(option.Name, manual, StringComparison.Ordinal);
            }
            // The loop above covers the options declared on the command itself, so the shared seed
            // option is looked for separately in each subcommand's help.
            if (command is not RootCommand)
                Assert.Contains("--seed N", help, StringComparison.Ordinal);
        }
        Assert.DoesNotContain("--help-man", Help("--help"), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_tells_the_keys_the_files_and_the_exit_codes()
    {
        string help = Help("--help");
        // Takes the lines after the title up to the first empty one. A missing title gives an
        // empty string, which makes the checks below fail.
        string Section(string title) => string.Join('\n', help.Split('\n').SkipWhile(l => l != title + ":").Skip(1).TakeWhile(l => l.Length > 0));

        string keys = Section("Keys");
        foreach (var key in new[] { "Mouse drag", "Arrows, W A S D", "Tab, Shift+Tab", "Escape", "F11", "Page Up" })
            Assert.Contains(key, keys, StringComparison.Ordinal);

        string files = Section("Files");
        foreach (var place in new[] { "~/.local/share/sumfall", "$XDG_DATA_HOME/sumfall", @"%APPDATA%\Sumfall", "~/Library/Application Support/Sumfall", "prefs.db", "sumfall.log", "--data-dir" })
            Assert.Contains(place, files, StringComparison.Ordinal);

        // Only a line with two spaces, one digit and a space yields a code: "  1 text" gives "1",
        // while wrapped lines give an empty group and are dropped.
        var codes = Section("Exit codes").Split('\n').Select(l => Regex.Match(l, @"^  (\d) ").Groups[1].Value).Where(c => c.Length > 0);
        Assert.Equal(["0", "1", DisplayCheck.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture)], codes);
    }

    [Fact]
    public void Help_wraps_to_the_width_it_is_given()
    {
        foreach (int width in new[] { 60, 100 })
        {
            string text = HelpText.Console(Root(), "9.9.9", width);
            Assert.All(text.Split('\n'), line => Assert.True(line.Length <= width, $"{line.Length} > {width}: {line}"));
            // A long description goes on under its own column, not back at the margin.
            Assert.Matches(@"\n  --board WxH +Start a practice board[^\n]*\n {10,}\S", text);
        }
    }

    [Fact]
    public void The_manual_is_a_well_formed_page_of_the_games_section()
    {
        string manual = HelpText.Manual(Root(), "1.2.3");
        // Empty lines are removed here, which keeps l[0] below from throwing.
        var lines = manual.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(".TH SUMFALL 6 \"\" \"Sumfall 1.2.3\" \"Games\"", lines[0]);
        var headings = lines.Where(l => l.StartsWith(".SH ", StringComparison.Ordinal)).Select(l => l[4..]).ToList();
        Assert.Equal(["NAME", "SYNOPSIS", "DESCRIPTION", "OPTIONS", "COMMANDS", "KEYS", "FILES", "ENVIRONMENT", "EXIT STATUS", "SEE ALSO"], headings);
        // Only the page's own requests start a line with a control character; text never does, and
        // its hyphens are escaped so options can be searched for and copied.
        var requests = new[] { ".TH ", ".SH ", ".SS ", ".TP", ".B ", ".br", ".PP" };
        foreach (var line in lines.Where(l => l[0] is '.' or '\''))
            Assert.Contains(requests, r => line.StartsWith(r, StringComparison.Ordinal));
        // Matches a hyphen with no backslash before it; the .TH line is left out.
        Assert.DoesNotMatch(@"(?<!\\)-", string.Join('\n', lines.Skip(1)));
        Assert.Contains(@"%APPDATA%\eSumfall", manual, StringComparison.Ordinal);
    }

    /// <summary>
    /// The \&amp; prefix prints nothing but keeps a leading dot or quote from being read as a
    /// request.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("--data-dir", @"\-\-data\-dir")]
    [InlineData(@"C:\x", @"C:\ex")]
    [InlineData(".starts with a dot", @"\&.starts with a dot")]
    [InlineData("'starts with a quote", @"\&'starts with a quote")]
    public void Roff_escapes_what_roff_would_read(string text, string expected) =>
        Assert.Equal(expected, HelpText.Roff(text));
}
