/*
 * Builds the help once as a list of titled sections and renders it in two ways. For reads the
 * command tree for usage, options and subcommands and, for the root command, adds the fixed tables
 * below. Console lays those sections out in two columns wrapped to a width, while Manual turns the
 * root's sections into roff and then walks the whole tree for the details of each command. Manual
 * recognises "Usage", "Commands" and "Exit codes" by their titles, so a title changed in For must
 * be changed there too.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Text;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// What --help prints and what the manual page says, from one source: the command line's own
/// options and commands, then the keys, where the saves and the log live, and the exit codes.
/// The console form is wrapped to the terminal; the manual form is roff for "man sumfall".
/// </summary>
public static class HelpText
{
    /// <summary>The command players type.</summary>
    public const string CommandName = "sumfall";

    public sealed record Entry(string Term, string Text);

    /// <summary>
    /// Both renderers print Paragraphs before Entries, and either list may be empty.
    /// </summary>
    public sealed record Section(string Title, IReadOnlyList<string> Paragraphs, IReadOnlyList<Entry> Entries);

    public static readonly IReadOnlyList<Entry> Keys =
    [
        new("Mouse drag", "Drag a tile onto a neighbour to swap the two."),
        new("Click, click", "Click a tile to pick it, then a neighbour to swap with it; a click on the picked tile, beside the board or Escape lets go."),
        new("Arrows, W A S D", "On the board: move the cursor; Enter or Space picks the tile under it and an arrow then swaps it that way."),
        new("Tab, Shift+Tab", "Move the ring over a screen's buttons (during a level: to the play screen's own); Enter or Space presses, an arrow gives the keys back to the board."),
        new("Page Up, Page Down", "Scroll the level map."),
        new("Escape", "Back: steps back through the menus, pauses or resumes a level."),
        new("F11", "Full screen on or off."),
    ];

    public static readonly IReadOnlyList<Entry> DataFolders =
    [
        new("Linux", "$XDG_DATA_HOME/sumfall, or ~/.local/share/sumfall"),
        new("Windows", @"%APPDATA%\Sumfall"),
        new("macOS", "~/Library/Application Support/Sumfall"),
    ];

    /// <summary>
    /// The last code is read from DisplayCheck, so the help follows the value declared there.
    /// </summary>
    public static readonly IReadOnlyList<Entry> ExitCodes =
    [
        new("0", "The game was closed, or the command did its work."),
        new("1", "The command line could not be read, an error stopped the game or the command, or a simulation found a broken rule."),
        new(DisplayCheck.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture), "There is no graphical display to open the window on."),
    ];

    public static readonly IReadOnlyList<Entry> Environment =
    [
        new("SUMFALL_FONT", "A TrueType font file to draw text with, when --font is not given."),
        new("XDG_DATA_HOME", "On Linux, the folder that holds the data folder."),
    ];

    /// <summary>
    /// Used by the manual alone, as its DESCRIPTION; the console help opens with the command's own
    /// description instead.
    /// </summary>
    private const string About =
        "Sumfall is a math puzzle game for the desktop. The board is a grid of digit tiles and operator tiles; " +
        "drag a tile onto a neighbour to swap them. Every line of three tiles, number, sign, number, whose value " +
        "equals the target shown above the board clears, the tiles above fall and the board refills. " +
        "Without a command, " + CommandName + " opens the game's window.";

    /// <summary>
    /// Ends in a colon because the DataFolders entries are printed right after it.
    /// </summary>
    private const string FilesText =
        "Progress and settings are kept in prefs.db, the leaderboard's scores in scores.db and the " +
        "developers' log in sumfall.log (older runs in sumfall.log.1 to .3), all in the user's data " +
        "folder, or in the folder given with --data-dir:";

    /// <summary>The sections of the help of <paramref name="command"/>; the game's own command adds the keys, files and exit codes.</summary>
    public static IReadOnlyList<Section> For(Command command)
    {
        bool top = command is RootCommand;
        string path = CommandPath(command);
        var sections = new List<Section>();
        var usage = new List<string> { path + (Visible(OptionsOf(command)).Any() ? " [options]" : "") };
        var commands = command.Subcommands.Where(c => !c.Hidden).ToList();
        // Direct subcommands only; a deeper one appears in the help of its own parent.
        usage.AddRange(commands.Select(c => $"{path} {c.Name} [options]"));
        sections.Add(new Section("Usage", usage, []));
        sections.Add(new Section("Options", [], Visible(OptionsOf(command)).Select(OptionEntry).ToList()));
        if (commands.Count > 0)
        {
            sections.Add(new Section("Commands", [$"{path} COMMAND --help shows a command's own options."],
                commands.Select(c => new Entry(c.Name, c.Description ?? "")).ToList()));
        }
        if (top)
        {
            sections.Add(new Section("Keys", [], Keys));
            sections.Add(new Section("Files", [FilesText], DataFolders));
            sections.Add(new Section("Environment", [], Environment));
            sections.Add(new Section("Exit codes", [], ExitCodes));
        }
        return sections;
    }

    /// <summary>The help as the console shows it, wrapped to <paramref name="width"/> columns.</summary>
    public static string Console(Command command, string version, int width = 100)
    {
        // The lower bound keeps room for text: with the text column at its limit of 28, a width of
        // 60 still leaves 32 characters a line.
        width = Math.Clamp(width, 60, 120);
        var text = new StringBuilder();
        string title = command is RootCommand ? $"Sumfall {version}, {command.Description}" : $"{CommandPath(command)}: {command.Description}";
        Wrap(text, title, 0, width);
        foreach (var section in For(command))
        {
            text.Append('\n').Append(section.Title).Append(":\n");
            foreach (var p in section.Paragraphs) Wrap(text, p, 2, width);
            // Four more than the longest term: two for the indent and two for the gap. The longest
            // key name has 18 characters, so its texts start at column 22. Max throws on an empty
            // list, hence the test for zero.
            int column = Math.Min(section.Entries.Count == 0 ? 0 : section.Entries.Max(e => e.Term.Length) + 4, 28);
            foreach (var e in section.Entries)
            {
                string lead = "  " + e.Term;
                // Only a term too long for the capped column gets here: 24 characters just fit (2
                // + 24 + 2 = 28), while 25 take a line of their own and the text starts on the
                // next, padded to the same column.
                if (lead.Length + 2 > column)
                {
                    text.Append(lead).Append('\n');
                    lead = "";
                }
                Wrap(text, e.Text, column, width, lead.PadRight(column));
            }
        }
        return text.ToString();
    }

    /// <summary>The manual page, in roff, section 6 (games): the root command and every command under it.</summary>
    public static string Manual(RootCommand root, string version)
    {
        var page = new StringBuilder();
        page.Append($".TH SUMFALL 6 \"\" \"Sumfall {Roff(version)}\" \"Games\"\n");
        page.Append(".SH NAME\n").Append($"{CommandName} \\- {Roff(root.Description ?? "")}\n");
        foreach (var section in For(root))
        {
            // The usage lines become the SYNOPSIS, and DESCRIPTION is slipped in after them; the
            // continue keeps the section from being printed again in the general form.
            if (section.Title == "Usage")
            {
                page.Append(".SH SYNOPSIS\n");
                // Without .br roff would fill the usage lines together into one paragraph.
                foreach (var line in section.Paragraphs) page.Append(".B ").Append(Roff(line)).Append("\n.br\n");
                page.Append(".SH DESCRIPTION\n").Append(Roff(About)).Append('\n');
                continue;
            }
            string title = section.Title == "Exit codes" ? "EXIT STATUS" : section.Title.ToUpperInvariant();
            page.Append(".SH ").Append(Roff(title)).Append('\n');
            foreach (var p in section.Paragraphs) page.Append(".PP\n").Append(Roff(p)).Append('\n');
            AppendEntries(page, section.Entries);
            // The entries just written name the direct subcommands; what follows gives a
            // subsection to each visible command at any depth.
            if (section.Title != "Commands") continue;
            foreach (var command in Below(root))
            {
                page.Append(".SS ").Append(Roff(CommandPath(command) + " [options]")).Append('\n');
                page.Append(Roff(command.Description ?? "")).Append('\n');
                // Takes the command's own options rather than OptionsOf, so options inherited from
                // the root are not repeated under each command.
                AppendEntries(page, Visible(command.Options).Select(OptionEntry).ToList());
            }
        }
        page.Append(".SH SEE ALSO\nThe README and CHANGELOG.md that come with the game.\n");
        return page.ToString();
    }

    /// <summary>Every visible command under <paramref name="command"/>, each before its own.</summary>
    private static IEnumerable<Command> Below(Command command) =>
        command.Subcommands.Where(c => !c.Hidden).SelectMany(c => new[] { c }.Concat(Below(c)));

    private static void AppendEntries(StringBuilder page, IReadOnlyList<Entry> entries)
    {
        // .TP takes the next line as the hanging term and the line after it as the indented text,
        // so the order of these lines matters.
        foreach (var e in entries)
            page.Append(".TP\n.B ").Append(Roff(e.Term)).Append('\n').Append(Roff(e.Text)).Append('\n');
    }

    /// <summary>Text made safe for roff: backslashes and hyphens escaped, no line starting with a control character.</summary>
    internal static string Roff(string text)
    {
        // Backslashes go first: "--seed" becomes "\-\-seed", whereas the other order would escape
        // the added backslashes too and give "\e-\e-seed".
        string escaped = text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
        // A leading dot or apostrophe would be read as a request; the zero-width \& stops that.
        // Only the start of the text is checked, so callers pass single lines.
        return escaped.StartsWith('.') || escaped.StartsWith('\'') ? "\\&" + escaped : escaped;
    }

    private static string CommandPath(Command command)
    {
        var names = new List<string>();
        // Climbs from the command to the root, putting each name in front. The root's own name is
        // left out and CommandName stands in for it, so the root alone gives just "sumfall".
        for (Command? c = command; c is not null and not RootCommand; c = c.Parents.OfType<Command>().FirstOrDefault())
            names.Insert(0, c.Name);
        names.Insert(0, CommandName);
        return string.Join(' ', names);
    }

    /// <summary>A command's options, with those it takes from the game's own command (--seed, --data-dir ...) after its own.</summary>
    private static IEnumerable<Option> OptionsOf(Command command)
    {
        var own = command.Options.ToList();
        if (command is RootCommand) return own;
        var ancestors = new List<Command>();
        for (var p = command.Parents.OfType<Command>().FirstOrDefault(); p != null; p = p.Parents.OfType<Command>().FirstOrDefault()) ancestors.Add(p);
        // Only options marked Recursive apply below the command that declares them. A command's
        // own option hides an inherited one of the same name.
        var inherited = ancestors.SelectMany(p => p.Options)
            .Where(o => o.Recursive && o is not HelpOption && own.All(x => x.Name != o.Name));
        return own.Concat(inherited);
    }

    /// <summary>
    /// Usage, option lists and manual all filter through here, so marking an option Hidden removes
    /// it from each.
    /// </summary>
    private static IEnumerable<Option> Visible(IEnumerable<Option> options) =>
        options.Where(o => !o.Hidden);

    private static Entry OptionEntry(Option option)
    {
        // Short forms come first and the full name last, as in "-h, --help"; slash aliases and
        // "-?" are dropped. Distinct covers a name that is also among the aliases.
        var names = option.Aliases.Where(a => a.StartsWith('-') && a != "-?").Order(StringComparer.Ordinal).Append(option.Name);
        string term = string.Join(", ", names.Distinct());
        // An explicit HelpName wins; otherwise VALUE marks an option that needs an argument, which
        // switches, help and version do not.
        if (option.HelpName is { Length: > 0 } value) term += " " + value;
        else if (option.ValueType != typeof(bool) && option is not HelpOption and not VersionOption) term += " VALUE";
        string text = option switch
        {
            HelpOption => "Print this help and exit.",
            VersionOption => "Print the version and exit.",
            _ => option.Description ?? "",
        };
        return new Entry(term, text);
    }

    /// <summary>Appends <paramref name="text"/> wrapped at <paramref name="width"/>, lines after the first indented by <paramref name="indent"/>.</summary>
    private static void Wrap(StringBuilder output, string text, int indent, int width, string? lead = null)
    {
        // A lead replaces the first line's indent, so the caller pads it to the indent to line up
        // the later lines.
        string line = lead ?? new string(' ', indent);
        bool empty = true;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A line may fill the width exactly: at 60, a line of 50 takes a 9-letter word but not
            // a 10-letter one. The test on empty lets a word wider than the line stand uncut
            // instead of leaving a blank line before it.
            if (!empty && line.Length + 1 + word.Length > width)
            {
                output.Append(line.TrimEnd()).Append('\n');
                line = new string(' ', indent);
                empty = true;
            }
            line += (empty ? "" : " ") + word;
            empty = false;
        }
        // Runs even when there were no words, so an entry without a description still prints its
        // term.
        output.Append(line.TrimEnd()).Append('\n');
    }
}
