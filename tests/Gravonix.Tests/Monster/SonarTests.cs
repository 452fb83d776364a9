using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.Scenes;
using Gravonix.Game.Settings;
using Xunit;

namespace Gravonix.Tests.Monster;

public class SonarTests
{
    private static GameHost Start(int level)
    {
        var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, level, 1, false);
        host.Load(LaunchSetup.SceneFor(1));
        host.RunSeconds(1f);
        host.Behaviour<GameManager>(includeHidden: true)!.StartGame();
        host.RunFrames(5);
        return host;
    }

    private static void HeadBlows(GameHost host, MissionTarget target, int blows)
    {
        var head = host.Scene.Create("a head");
        head.Tag = "Head";
        for (int i = 0; i < blows; i++)
            host.Scene.ReportContact(target.GameObject, head, target.Transform.Position, Vector3.UnitZ, new Vector3(0, 0, -3));
    }

    [Fact]
    public void A_held_roar_marks_exactly_the_targets_left_and_the_people_and_animals_still_alive()
    {
        using var host = Start(10); // two buses and two buildings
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
        using var host = Start(4);
        var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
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
}
