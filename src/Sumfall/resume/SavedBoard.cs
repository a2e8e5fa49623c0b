using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sumfall.Resume;

/// <summary>What kind of board was put away: each kind has a place of its own on the shelf.</summary>
public enum BoardKind
{
    /// <summary>A slot of the level map.</summary>
    Level,
    /// <summary>An endless free-play board.</summary>
    Free,
    /// <summary>The day's board.</summary>
    Daily,
}

/// <summary>
/// A board as it rested, with everything needed to go on with it exactly: the tiles, the target,
/// the score and moves, the state of the random draws and of the board's dealing, and what the
/// board was (a slot, a free-play size and signs, a day). Kept as one text in the save store, so
/// it is written whole or not at all.
/// </summary>
public sealed class SavedBoard
{
    /// <summary>The form written now; a text of another form does not read.</summary>
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;
    public BoardKind Kind { get; set; }
    /// <summary>When it was written: local date and time with its offset (ISO 8601).</summary>
    public string SavedAt { get; set; } = "";

    // What the board is.
    public int Slot { get; set; }
    public int Level { get; set; }
    public int Low { get; set; }
    public int High { get; set; }
    public string Signs { get; set; } = "";
    public string Date { get; set; } = "";

    // The play.
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>The tiles' tags, column by column from the left, each from the bottom up.</summary>
    public string Tiles { get; set; } = "";
    /// <summary>The target an equation must make.</summary>
    public int Target { get; set; }
    public int Score { get; set; }
    public int MovesLeft { get; set; }
    /// <summary>The moves the board was dealt with, and the score that wins it.</summary>
    public int Moves { get; set; }
    public int ScoreTarget { get; set; }
    /// <summary>The stars a win at this point would give.</summary>
    public int Stars { get; set; }
    public string Random { get; set; } = "";
    /// <summary>The board's free Undo and free Shuffle had been taken (a board written before these were kept has both left).</summary>
    public bool FreeUndoTaken { get; set; }
    public bool FreeShuffleTaken { get; set; }

    // The board's dealing, as it stood.
    public int Operators { get; set; }
    public int OperatorsDealt { get; set; }
    public int[] OperatorCounts { get; set; } = new int[4];
    public int OperatorRow { get; set; }
    public int RowsSinceOperator { get; set; }
    public int Divisor { get; set; }
    public bool DivisorCycleDue { get; set; }
    public bool DivisorCounting { get; set; }
    public int DivisorGap { get; set; }
    public int TutorialTargets { get; set; }
    public bool SecondTutorialStepDue { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, SavedBoardJson.Readable.SavedBoard);

    /// <summary>The board written in <paramref name="text"/>, or null with the reason when it does not read.</summary>
    public static SavedBoard? FromJson(string text, out string? problem)
    {
        SavedBoard? board;
        try
        {
            board = JsonSerializer.Deserialize(text, SavedBoardJson.Readable.SavedBoard);
        }
        catch (JsonException e)
        {
            problem = "it does not read (" + e.Message + ")";
            return null;
        }
        problem = board == null ? "it is empty" : board.Problem();
        return problem == null ? board : null;
    }

    /// <summary>What makes the board impossible to lay out again, whatever it was, or null.</summary>
    private string? Problem()
    {
        if (Format != CurrentFormat) return $"it is in form {Format}, which this version of the game does not know";
        if (!Enum.IsDefined(Kind)) return "it is of no known kind";
        if (Width <= 0 || Height <= 0 || Width > 16 || Height > 16) return $"its size {Width}x{Height} is not a board's";
        if (Tiles.Length != Width * Height) return "its tiles do not fill the board";
        if (Score < 0 || MovesLeft < 0 || Operators < 0 || OperatorsDealt < 0) return "a count in it is below zero";
        if (OperatorCounts is not { Length: 4 }) return "its operator counts are not four";
        foreach (int n in OperatorCounts)
        {
            if (n < 0) return "an operator count in it is below zero";
        }
        return null;
    }
}

/// <summary>Writes and reads saved boards without reflection: camel-case names, enums by name.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
[JsonSerializable(typeof(SavedBoard))]
internal sealed partial class SavedBoardJson : JsonSerializerContext
{
    /// <summary>As the attributes say, and with the signs written as themselves ("+" rather than "\u002B"), for anyone reading the file.</summary>
    public static SavedBoardJson Readable => s_readable ??= new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter<BoardKind>() },
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    private static SavedBoardJson? s_readable;
}
