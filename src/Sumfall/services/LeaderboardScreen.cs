using System.Globalization;
using System.Text;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Services;

/// <summary>
/// The local client's leaderboard screen: a card over everything with the best entries, each with
/// its rank, the player's name, the score and the date. The close button and the back key close it.
/// </summary>
public sealed class LeaderboardScreen
{
    public const float CardX = 70f, CardY = 190f, CardW = 940f, CardH = 1420f;
    public const float FirstRowY = 262f, RowSpacing = 104f, RowH = 92f;
    public const int NameLength = 16;

    private readonly Engine _engine;
    private readonly Action _closed;
    private readonly Action? _previousBackKey;

    public GameObject Root { get; }
    public bool IsOpen { get; private set; }

    /// <summary>Rows shown while a notice about the scores takes the foot of the card.</summary>
    public const int RowsWithNotice = 7;

    private LeaderboardScreen(Engine engine, IReadOnlyList<ScoreEntry> entries, string localPlayer, Action closed, string? notice)
    {
        _engine = engine;
        _closed = closed;
        var e = engine;
        var modal = ModalCard.Build(e, e.Canvas, "LeaderboardScreen", "Leaderboard", CardX, CardY, CardW, CardH);
        Root = modal.Root;
        var card = modal.Card;
        // The heading stands beside a trophy, left-aligned, over a line of small print.
        UiKit.Image(e, card, "LeaderboardTrophy", 52, 44, 100, 100, Picture.Trophy, Theme.Accent);
        modal.Title("Leaderboard", 38, Theme.TitleSize * 0.72f, height: 84, x: 176, width: 600, align: TextAlign.Left);
        UiKit.Label(e, card, "LeaderboardSubtitle", 176, 118, 600, 44, "Stars won over the level map", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        modal.Close(Close, top: 36);

        if (entries.Count == 0)
        {
            UiKit.Image(e, card, "LeaderboardEmptyStar", CardW / 2 - 70, 520, 140, 140, Picture.Star, Color.Hex("#3A4680"));
            UiKit.Label(e, card, "LeaderboardEmpty", 0, 700, CardW, 70, "No scores yet", Theme.ButtonSize, Theme.CardText);
            UiKit.Label(e, card, "LeaderboardEmptyHint", 0, 780, CardW, 50, "Win a level to put your stars on the board.", Theme.SmallSize, Theme.Muted);
        }
        else
        {
            float headY = 196f;
            UiKit.Label(e, card, "LeaderboardHeadRank", 40, headY, 100, 44, "#", Theme.SmallSize * 0.9f, Theme.Muted);
            UiKit.Label(e, card, "LeaderboardHeadName", 160, headY, 380, 44, "Player", Theme.SmallSize * 0.9f, Theme.Muted, TextAlign.Left);
            UiKit.Label(e, card, "LeaderboardHeadScore", 520, headY, 150, 44, "Stars", Theme.SmallSize * 0.9f, Theme.Muted, TextAlign.Right);
            UiKit.Label(e, card, "LeaderboardHeadDate", 650, headY, 210, 44, "Date", Theme.SmallSize * 0.9f, Theme.Muted, TextAlign.Right);
            int shown = notice == null ? entries.Count : Math.Min(entries.Count, RowsWithNotice);
            for (int i = 0; i < shown; i++) Row(e, card, i, entries[i], entries[i].Player == localPlayer);
        }
        if (notice != null) Notice(e, card, notice);
        UiKit.Label(e, card, "LeaderboardNote", 0, CardH - 82, CardW, 44, "Scores are kept on this computer.", Theme.SmallSize * 0.85f, Theme.Muted);

        _previousBackKey = e.Input.BackKeyTaker;
        e.Input.BackKeyTaker = Close;
        IsOpen = true;
    }

    /// <summary>Opens the screen over everything; <paramref name="closed"/> runs when it closes. A
    /// <paramref name="notice"/> about the scores (they are not kept, a damaged file was mended) shows at the card's foot.</summary>
    public static LeaderboardScreen Open(Engine engine, IReadOnlyList<ScoreEntry> entries, string localPlayer, Action closed, string? notice = null) =>
        new(engine, entries, localPlayer, closed, notice);

    /// <summary>The notice's lines in a panel of their own over the card's foot, as large as the rows' names.</summary>
    private static void Notice(Engine e, GameObject card, string notice)
    {
        const float y = FirstRowY + RowsWithNotice * RowSpacing + 12f, lineH = 52f;
        var lines = NoticeText.Lines(notice, 34).Take(4).ToList();
        float h = 36f + lines.Count * lineH;
        var panel = UiKit.Panel(e, card, "LeaderboardNotice", 40, y, CardW - 80, h, Color.Hex("#3B2A55"), 28f, blocksPointer: false);
        panel.Panel!.Outline = Theme.Danger.WithAlpha(0.7f);
        UiKit.Image(e, panel, "LeaderboardNoticeIcon", 22, 18 + (lineH - 48) / 2, 48, 48, Picture.Circle, Theme.Danger);
        UiKit.Label(e, panel, "LeaderboardNoticeIcon Mark", 22, 18 + (lineH - 48) / 2, 48, 48, "!", 34f, Color.White);
        for (int i = 0; i < lines.Count; i++)
            UiKit.Label(e, panel, i == 0 ? "LeaderboardNoticeText" : "LeaderboardNoticeText " + (i + 1), 92, 18 + i * lineH, CardW - 80 - 120, lineH,
                lines[i], Theme.LabelSize * 0.9f, Theme.CardText, TextAlign.Left);
    }

    private static readonly Color[] MedalColors = { Color.Hex("#FFD166"), Color.Hex("#CFD6F0"), Color.Hex("#E3A46F") };

    private static void Row(Engine e, GameObject card, int i, ScoreEntry entry, bool mine)
    {
        string name = "LeaderboardRow " + i;
        var rowColor = mine ? Color.Hex("#3B4A8C") : Color.Hex(i % 2 == 0 ? "#33407A" : "#2F3B72");
        var row = UiKit.Panel(e, card, name, 40, FirstRowY + i * RowSpacing, CardW - 80, RowH, rowColor, 28f, blocksPointer: false);
        if (mine) row.Panel!.Outline = Theme.Accent.WithAlpha(0.55f);

        bool medal = entry.Rank <= MedalColors.Length;
        var rank = UiKit.Panel(e, row, name + " RankBadge", 16, 14, 64, 64,
            medal ? MedalColors[entry.Rank - 1] : Color.Hex("#24306A"), 32f, blocksPointer: false);
        UiKit.Label(e, rank, name + " Rank", 0, 0, 64, 64, entry.Rank.ToString(CultureInfo.InvariantCulture),
            Theme.SmallSize, medal ? Theme.Ink : Theme.CardText);
        UiKit.Label(e, row, name + " Name", 120, 0, 360, RowH, AsShownName(entry.Player), Theme.LabelSize * 0.9f,
            mine ? Theme.Accent : Theme.CardText, TextAlign.Left);
        UiKit.Label(e, row, name + " Score", 480, 0, 100, RowH, entry.Score.ToString(CultureInfo.InvariantCulture),
            Theme.LabelSize, Theme.CardText, TextAlign.Right);
        UiKit.Image(e, row, name + " Star", 590, 24, 44, 44, Picture.Star, Theme.Accent);
        UiKit.Label(e, row, name + " Date", 640, 0, 180, RowH, ShownDate(entry.At, e.Clock.Zone),
            Theme.SmallSize * 0.9f, Theme.Muted, TextAlign.Right);
    }

    /// <summary>The day a score was reached, in the player's own zone ("4 Mar 2026"), or nothing when unknown.</summary>
    public static string ShownDate(DateTimeOffset? at, TimeZoneInfo zone) =>
        at is { } when ? TimeZoneInfo.ConvertTime(when, zone).ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// A player's name as the board shows it: as plain text on one line (control characters and
    /// line breaks become spaces), cut to <see cref="NameLength"/> characters with an ellipsis.
    /// </summary>
    public static string AsShownName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune)) sb.Append(' ');
            else sb.Append(rune.ToString());
        }
        string shown = sb.ToString().Trim();
        if (shown.Length == 0) return LocalGameServices.FallbackName;
        var info = new StringInfo(shown);
        return info.LengthInTextElements <= NameLength ? shown : info.SubstringByTextElements(0, NameLength - 1) + "\u2026";
    }

    /// <summary>Closes the screen (the close button, the back key).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (_engine.Input.BackKeyTaker == Close) _engine.Input.BackKeyTaker = _previousBackKey;
        _engine.Remove(Root);
        _closed();
    }
}
