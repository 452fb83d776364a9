/*
 * Checks which sounds survive a scene change. The first test gives a small menu scene five sources
 * that differ in OutlivesScene, looping and whether they were stopped, switches to a scene with no
 * sources, and expects the surviving sounds as carried one-shots in the new scene's mixer. The
 * second test does the same through the real game, by restarting a level and looking for its
 * button click.
 */
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Game;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.UiAudio;

public class CarryOverTests : IDisposable
{
    // A clip of exactly one second.
    private static readonly AudioClip Second = new("click", Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.2f) * 0.5f).ToArray(), 22050);

    public CarryOverTests() => AudioOut.Reset();
    public void Dispose() => AudioOut.Reset();

    [Fact]
    public void Only_a_source_that_outlives_its_scene_plays_on_after_the_switch_from_where_it_had_got_to()
    {
        var sources = new Dictionary<string, AudioSource>();
        var w = new TestWorld(
            ("Menu", s =>
            {
                // Names serve as keys, so each source can be driven after the scene has been
                // built.
                AudioSource Make(string name, bool outlives, bool loop) =>
                    sources[name] = s.Create(name).AddComponent(new AudioSource { Clip = Second, Bus = AudioBus.Interface, OutlivesScene = outlives, Loop = loop });
                Make("click", true, false);
                Make("shot", true, false);
                Make("plain", false, false);
                Make("loop", true, true);
                Make("done", true, false);
            }),
            ("Level", _ => { }));
        w.Load("Menu");
        w.Frames(1);
        sources["click"].Play();
        // The half volume marks this shot: the one from "plain" plays at full volume, so the later
        // search by volume finds exactly one.
        sources["shot"].PlayOneShot(Second, 0.5f);
        sources["plain"].Play();
        sources["plain"].PlayOneShot(Second);
        sources["loop"].Play();
        sources["done"].Play();
        w.Frames(15);                       // 0.3 s in
        sources["done"].Stop();
        // The id is taken before the switch, so finding it again afterwards proves continuation
        // rather than a restart.
        long shotId = w.Scene.Service<AudioMixer>().OneShots.Single(o => o.Volume == 0.5f).Id;

        w.Runtime.LoadScene("Level");
        w.Frames(1);                        // the switch, and a frame of the new scene
        var heard = w.Scene.ServiceIfAny<AudioMixer>();
        Assert.NotNull(heard);              // the new scene has no source of its own, but the sounds need a mixer
        var shots = heard!.OneShots;
        Assert.Equal(2, shots.Count);       // the click and the one-shot; not the plain source, the loop or the stopped one
        // 15 frames of 0.02 s give 0.3 s, and the switch may add a little; a sound begun afresh
        // would be near zero.
        Assert.All(shots, o => Assert.InRange(o.Time, 0.3f, 0.36f));
        Assert.All(shots, o => Assert.True(o.Carried && o.Audible && o.Bus == AudioBus.Interface));
        Assert.Contains(shots, o => o.Id == shotId && o.Volume == 0.5f); // the same voice goes on, not a new start

        w.Frames(30);                       // 0.92 s
        Assert.Equal(2, heard.OneShots.Count);
        // Five more frames bring the sounds to about 1.02 s, just beyond the one-second clip.
        w.Frames(5);                        // past its end
        Assert.Empty(heard.OneShots);
    }

    [Fact]
    public void The_restart_click_of_a_level_is_still_sounding_once_the_level_has_started_again()
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false);
        host.Load(LaunchSetup.SceneFor(1));
        for (int i = 0; i < 5; i++) host.Step();
        var first = host.Scene;
        Game_Dailogue.instance!.Restart();
        // Stops at the first step that shows a new scene, with at most three allowed, so the click
        // is looked for before it can run out.
        for (int i = 0; i < 3 && ReferenceEquals(host.Scene, first); i++) host.Step();
        Assert.NotSame(first, host.Scene);
        var mixer = host.Scene.Service<AudioMixer>();
        // The instance is now read from the restarted level, and the clip is matched by name, so
        // the two levels need not share one clip object.
        Assert.Contains(mixer.OneShots, o => o.Carried && o.Audible && o.Clip.Name == Game_Dailogue.instance!.Buttonsound!.Name);
    }
}
