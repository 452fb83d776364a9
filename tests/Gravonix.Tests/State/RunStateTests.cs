/*
 * Checks that the values of one run never leak into the next, and that scoring reaches everything
 * that shows it. The first test plays a game in one GameHost, pushes each public field of its
 * RunState and the static AudioOut settings off their start values, then opens a second host and
 * compares its state with known defaults and with a newly built RunState. Groups and Fields supply
 * that sweep by reflection. The second test follows a single AddScore call to its event, the
 * banked score, the HUD text and the floating text.
 */
using System.Reflection;
using Gravonix.Engine.Audio;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.State;

public class RunStateTests
{
    /// <summary>Every group of values a run keeps, by name.</summary>
    private static IEnumerable<(string Name, object Group)> Groups(RunState run) => new (string, object)[]
    {
        ("Live", run.Live), ("Play", run.Play), ("DinoShop", run.DinoShop), ("GorillaShop", run.GorillaShop),
        ("SnakeShop", run.SnakeShop), ("Menu", run.Menu),
    };

    /// <summary>
    /// Reflection picks up a newly added public field without a change here; properties and private
    /// fields are not seen. The scrambling loop writes a boxed int 4242 to whatever is not a bool,
    /// which reflection widens for a float but rejects with an exception for a type such as string.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(object group) =>
        group.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void A_second_run_in_the_same_process_starts_from_the_defaults_whatever_the_first_left()
    {
        using (var first = new GameHost())
        {
            LaunchSetup.Apply(first.Runtime, MonsterKindChoice.Gorilla, 3, 7, 1, free: false);
            first.Load(SceneNames.Game);
            first.RunFrames(30);
            Assert.NotNull(Game_Dailogue.instance);
            first.Run.Live.AddScore(42.5f, popUp: true);
            // Leave every value of the run somewhere else than where it started.
            foreach (var (_, group) in Groups(first.Run))
                foreach (var f in Fields(group))
                    f.SetValue(group, f.FieldType == typeof(bool) ? !(bool)f.GetValue(group)! : (object)4242);
            // These two are static, so they outlive the host object; either disposing the first
            // host or building the second has to put them back.
            AudioOut.Paused = true;
            AudioOut.MasterVolume = 0.25f;
        }

        using var second = new GameHost();
        var run = second.Run;
        // The defaults a fresh application has.
        Assert.Equal(0f, run.Live.Score);
        Assert.Equal(1, run.Live.currentlevel);
        Assert.Equal(0, run.Live.spawnPonits);
        Assert.True(run.Live.IsLive);
        Assert.False(run.Live.checkMovement);
        Assert.False(run.Live.PurchasedPlayer9);
        Assert.Equal(0, run.Live.totalTarget + run.Live.totalTarget1 + run.Live.points + run.Live.totalPoints);
        Assert.Equal(0, run.Live.pedestriansCount + run.Live.animalsCount + run.Live.busesCount + run.Live.buildingsCount);
        Assert.Equal(0, run.Play.currentscore + run.Play.currentLevelscore);
        Assert.False(run.Play.checkTarget || run.Play.checkPoints || run.Play.isGameOver || run.Play.ads || run.Play.cameraCheck);
        Assert.Equal(0, run.DinoShop.playerSelectionIndex + run.GorillaShop.playerSelectionIndex + run.SnakeShop.playerSelectionIndex);
        Assert.Equal(0, run.DinoShop.checkAnimal + run.GorillaShop.checkAnimal + run.SnakeShop.checkAnimal + run.Menu.score);
        Assert.Null(Game_Dailogue.instance);
        Assert.Null(FloatingPoint.instance);
        Assert.False(AudioOut.Paused);
        Assert.Equal(1f, AudioOut.MasterVolume);

        // And nothing else either: every value equals a fresh state's.
        var fresh = new RunState();
        // Both Groups calls yield the same order, so Zip pairs each group with its clean twin.
        // Names are collected rather than asserted one by one, so a failure lists all the
        // leftovers together.
        var left = new List<string>();
        foreach (var ((name, group), (_, clean)) in Groups(run).Zip(Groups(fresh)))
            foreach (var f in Fields(group))
                if (!Equals(f.GetValue(group), f.GetValue(clean))) left.Add(name + "." + f.Name);
        Assert.True(left.Count == 0, "left over from the first run: " + string.Join(", ", left));

        // The level the second run plays starts clean too.
        LaunchSetup.Apply(second.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false);
        second.Load(SceneNames.Game);
        second.RunFrames(3);
        // The run object was taken before the scene loaded, so this also needs the level to keep
        // using that same RunState.
        Assert.Equal(0, run.Play.currentscore);
        Assert.Equal(0, run.Live.busesCount);
    }

    [Fact]
    public void One_call_adds_the_points_and_every_listener_hears_it_once()
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 5, 1, free: true);
        host.Load(SceneNames.Game);
        host.RunFrames(3);
        // Subscribed only after the level has loaded and run three frames, so nothing scored
        // during start-up can reach the list.
        var heard = new List<ScoreChange>();
        host.Run.Live.ScoreChanged += heard.Add;

        host.Run.Live.AddScore(12.9f, popUp: true);

        Assert.Equal(new ScoreChange(12.9f, 12.9f, true), Assert.Single(heard));
        // No frame runs after AddScore, so the score, HUD and floating text must be updated within
        // the call. 12.9 is floored to 12 for the first two, while the floating text keeps
        // "+12.9".
        Assert.Equal(12, host.Run.Play.currentscore); // the display's bankable floor, at once
        var hud = (GameHandler)Game_Dailogue.instance!;
        Assert.Equal("12", hud.SText!.Text);
        Assert.Contains(FloatingPoint.instance!.floatingText, t => t != null && t.GameObject.ActiveSelf && t.Text == "+12.9");
    }
}
