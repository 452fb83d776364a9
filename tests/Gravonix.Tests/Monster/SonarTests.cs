using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.Settings;
using Gravonix.Engine.Rendering;
using Xunit;
using static Gravonix.Tests.Fixtures.LevelFixture;

namespace Gravonix.Tests.Monster;

public class SonarTests
{
    private static Transform MonsterOf(GameHost host) =>
        host.Behaviour<GameHandler>(includeHidden: true)!.ChosenSetup!.ChosenMonster!.Transform;

    /// <summary>Puts the monster on the spot of the city farthest from every given point (the sonar answers only when what is left is far).</summary>
    private static void StandFarFrom(GameHost host, IEnumerable<Vector3> points)
    {
        var pts = points.ToList();
        float size = host.Scene.FindBehaviour<CityPlan>()!.Layout.Size;
        Vector3 best = default;
        float bestGap = -1f;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
            {
                var p = new Vector3(size * i / 8f, 0, size * j / 8f);
                float gap = pts.Min(q => Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)));
                if (gap > bestGap) { bestGap = gap; best = p; }
            }
        var monster = MonsterOf(host);
        monster.Position = new Vector3(best.X, monster.Position.Y, best.Z);
    }

    [Fact]
    public void A_held_roar_marks_exactly_the_targets_left_and_the_people_and_animals_still_alive()
    {
        using var host = Play(10); // two buses and two buildings
        var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
        var shown = sonar.Targets.Where(t => t.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(4, shown.Count);
        Assert.True(sonar.Targets.Count > shown.Count, "the other missions' targets are in the scene too, hidden");

        // One building down, another only shaken; one person eaten.
        var tower = shown.OfType<missionSuccess1>().First();
        HeadBlows(host, tower, MissionTarget.DestroyingBlow);
        HeadBlows(host, shown.OfType<missionSuccess>().First(), 2);
        var eaten = sonar.Edible.First(p => p.GameObject.ActiveInHierarchy);
        eaten.delayragdoll();
        host.RunFrames(1);
        StandFarFrom(host, shown.Where(t => t != tower).Select(t => t.Transform.Position));

        // A tap is not a roar; a hold is.
        host.Input.Tap(SonarRoar.Control);
        host.RunFrames(3);
        Assert.Empty(sonar.Found);
        host.Input.Hold(SonarRoar.Control);
        host.RunSeconds(SonarRoar.HoldSeconds + 0.1f);
        host.Input.Release(SonarRoar.Control);

        var expected = shown.Where(t => t != tower).Cast<Behaviour>()
            .Concat(sonar.Edible.Where(p => p != eaten && p.GameObject.ActiveInHierarchy && p.IsLive)).ToHashSet();
        Assert.Equal(expected, sonar.Found.ToHashSet());
        Assert.Equal(sonar.Found.Count, sonar.Found.Distinct().Count());
        var picture = host.Scene.Service<SonarPicture>();
        Assert.True(picture.Showing);
        Assert.Equal(3, picture.Marks.Count(m => m.IsTarget));

        // The marks last three seconds; something broken meanwhile loses its mark at once.
        var bus = shown.OfType<missionSuccess>().Last();
        HeadBlows(host, bus, MissionTarget.DestroyingBlow);
        host.RunFrames(1);
        Assert.Equal(2, picture.Marks.Count(m => m.IsTarget));
        // A mission kill freezes the game for a blink, so the marks' three seconds of game time take a little longer.
        host.RunSeconds(SonarRoar.MarkSeconds + 0.5f);
        Assert.False(picture.Showing);
        Assert.Empty(picture.Marks);
    }

    [Fact]
    public void The_sonar_waits_twenty_seconds_of_game_time_and_is_silent_when_turned_off()
    {
        using var host = Play(4);
        var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
        StandFarFrom(host, sonar.Targets.Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Transform.Position));
        Assert.True(sonar.Roar());
        Assert.False(sonar.Roar());
        host.RunSeconds(SonarRoar.Cooldown - 1f);
        Assert.False(sonar.Roar());
        // Real time going by in a pause does not count.
        host.Runtime.Clock.TimeScale = 0f;
        host.RunSeconds(5f);
        Assert.False(sonar.Roar());
        host.Runtime.Clock.TimeScale = 1f;
        host.RunSeconds(1.1f);
        Assert.True(sonar.Roar());

        host.RunSeconds(SonarRoar.Cooldown + 1f);
        new GameSettings(host.Store).SonarRoar = false;
        Assert.False(sonar.Roar());
        host.Input.Hold(SonarRoar.Control);
        host.RunSeconds(1f);
        Assert.False(host.Scene.Service<SonarPicture>().Showing);
        Assert.Equal(0f, sonar.CooldownLeft);
    }

    [Fact]
    public void The_sonar_only_answers_when_what_is_left_to_find_is_far_and_the_button_says_why_not()
    {
        // A destroy mission: the bus decides, however many people stand about.
        using var host = Play(4);
        var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
        var look = host.Behaviour<SonarButton>(includeHidden: true)!;
        var bus = sonar.Targets.Single(t => t.GameObject.ActiveInHierarchy);
        var monster = MonsterOf(host);
        var cases = new (float Metres, SonarAnswer Answer)[] { (10f, SonarAnswer.Near), (sonar.NearDistance - 1f, SonarAnswer.Near), (sonar.NearDistance + 5f, SonarAnswer.Ready) };
        foreach (var (metres, answer) in cases)
        {
            var at = bus.Transform.Position;
            monster.Position = new Vector3(at.X + metres, monster.Position.Y, at.Z);
            host.RunFrames(1);
            Assert.Equal(answer, sonar.Answer());
            Assert.Equal(answer == SonarAnswer.Ready ? Color32.White : SonarButton.Dim, look.Button!.NormalColor);
        }

        // Near: a held roar is refused, finds nothing, and the note beside the dimmed button says why.
        monster.Position = bus.Transform.Position + new Vector3(15f, 0, 0);
        host.RunFrames(1);
        host.Input.Hold(SonarRoar.Control);
        host.RunSeconds(SonarRoar.HoldSeconds + 0.1f);
        host.Input.Release(SonarRoar.Control);
        Assert.Empty(sonar.Found);
        Assert.Equal(0f, sonar.CooldownLeft);
        Assert.True(look.Note!.ActiveSelf);
        Assert.Equal(SonarButton.Why(SonarAnswer.Near, 0), look.NoteText!.Text);

        // Far: the same hold roars and marks the bus; then the button rests, dimmed, and says for how long on hover.
        StandFarFrom(host, new[] { bus.Transform.Position });
        host.RunSeconds(2.5f);
        Assert.False(look.Note.ActiveSelf);
        host.Input.Hold(SonarRoar.Control);
        host.RunSeconds(SonarRoar.HoldSeconds + 0.1f);
        host.Input.Release(SonarRoar.Control);
        Assert.Contains(bus, sonar.Found);
        Assert.Equal(SonarAnswer.Waiting, sonar.Answer());
        look.Button!.Hovered = true;
        host.RunFrames(1);
        Assert.True(look.Note.ActiveSelf);
        Assert.StartsWith("The sonar rests: ", look.NoteText.Text);

        // Turned off in the settings: no button at all.
        new GameSettings(host.Store).SonarRoar = false;
        host.RunFrames(1);
        Assert.False(look.Button.GameObject.ActiveSelf);
        Assert.False(look.Note.ActiveSelf);
    }

    [Fact]
    public void Without_mission_targets_the_nearest_person_or_animal_decides()
    {
        using var host = Play(1); // eat animals: no buses or towers
        var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
        var monster = MonsterOf(host);
        var someone = sonar.Edible.First(p => SonarRoar.Alive(p));
        monster.Position = someone.Transform.Position + new Vector3(3f, 0, 0);
        host.RunFrames(1);
        Assert.Equal(SonarAnswer.Near, sonar.Answer());
        Assert.False(sonar.Roar());

        // Everyone within a wide circle eaten: what is left is far, and the roar marks exactly the living.
        var here = monster.Position;
        foreach (var p in sonar.Edible.Where(p => SonarRoar.Alive(p) && Vector2.Distance(new(p.Transform.Position.X, p.Transform.Position.Z), new(here.X, here.Z)) < sonar.NearDistance + 40f))
            p.delayragdoll();
        host.RunFrames(1);
        Assert.Equal(SonarAnswer.Ready, sonar.Answer());
        Assert.True(sonar.Roar());
        Assert.Equal(sonar.Edible.Where(SonarRoar.Alive).Cast<Behaviour>().ToHashSet(), sonar.Found.ToHashSet());
    }

    [Fact]
    public void The_roar_is_refused_while_the_monster_takes_no_orders_in_the_briefing_and_in_the_hunters_grip()
    {
        using var host = Play(5, readBriefing: false);
        var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
        sonar.NearDistance = 0f; // how far the targets are is not what this is about
        var enemy = host.Behaviour<EnemyAI>()!;
        var monster = MonsterOf(host);
        void HeldRoarIsRefused(string when)
        {
            Assert.Equal(SonarAnswer.Held, sonar.Answer());
            host.Input.Hold(SonarRoar.Control);
            host.RunSeconds(SonarRoar.HoldSeconds * 3f);
            host.Input.Release(SonarRoar.Control);
            Assert.False(sonar.Roar(), when);
            Assert.Empty(sonar.Found);
            Assert.Equal(0f, sonar.CooldownLeft);
            Assert.False(host.Scene.Service<SonarPicture>().Showing, when);
        }

        HeldRoarIsRefused("the briefing is up");
        host.Behaviour<StatementHandler>(includeHidden: true)!.startMission();
        host.RunFrames(2);
        Assert.Equal(SonarAnswer.Ready, sonar.Answer());

        monster.Position = enemy.Transform.Position with { Y = monster.Position.Y };
        Assert.True(host.RunUntil(() => enemy.Seizures > 0, 1f), "the monster in reach is seized");
        HeldRoarIsRefused("in the hunter's grip");
    }
}
