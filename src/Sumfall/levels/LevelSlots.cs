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

    // Operator ranges by family.
    private static readonly (int, int) Add = (0, 1), Sub = (1, 2), Mul = (2, 3), Div = (3, 4),
        AddSub = (0, 2), SubMul = (1, 3), DivAdd = (3, 5), MulDiv = (5, 7), DivSub = (6, 8), All = (0, 4);

    /// <summary>Slot 0 is the tutorial board; its entry is the 3 × 3 addition board.</summary>
    public static readonly Slot[] Table = Build();

    private static Slot[] Build()
    {
        // Ordered by how often a greedy player wins each board (measured with the slot simulation),
        // easiest first; within a tier the operator families come in the order players meet them.
        var rows = new (int level, (int low, int high) range)[]
        {
            (2, Add),                                                              // 0: the first board
            (14, Add), (15, Add), (14, Add), (22, Add), (13, Sub), (22, Add),   // 1–6
            (14, Sub), (15, Sub), (14, Sub), (8, Sub), (22, Sub), (19, Sub),   // 7–12
            (22, Sub), (21, Sub), (22, DivSub), (21, Sub), (14, DivSub), (9, Sub),   // 13–18
            (4, Sub), (9, Sub), (12, Sub), (20, Sub), (12, Sub), (13, AddSub),   // 19–24
            (13, Div), (14, Div), (13, Div), (4, Div), (8, Div), (4, Div),   // 25–30
            (19, Div), (8, DivSub), (19, Div), (9, DivSub), (13, DivSub), (15, DivSub),   // 31–36
            (13, DivSub), (21, DivSub), (4, Add), (21, DivSub), (9, Add), (13, Add),   // 37–42
            (8, Add), (13, Add), (2, Sub), (22, AddSub), (2, Sub), (19, AddSub),   // 43–48
            (14, Mul), (9, Div), (14, Mul), (22, Div), (4, DivSub), (22, Div),   // 49–54
            (20, DivSub), (19, DivSub), (20, DivSub), (15, MulDiv), (3, Sub), (4, AddSub),   // 55–60
            (3, Sub), (9, AddSub), (14, AddSub), (9, AddSub), (8, AddSub), (15, Mul),   // 61–66
            (3, Div), (15, Mul), (9, SubMul), (15, DivAdd), (9, SubMul), (14, MulDiv),   // 67–72
            (3, Add), (20, Add), (3, Add), (1, Sub), (7, Sub), (1, Sub),   // 73–78
            (6, Sub), (18, Sub), (6, Sub), (21, AddSub), (15, AddSub), (15, Div),   // 79–84
            (15, AddSub), (2, Div), (2, DivSub), (2, Div), (7, DivSub), (18, DivSub),   // 85–90
            (12, DivSub), (18, DivSub), (14, SubMul), (14, DivAdd), (14, SubMul), (22, MulDiv),   // 91–96
        };
        var slots = new Slot[rows.Length];
        for (int i = 0; i < rows.Length; i++) slots[i] = new Slot(rows[i].level, rows[i].range.low, rows[i].range.high);
        return slots;
    }
}
