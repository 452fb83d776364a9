namespace Gravonix.Game.LevelPlay;

/// <summary>
/// One level's mission: the two targets and which parts of the head-up display it shows.
/// In levels 1..3 <see cref="TotalTarget"/> counts animals and <see cref="TotalTarget1"/> people to eat;
/// in levels 4..10 they count mission buses and mission buildings to destroy.
/// </summary>
/// <param name="Targets">Counter panels shown (0 animals, 1 people, 2 buses, 3 buildings).</param>
/// <param name="ShowTarget0">Whether the display of <see cref="TotalTarget"/> is shown (else hidden).</param>
/// <param name="ShowTarget1">Whether the display of <see cref="TotalTarget1"/> is shown (else hidden).</param>
/// <param name="Groups">Groups of mission objects shown (0 one bus, 1 two buses, 2 one building, 3 two buildings, 4 one bus and two buildings).</param>
internal sealed record MissionRow(int Level, int TotalTarget, int TotalTarget1, int[] Targets, bool ShowTarget0, bool ShowTarget1, int[] Groups)
{
    /// <summary>Levels 1..3 are eat missions; the rest are destroy missions.</summary>
    public bool IsEatMission => Level <= 3;
}

/// <summary>The ten missions, the same for every monster kind.</summary>
internal static class MissionTable
{
    private static readonly int[] None = Array.Empty<int>();

    private static readonly MissionRow[] Rows =
    {
        //  level  buses/animals  buildings/people  counters     target 0  target 1  groups
        new(1,     2,             0,                new[] { 0 },    true,  false,    None),
        new(2,     0,             2,                new[] { 1 },    false, true,     None),
        new(3,     2,             2,                new[] { 0, 1 }, true,  true,     None),
        new(4,     1,             0,                new[] { 2 },    true,  false,    new[] { 0 }),
        new(5,     2,             0,                new[] { 2 },    true,  false,    new[] { 1 }),
        new(6,     0,             1,                new[] { 3 },    false, true,     new[] { 2 }),
        new(7,     0,             2,                new[] { 3 },    false, true,     new[] { 3 }),
        new(8,     1,             1,                new[] { 2, 3 }, true,  true,     new[] { 0, 2 }),
        new(9,     1,             2,                new[] { 2, 3 }, true,  true,     new[] { 4 }),
        new(10,    2,             2,                new[] { 2, 3 }, true,  true,     new[] { 1, 3 }),
    };

    /// <summary>The mission of a level, or null for a level outside 1..10.</summary>
    public static MissionRow? For(int level) => level >= 1 && level <= Rows.Length ? Rows[level - 1] : null;
}
