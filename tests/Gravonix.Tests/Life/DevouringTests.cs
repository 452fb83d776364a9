/*
 * Covers what happens when the monster touches something edible: counters, score, stamina, growth
 * and mission targets. Each test builds a LifeWorld, chooses a mode and level, adds a mouth with
 * three lists of names, and then calls Touch on victims. Results are read from w.Live, the Hud and
 * the victims themselves. A victim's tag decides whether it is eaten, while its name decides which
 * counter goes up.
 */
using System.Numerics;
using Gravonix.Engine.Physics;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Life;

public class DevouringTests
{
    private static readonly string[] AnimalNames = { "Cow", "Sheep", "Deer" };
    /// <summary>
    /// The order matters: "Woman" is at index 1, and the eating test expects Pedestrians[1] to show
    /// in the jaws.
    /// </summary>
    private static readonly string[] PeopleNames = { "Man", "Woman", "Tourist" };
    /// <summary>
    /// These count as animals, so they also help to meet the animal target.
    /// </summary>
    private static readonly string[] DinoNames = { "Raptor", "Compy", "Dilo", "Gallimimus", "Oviraptor" };

    [Fact]
    public void Eating_counts_only_the_names_on_the_lists_and_every_bite_gives_five_points()
    {
        var w = new LifeWorld();
        w.Choose(PrefKeys.DinoMode, PrefKeys.CurrentLevel, 5);
        var mouth = w.Mouth(AnimalNames, PeopleNames, DinoNames);
        // The stranger and the untagged cow pull the two rules apart: the first scores without
        // being counted, and the second does neither although its name is listed.
        foreach (var (name, tag) in new[] { ("Cow", "Female"), ("Raptor", "Male"), ("Woman", "Female"), ("Stranger", "Male"), ("Cow", "Untagged") })
        {
            w.Touch(w.Victim(name, tag));
            w.Frames(1);
        }
        Assert.Equal(2, w.Live.animalsCount);     // the cow and the small dinosaur
        Assert.Equal(1, w.Live.pedestriansCount); // the woman; the stranger matches no list
        Assert.Equal(20f, w.Live.Score);          // four tagged bites; the untagged cow is not eaten
        Assert.Equal("1", w.Hud.pedestriansText!.Text);
        Assert.True(mouth.Pedestrians[1].ActiveSelf, "the eaten woman shows in the jaws");
        // She was still visible after the later touches; the jaws must be empty 2.1 seconds on.
        w.RunFor(2.1f);
        Assert.False(mouth.Pedestrians[1].ActiveSelf);
    }

    /// <summary>
    /// Level 3 stands out: its bite adds 0.1 where the other rows add 0.2, so the bar ends at 0.4
    /// and not 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0.3f + 0.2f)]
    [InlineData(2, 0.3f + 0.2f)]
    [InlineData(3, 0.3f + 0.1f)]
    [InlineData(4, 0.3f + 0.2f)]
    [InlineData(9, 0.3f + 0.2f)]
    public void A_bite_gives_back_stamina_by_level(int level, float expected)
    {
        var w = new LifeWorld();
        w.Choose(PrefKeys.GorillaMode, PrefKeys.CurrentLevelTwo, level);
        w.Mouth(AnimalNames, PeopleNames, DinoNames);
        // Taken before the bite, so growth can be measured as a difference.
        var scale = w.Monster.Transform.LocalScale;
        w.Touch(w.Victim("Sheep", "Female"));
        Assert.Equal(expected, w.Hud.HealthBar!.FillAmount, 4);
        float grown = w.Monster.Transform.LocalScale.X - scale.X;
        // Growth happens on levels 1 to 3 only. Five decimals are needed, because 0.001 would
        // round to zero at two.
        Assert.Equal(level <= 3 ? 0.001f : 0f, grown, 5);

        // Ten more bites would carry the bar far past full: from 0.5, steps of 0.2 would reach
        // 2.5. It must stop at 1.
        for (int i = 0; i < 10; i++) w.Touch(w.Victim("Sheep" + i, "Female"));
        Assert.Equal(1f, w.Hud.HealthBar.FillAmount);
    }

    /// <summary>
    /// Level 1 wants two animals, level 2 two people, level 3 two of both. Man, Woman and Deer
    /// therefore fail level 3, being one animal short.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Cow" }, false)]
    [InlineData(1, new[] { "Cow", "Compy" }, true)]
    [InlineData(2, new[] { "Cow", "Cow", "Man" }, false)]
    [InlineData(2, new[] { "Man", "Woman" }, true)]
    [InlineData(3, new[] { "Man", "Woman", "Deer" }, false)]
    [InlineData(3, new[] { "Man", "Deer", "Woman", "Raptor" }, true)]
    public void The_eat_targets_win_levels_1_to_3(int level, string[] eaten, bool met)
    {
        var w = new LifeWorld();
        w.Choose(PrefKeys.SnakeMode, PrefKeys.CurrentLevelThree, level);
        var row = MissionTable.For(level)!;
        // The targets are copied from the mission table by hand and must be in place before the
        // first bite is judged against them.
        w.Live.totalTarget = row.TotalTarget;
        w.Live.totalTarget1 = row.TotalTarget1;
        w.Mouth(AnimalNames, PeopleNames, DinoNames);
        foreach (var n in eaten) { w.Touch(w.Victim(n, "Male")); w.Frames(1); }
        Assert.Equal(met, w.Run.Play.checkTarget);
        if (met && level == 1)
        {
            w.Touch(w.Victim("Sheep", "Female"));
            Assert.Equal(2, w.Live.animalsCount); // held at the target
        }
    }

    [Fact]
    public void A_victim_with_a_body_is_knocked_and_handed_to_its_own_death_one_without_is_only_handed_over()
    {
        var w = new LifeWorld();
        w.Choose(PrefKeys.DinoMode, PrefKeys.CurrentLevel, 6);
        var mouth = w.Mouth(AnimalNames, PeopleNames, DinoNames);
        mouth.forcedirection = Gravonix.Game.Monster.ForceDirection.Up;
        mouth.pushForce = 100f;
        var ped = w.Pedestrian();
        // With gravity off and a mass of 1, the upward speed checked below can come only from the
        // push.
        var body = ped.GameObject.AddComponent(new RigidBody { Mass = 1f, UseGravity = false });
        w.Frames(1);
        w.Touch(ped.GameObject);
        Assert.True(body.Velocity.Y > 1.9f, $"knocked upward ({body.Velocity})");
        w.Frames(1);
        Assert.False(ped.IsLive);

        // This victim gets no RigidBody, so there is nothing to push and only its death is
        // checked.
        var bare = w.Pedestrian("Woman", "Female");
        w.Touch(bare.GameObject);
        w.Frames(1);
        Assert.False(bare.IsLive);
    }

    [Fact]
    public void One_victim_touching_two_parts_of_the_monster_in_one_step_is_one_bite()
    {
        var w = new LifeWorld();
        w.Choose(PrefKeys.DinoMode, PrefKeys.CurrentLevel, 5);
        w.Mouth(AnimalNames, PeopleNames, DinoNames);
        var v = w.Victim("Man");
        // No frame runs between the touches, so they fall in the same step. The second must add
        // nothing: 5 points and one person, not 10 and two.
        w.Touch(v); w.Touch(v);
        Assert.Equal(5f, w.Live.Score);
        Assert.Equal(1, w.Live.pedestriansCount);
    }
}
