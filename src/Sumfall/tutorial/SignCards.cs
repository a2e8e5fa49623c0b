using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>What each of the four signs does, in the words of the cards that teach them.</summary>
public static class Signs
{
    /// <summary>The signs in the order the cards list them.</summary>
    public static readonly string[] Tags = { "+", "-", "*", "D" };

    public static string Glyph(string tag) => tag switch
    {
        "-" => "\u2212",
        "*" => "\u00D7",
        "D" => "\u00F7",
        _ => "+",
    };

    /// <summary>What the sign makes of its two numbers, in a few words.</summary>
    public static string Rule(string tag) => tag switch
    {
        "-" => "\u2212 is the difference",
        "*" => "\u00D7 is the product",
        "D" => "\u00F7 is the whole quotient",
        _ => "+ is the sum",
    };

    /// <summary>The rule's fine print.</summary>
    public static string Detail(string tag) => tag switch
    {
        "-" => "the larger minus the smaller, in either order",
        "*" => "one number times the other",
        "D" => "the larger by the smaller, when it goes exactly",
        _ => "one number added to the other",
    };

    /// <summary>One worked line.</summary>
    public static string Worked(string tag) => tag switch
    {
        "-" => "3 \u2212 8 = 5",
        "*" => "4 \u00D7 3 = 12",
        "D" => "2 \u00F7 8 = 4",
        _ => "3 + 4 = 7",
    };

    /// <summary>The signs a range of operator templates deals, each once, in card order.</summary>
    public static List<string> OfRange(Template[] operators, int low, int high)
    {
        var signs = new List<string>();
        foreach (var tag in Tags)
        {
            for (int i = Math.Max(0, low); i < high && i < operators.Length; i++)
            {
                if (operators[i].Tag != tag) continue;
                signs.Add(tag);
                break;
            }
        }
        return signs;
    }
}

/// <summary>
/// A short card the first time a level of the map uses a sign the player has not met: what "−",
/// "×" or "÷" does, with one worked line. "+" is the tutorial's. Each sign is shown once, and kept
/// as met in the store ("SignsMet"); on a save from before the cards, the signs of every slot
/// already won count as met. Two new signs at once come one card after the other. The cards can be
/// read again from How to play.
/// </summary>
public sealed class SignCards : Behaviour
{
    public GameHandler handler = null!;
    public LevelAndStarsHandler stars = null!;
    public Board board = null!;
    /// <summary>The play screen, and the loading cover: a card waits until the level is on screen.</summary>
    public GameObject? playPanel;
    public GameObject? loader;
    /// <summary>The card: its sign tile with the glyph, the rule, its fine print and the worked line.</summary>
    public GameObject card = null!;
    public GameObject? tile;
    public Label? glyph, rule, detail, worked;

    private readonly Queue<string> _due = new();
    private int _startSeen = -1;

    /// <summary>The sign the card shows now, or null.</summary>
    public string? Showing { get; private set; }

    /// <summary>The signs kept as met, as stored.</summary>
    public static string MetSigns(IPreferenceStore prefs) => prefs.GetString(PrefKeys.SignsMet);

    protected internal override void Update()
    {
        if (handler.BoardStarts != _startSeen)
        {
            _startSeen = handler.BoardStarts;
            _due.Clear();
            if (handler.PlayState == LevelPlay.Playing && !board.Tutorial && board.tut_int != 0) QueueNewSigns();
        }
        // A card whose level ended under it (left, won in the background) goes with it.
        if (Showing != null && handler.PlayState != LevelPlay.Playing) GotIt();
        if (Showing != null || _due.Count == 0) return;
        if (handler.PlayState != LevelPlay.Playing || board.Tutorial)
        {
            _due.Clear();
            return;
        }
        // Once the level is on screen, and under no cover.
        if (playPanel is { activeInHierarchy: false } || loader is { activeInHierarchy: true }) return;
        Show(_due.Dequeue());
    }

    private void QueueNewSigns()
    {
        int slot = stars.SelectedLevel;
        if (slot < 1 || slot >= LevelSlots.Table.Length) return;
        var s = LevelSlots.Table[slot];
        string met = Met();
        foreach (var tag in Signs.OfRange(board.Operators, s.Low, s.High))
        {
            if (tag != "+" && !met.Contains(tag, StringComparison.Ordinal)) _due.Enqueue(tag);
        }
    }

    /// <summary>The signs met: those stored, and those of every slot already won (a save from before the cards).</summary>
    private string Met()
    {
        string met = MetSigns(Engine.Prefs);
        string record = Engine.Prefs.GetString(PrefKeys.LevelData);
        for (int i = 1; i < record.Length && i < LevelSlots.Table.Length; i++)
        {
            if (LevelAndStarsHandler.StarsOf(record[i]) == 0) continue;
            foreach (var tag in Signs.OfRange(board.Operators, LevelSlots.Table[i].Low, LevelSlots.Table[i].High))
            {
                if (!met.Contains(tag, StringComparison.Ordinal)) met += tag;
            }
        }
        return met;
    }

    private void Show(string tag)
    {
        Showing = tag;
        if (glyph != null) glyph.Text = Signs.Glyph(tag);
        if (tile?.Panel != null) tile.Panel.Color = Theme.OperatorColor(tag);
        if (rule != null) rule.Text = Signs.Rule(tag);
        if (detail != null) detail.Text = Signs.Detail(tag);
        if (worked != null) worked.Text = Signs.Worked(tag);
        card.SetActive(true);
        // Kept as met the moment it is shown: a card closed any way is never shown again.
        string met = MetSigns(Engine.Prefs);
        if (!met.Contains(tag, StringComparison.Ordinal)) Engine.Prefs.SetString(PrefKeys.SignsMet, met + tag);
        Engine.Log.Info($"Sign card shown: {Signs.Glyph(tag)}.");
    }

    /// <summary>The card's button: the next new sign, if any, comes in the next frame.</summary>
    public void GotIt()
    {
        Showing = null;
        card.SetActive(false);
    }

    /// <summary>The back key in play closes the card first. False when no card is shown.</summary>
    public bool TakeBackKey()
    {
        if (Showing == null) return false;
        GotIt();
        return true;
    }
}
