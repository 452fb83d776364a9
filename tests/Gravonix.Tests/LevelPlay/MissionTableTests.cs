/*
 * Checks what loading a level does to its mission: targets, points, visible objects and texts.
 * Rows feeds the theory, which builds a fresh LevelWorld for each mix of monster kind and starting
 * visibility, puts marker values into the shared TestRun.Live, loads, runs one frame and compares.
 * A marker that survives shows that the level left that value alone. The second test uses the same
 * world to separate what happens during the load from what happens in the first frame.
 */
using Gravonix.Engine.UI;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.LevelPlay;

public class MissionTableTests
{
    /// <summary>
    /// Must differ from the targets in Rows (0, 1 and 2), or a level that wrote the value could not
    /// be told from one that left it.
    /// </summary>
    private const int Untouched = 7; // targets left by an earlier level
    /// <summary>
    /// Reaches the points text as well: levels 4 to 10 expect "0 / 9" because they keep this 9,
    /// while levels 1 to 3 reset it and expect "0 / 0".
    /// </summary>
    private const int UntouchedPoints = 9;

    /// <summary>
    /// Objects whose visibility before the load follows startShown. The other names checked have
    /// fixed starting states, set in the theory.
    /// </summary>
    private static readonly string[] MissionParts =
    {
        "Target0", "Target1", "Target2", "Target3", "CheckTarget0", "CheckTarget1",
        "Group0", "Group1", "Group2", "Group3", "Group4",
    };

    /// <summary>
    /// level (-1 = free roam), expected targets (null = untouched), objects shown, objects hidden,
    /// expected target texts and points text ("-" = untouched).
    /// Everything not named keeps the state the scene gave it.
    /// </summary>
    public static TheoryData<int, int?, int?, string, string, string, string, string> Rows => new()
    {
        { 0,  null, null, "StaminaBar", "", "-", "-", "-" },
        { 1,  2, 0, "StaminaBar Target0 CheckTarget0", "CheckTarget1", "2", "-", "0 / 0" },
        { 2,  0, 2, "StaminaBar Target1 CheckTarget1", "CheckTarget0", "-", "2", "0 / 0" },
        { 3,  2, 2, "StaminaBar Target0 Target1 CheckTarget0 CheckTarget1", "", "2", "2", "0 / 0" },
        { 4,  1, 0, "StaminaBar Target2 CheckTarget0 Group0", "CheckTarget1 PointsBar", "1", "-", "0 / 9" },
        { 5,  2, 0, "StaminaBar Target2 CheckTarget0 Group1", "CheckTarget1 PointsBar", "2", "-", "0 / 9" },
        { 6,  0, 1, "StaminaBar Target3 CheckTarget1 Group2", "CheckTarget0 PointsBar", "-", "1", "0 / 9" },
        { 7,  0, 2, "StaminaBar Target3 CheckTarget1 Group3", "CheckTarget0 PointsBar", "-", "2", "0 / 9" },
        { 8,  1, 1, "StaminaBar Target2 Target3 CheckTarget0 CheckTarget1 Group0 Group2", "PointsBar", "1", "1", "0 / 9" },
        { 9,  1, 2, "StaminaBar Target2 Target3 CheckTarget0 CheckTarget1 Group4", "PointsBar", "1", "2", "0 / 9" },
        { 10, 2, 2, "StaminaBar Target2 Target3 CheckTarget0 CheckTarget1 Group1 Group3", "PointsBar", "2", "2", "0 / 9" },
        { 11, null, null, "StaminaBar", "", "-", "-", "-" },
        { -1, null, null, "", "StaminaBar LevelingBar InfoButton PointsBar Group1 Group3 Target2 Target3 CheckTarget0 CheckTarget1", "-", "-", "-" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_level_configures_its_mission_for_every_kind_and_only_shows_what_its_row_lists(
        int level, int? target, int? target1, string shown, string hidden, string targetText, string target1Text, string pointsText)
    {
        // Dropping empty entries turns an empty column into an empty set; otherwise it would hold
        // one empty name.
        var shownSet = shown.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var hiddenSet = hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        string[] kinds = { "dino", "gorilla", "snake" };
        // Both starting states are needed: a part wrongly hidden by a level would go unnoticed if
        // it had started hidden.
        for (int kind = 0; kind < 3; kind++)
        foreach (bool startShown in new[] { false, true })
        {
            var w = new LevelWorld();
            w.Options.MissionPartsShown = startShown;
            bool free = level < 0;
            // Free roam is chosen on top of level 3, whose own row has targets 2 and 2. Expecting
            // 7 and 7 here proves that free roam ignores the level number.
            w.Choose(kind, free ? 3 : level, freeRoam: free);
            // Seeded before Load, so whatever the level writes replaces the markers.
            TestRun.Live.totalTarget = Untouched;
            TestRun.Live.totalTarget1 = Untouched;
            TestRun.Live.totalPoints = UntouchedPoints;
            w.Load();
            w.Frames(1);

            string where = $"{kinds[kind]}, level {(free ? "free roam" : level.ToString())}, mission parts starting {(startShown ? "shown" : "hidden")}";
            Assert.Equal(target ?? Untouched, TestRun.Live.totalTarget);
            Assert.Equal(target1 ?? Untouched, TestRun.Live.totalTarget1);
            Assert.Equal(level is >= 1 and <= 3 ? 0 : UntouchedPoints, TestRun.Live.totalPoints);

            var start = new Dictionary<string, bool> { ["StaminaBar"] = false, ["PointsBar"] = true, ["LevelingBar"] = true, ["InfoButton"] = true };
            foreach (var part in MissionParts) start[part] = startShown;
            foreach (var (name, before) in start)
            {
                // A listed name has a fixed outcome and any other keeps its start. At level 1,
                // CheckTarget1 ends hidden either way, while Target1 is in neither column and
                // stays as startShown left it.
                bool expected = shownSet.Contains(name) || (!hiddenSet.Contains(name) && before);
                Assert.True(expected == w.On(name), $"{where}: {name} should be {(expected ? "shown" : "hidden")}");
            }

            Assert.Equal(targetText, w.Text("TotalTargetText"));
            Assert.Equal(target1Text, w.Text("TotalTarget1Text"));
            Assert.Equal(pointsText, w.Text("PointsText"));

            // The bar takes the kind's pictures whatever the level.
            Assert.Equal(kinds[kind] + "-stamina", w.Obj("StaminaBar").GetComponent<UiImage>()!.Picture);
            Assert.Equal(kinds[kind] + "-bar", w.Obj("HealthBar").GetComponent<UiImage>()!.Picture);
        }
    }

    [Fact]
    public void The_head_up_controller_publishes_itself_clears_the_points_and_keeps_the_screen_awake()
    {
        var w = new LevelWorld().Choose(0, 3);
        TestRun.Live.points = 12;
        w.Load();
        Assert.Same(w.Hud, Gravonix.Game.LevelPlay.Game_Dailogue.instance);
        Assert.Equal(0, TestRun.Live.points);
        // Still false after the load: the request to stay awake comes with the first frame.
        Assert.False(w.Platform.KeepScreenAwake);
        w.Frames(1);
        Assert.True(w.Platform.KeepScreenAwake);
        // Only the chosen kind's set-up group was shown.
        Assert.True(w.Shown("DinoSelection"));
        Assert.False(w.Shown("GorillaSelection"));
        Assert.False(w.Shown("SnakeSelection"));
    }
}
