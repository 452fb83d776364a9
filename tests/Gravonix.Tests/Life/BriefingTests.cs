/*
 * Covers the mission briefing, the loading display between levels, and the size tags used in the
 * loading text. The briefing tests start a level through TapPlay and read StatementHandler's text
 * as game time passes, since typing depends on the clock. The loading test lets AutoplayBot win a
 * level, taps Next, and uses the replacement of Game_Dailogue.instance as the sign that the next
 * level has begun. The last two tests call RichText.TrySize directly.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Xunit;
using Gravonix.Game.State;
using static Gravonix.Tests.Fixtures.LevelFixture;

namespace Gravonix.Tests.Life;

public class BriefingTests
{
    /// <summary>
    /// TapPlay takes env before free; this order lets the tests leave env out.
    /// </summary>
    private static GameHost Start(MonsterKindChoice kind, int level, bool free = false, int env = 1) => TapPlay(kind, level, env, free);

    /// <summary>
    /// The wording depends on kind as well as level: Dino and Gorilla differ on level 2. The texts
    /// are compared exactly, down to the space before the full stop in the first row. In the last
    /// row free roam replaces the mission of level 10.
    /// </summary>
    [Theory]
    [InlineData(MonsterKindChoice.Dino, 2, false, "EAT 2 PEOPLE AND SUCCESS THE LEVEL .")]
    [InlineData(MonsterKindChoice.Gorilla, 2, false, "EAT 2 PEOPLE.")]
    [InlineData(MonsterKindChoice.Snake, 3, false, "EAT 2 PEOPLE AND ANIMALS.")]
    [InlineData(MonsterKindChoice.Dino, 1, false, "EAT 2 ANIMALS AND SUCCESS THE LEVEL.")]
    [InlineData(MonsterKindChoice.Gorilla, 9, false, "DESTROY 2 RADIATION SIGNAL BUILDINGS AND 1 RADIATION SIGNAL BUS.")]
    [InlineData(MonsterKindChoice.Snake, 10, true, "Go and Destroy the City.")]
    public void The_briefing_types_the_levels_mission_one_character_every_tenth_of_a_second(MonsterKindChoice kind, int level, bool free, string text)
    {
        using var host = Start(kind, level, free);
        var brief = host.Behaviour<StatementHandler>()!;
        Assert.True(brief.statementPanel!.ActiveSelf);
        Assert.False(Game_Dailogue.instance!.Controls!.ActiveSelf, "the controls wait for the briefing");
        double start = host.Runtime.Clock.Time;
        host.RunUntil(() => brief.missionTextMesh!.Text.Length >= 5, 5f);
        // The first characters took about half a second of game time (some typed before the play button froze the clock).
        Assert.StartsWith(text[..5], brief.missionTextMesh!.Text);
        // Enough for the whole text plus half a second: "EAT 2 PEOPLE." has 13 characters, so 1.8
        // seconds are run.
        host.RunSeconds(text.Length * 0.1f + 0.5f);
        Assert.Equal(text, brief.missionTextMesh.Text);
        // The flag is still true once the text is complete, so it cannot be read as "typing right
        // now".
        Assert.True(brief.isMissionTyping);
        host.RunSeconds(2f);
        Assert.Equal(text, brief.missionTextMesh.Text); // typed once
        Assert.True(host.Runtime.Clock.Time - start > text.Length * 0.1f - 0.6f);
    }

    [Fact]
    public void Dismissing_the_briefing_halfway_stops_the_typing_and_shows_the_controls()
    {
        using var host = Start(MonsterKindChoice.Dino, 6);
        var brief = host.Behaviour<StatementHandler>()!;
        host.RunSeconds(1f);
        var go = brief.statementPanel!.Transform.Find("Box/Go")!.GameObject.GetComponent<UiButton>()!;
        Assert.True(UiPointer.Tap(go));
        // Read after the tap, so it is the length at which typing stopped. One second gives about
        // ten characters, and the range leaves room for those typed during start-up.
        int typed = brief.missionTextMesh!.Text.Length;
        Assert.InRange(typed, 3, 20);
        Assert.False(brief.statementPanel.ActiveSelf);
        Assert.True(Game_Dailogue.instance!.Controls!.ActiveSelf);
        host.RunSeconds(3f);
        Assert.Equal(typed, brief.missionTextMesh.Text.Length);
    }

    [Fact]
    public void The_loading_display_shows_while_Next_loads_the_next_level_with_its_percentage_drawn_as_a_size()
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Gorilla, 1, 1, 1, false);
        host.Load(SceneNames.Game);
        var bot = new AutoplayBot(host);
        // The bot decides before the host steps, so its input counts in that same frame. The cap
        // makes a stuck bot fail the next assertion and not hang the test.
        for (int f = 0; f < 20_000 && bot.Outcome == AutoplayOutcome.Playing; f++) { bot.Think(); host.Step(); }
        Assert.Equal(AutoplayOutcome.Won, bot.Outcome);

        var hud = Game_Dailogue.instance!;
        var next = hud.CompletePanel!.Transform.Find("Box/Next")!.GameObject.GetComponent<UiButton>()!;
        Assert.True(UiPointer.Tap(next));
        host.RunSeconds(2f);
        // Two seconds after the tap the old level's controller is still the current one, so the
        // display being checked belongs to it.
        Assert.Same(hud, Game_Dailogue.instance);
        Assert.True(hud.load!.ActiveInHierarchy, "the loading display is on screen");
        Assert.True(hud.loadingSlider!.GameObject.ActiveInHierarchy && hud.loadingText!.GameObject.ActiveInHierarchy);
        Assert.InRange(hud.loadingSlider.Value, 0.1f, 0.3f);
        Assert.Matches(@"^<size=35>\d+%</size>$", hud.loadingText.Text);
        // The tag is split off: "<size=35>20%</size>" yields the words "20%" and the size 35.
        Assert.True(RichText.TrySize(hud.loadingText.Text, out var shown, out var size));
        Assert.Equal(35f, size);
        Assert.Matches(@"^\d+%$", shown);
        Assert.True(host.RunUntil(() => Game_Dailogue.instance != hud, 15f), "the next level starts once the bar is full");
    }

    /// <summary>
    /// The second row shows that words before the tag are kept and that the size may have a decimal
    /// part.
    /// </summary>
    [Theory]
    [InlineData("<size=35>40%</size>", "40%", 35f)]
    [InlineData("Loading <size=20.5>7%</size>", "Loading 7%", 20.5f)]
    public void A_size_tag_is_read_as_a_size_and_left_out_of_the_words(string text, string plain, float size)
    {
        Assert.True(RichText.TrySize(text, out var p, out var s));
        Assert.Equal(plain, p);
        Assert.Equal(size, s);
    }

    /// <summary>
    /// No tag, a size that is not a number, and an opening tag that is never closed. On failure the
    /// plain text is still set, to the unchanged input.
    /// </summary>
    [Theory]
    [InlineData("40%")]
    [InlineData("<size=big>40%</size>")]
    [InlineData("<size=35 40%")]
    public void Text_without_a_well_formed_size_tag_stays_as_it_is(string text)
    {
        Assert.False(RichText.TrySize(text, out var p, out _));
        Assert.Equal(text, p);
    }
}
