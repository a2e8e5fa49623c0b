namespace Sumfall;

/// <summary>
/// The level map's slots: for every slot after the first board, the level number (board size,
/// moves and score target) and the operator range it is played with. Difficulty rises along the
/// map. Ninety-seven slots: the map scrolls one step for every twelve of them.
/// </summary>
public static class LevelSlots
{
    public readonly record struct Slot(int Level, int Low, int High)
    {
        public string Family => (Low, High) switch
        {
            (0, 1) => "+",
            (1, 2) => "\u2212",
            (2, 3) => "\u00D7",
            (3, 4) => "\u00F7",
            (0, 2) => "+ \u2212",
            (1, 3) => "\u2212 \u00D7",
            (3, 5) => "\u00F7 +",
            (5, 7) => "\u00D7 \u00F7",
            (6, 8) => "\u00F7 \u2212",
            _ => "+ \u2212 \u00D7 \u00F7",
        };
    }

    // Operator ranges by family. "×" alone, "− ×" and all four are not on the map: a greedy player
    // wins them in under a third of games at every board size.
    private static readonly (int, int) Add = (0, 1), Sub = (1, 2), Div = (3, 4),
        AddSub = (0, 2), DivAdd = (3, 5), MulDiv = (5, 7), DivSub = (6, 8);

    /// <summary>Slot 0 is the tutorial board; its entry is the 3 × 3 addition board.</summary>
    public static readonly Slot[] Table = Build();

    private static Slot[] Build()
    {
        // Ordered by how often a greedy player wins each board (measured with the slot simulation),
        // easiest first; within a tier the operator families come in the order players meet them.
        var rows = new (int level, (int low, int high) range)[]
        {
            (2, Add),                                                              // 0: the first board
            (13, Add), (9, Add), (13, Add), (9, Add), (8, Sub), (13, Sub),   // 1–6
            (22, Sub), (13, Sub), (22, Sub), (15, Sub), (14, Sub), (21, Sub),   // 7–12
            (14, Sub), (21, Sub), (20, Sub), (19, Sub), (8, Div), (19, Sub),   // 13–18
            (8, Div), (13, DivSub), (15, DivSub), (14, DivSub), (15, DivSub), (14, DivSub),   // 19–24
            (22, DivSub), (4, Add), (8, Add), (4, Add), (8, Add), (22, Add),   // 25–30
            (15, Add), (4, Sub), (15, Add), (4, Sub), (9, Sub), (7, Sub),   // 31–36
            (12, Sub), (7, Sub), (12, Sub), (2, Sub), (14, AddSub), (22, AddSub),   // 37–42
            (14, AddSub), (22, AddSub), (9, AddSub), (14, Div), (15, Div), (14, Div),   // 43–48
            (9, Div), (4, DivSub), (9, Div), (4, DivSub), (8, DivSub), (20, DivSub),   // 49–54
            (21, DivSub), (20, DivSub), (21, DivSub), (19, DivSub), (14, Add), (3, Sub),   // 55–60
            (14, Add), (3, Sub), (18, Sub), (15, AddSub), (8, AddSub), (15, AddSub),   // 61–66
            (8, AddSub), (4, AddSub), (13, Div), (22, Div), (13, Div), (22, Div),   // 67–72
            (4, Div), (3, Div), (2, Div), (3, Div), (2, Div), (19, Div),   // 73–78
            (9, DivSub), (14, MulDiv), (9, DivSub), (14, MulDiv), (3, Add), (20, Add),   // 79–84
            (13, AddSub), (20, Add), (13, AddSub), (21, AddSub), (2, DivSub), (7, DivSub),   // 85–90
            (2, DivSub), (7, DivSub), (12, DivSub), (15, DivAdd), (14, MulDiv), (15, DivAdd),   // 91–96
        };
        var slots = new Slot[rows.Length];
        for (int i = 0; i < rows.Length; i++) slots[i] = new Slot(rows[i].level, rows[i].range.low, rows[i].range.high);
        return slots;
    }
}
