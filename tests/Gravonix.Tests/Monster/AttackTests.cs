/*
 * Tests what an attack costs and sets off, and what death takes away, in a small monster world.
 * The health bar's fill serves as the stamina: in a mission an attack button spends a fifth of a
 * full bar, while free play and the breath attacks leave it alone. A press locks its button and
 * opens the hit zone until the controller's delay has passed, so the tests act, check at once, let
 * the time run and check again.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Monster;

public class AttackTests
{
    private const float Delay = 0.5f;

    /// <summary>
    /// Builds a world for one monster kind, in a mission or in free play. The preferences go in
    /// during setup, and the caller's extra setup runs last so that it can override these values.
    /// The bar is filled after the start, so the stamina given here is what the first attack finds.
    /// </summary>
    private static MonsterWorld Level(string kindFlag, bool mission, float stamina = 1f, Action<MonsterWorld.Setup>? more = null)
    {
        var w = MonsterWorld.Start(s =>
        {
            s.WithInput = false;
            s.Delay = Delay;
            s.Prefs[kindFlag] = 1;
            if (mission) s.Prefs[PrefKeys.ChallengeMode] = 1;
            more?.Invoke(s);
        });
        w.HealthBar.FillAmount = stamina;
        return w;
    }

    /// <summary>The monster's own button is its kind's second one: the dinosaur's list holds buttons 0 and 1, the gorilla's 2 and 3.</summary>
    private const int DinoButton = 1, GorillaButton = 3;

    [Fact]
    public void A_full_bar_gives_five_attacks_in_single_precision_and_the_sixth_shows_the_message()
    {
        using var w = Level(PrefKeys.DinoMode, mission: true);
        var button = w.AttackButtons[DinoButton];
        // These are the exact results of taking 0.2f away again and again in single precision.
        // Working out 1 - 3 * 0.2f in one go would give 0.39999998 instead of 0.40000004, so the
        // order of the arithmetic matters to the exact comparison below.
        float[] fills = { 0.8f, 0.6f, 0.40000004f, 0.20000003f };

        for (int press = 1; press <= 6; press++)
        {
            // The sixth press is taken and locks the button as well, although no attack follows;
            // lack of stamina shows in the message and not in a dead button.
            Assert.True(button.Click(), $"press {press}: the button takes the press");
            Assert.False(button.Interactable, $"press {press}: the button locks");
            Assert.False(button.Click(), $"press {press}: a second press while locked does nothing");
            Assert.True(w.AttackButtons[0].Interactable, "other variants' buttons are not touched");

            bool attacked = press <= 5;
            Assert.Equal(attacked, w.Animator.IsTriggerSet(DinoController.SimpleAttackTrigger));
            Assert.Equal(attacked, w.HitZone.Enabled);
            Assert.Equal(!attacked, w.Message.ActiveSelf);
            // The count adds up over the presses and stops at 5, since the refused sixth press
            // makes no roar.
            Assert.Equal(Math.Min(press, 5), w.Roar.StartCount);
            // After the fifth attack rounding leaves about 3e-8 in the bar rather than 0. That is
            // too little for a sixth attack, and the refused press must not change it.
            if (press <= 4) Assert.Equal(fills[press - 1], w.HealthBar.FillAmount);
            else Assert.InRange(w.HealthBar.FillAmount, 1e-8f, 1e-7f);
            // Nothing uses up the trigger in this test, so without the reset the sixth press would
            // still see the one from the fifth.
            w.Animator.ResetTrigger(DinoController.SimpleAttackTrigger);

            // The extra 0.04 s carries the clock safely past the delay, as a check right on the
            // boundary would depend on rounding of the frame times.
            w.Seconds(Delay + 0.04f);
            Assert.True(button.Interactable, $"press {press}: the button is back after the delay");
            Assert.False(w.HitZone.Enabled, $"press {press}: the hit zone closes after the delay");
            Assert.False(w.Message.ActiveSelf, $"press {press}: the message goes with the delay");
        }
    }

    [Fact]
    public void The_gorilla_hammer_punch_follows_the_first_four_attacks_of_a_full_bar()
    {
        GameObject template = null!;
        using var w = Level(PrefKeys.GorillaMode, mission: true, more: s => s.Extra = (scene, world) =>
        {
            // The template is inactive and turned 30 degrees, so an active punch with the same
            // turn must be a copy that kept the template's rotation.
            template = scene.Create("HammerPunch", active: false);
            template.Transform.EulerAngles = new Vector3(0, 30, 0);
        });
        w.Dino.HammerPunch = template;
        w.Dino.ParticlePos = w.Scene.Create("ParticlePos", new Vector3(0, 0, 4)).Transform;
        // Replaces the helper's 0.5 s. Each round below lasts 2.08 s, which is longer than 1.5 s,
        // so the button is free again for the next press.
        w.Dino.Delay = 1.5f;

        var punched = new List<bool>();
        for (int press = 1; press <= 6; press++)
        {
            Assert.True(w.AttackButtons[GorillaButton].Click());
            w.Seconds(1.04f);
            var punch = w.Dino.getParticle;
            // The field may be null, or still refer to a punch already removed, so Alive() is
            // asked first. The template itself does not count as a punch.
            bool live = punch.Alive() && punch != template && punch.ActiveInHierarchy;
            punched.Add(live);
            if (live)
            {
                Assert.Equal(new Vector3(0, 0, 4), punch!.Transform.Position);
                Assert.Equal(30f, punch.Transform.EulerAngles.Y, 3);
            }
            // The second look comes 2.08 s after the press, when a punch seen at 1.04 s must be
            // gone.
            w.Seconds(1.04f);
            Assert.False(w.Dino.getParticle.Alive() && w.Dino.getParticle != template, "a punch lasts one second");
        }
        // The punch stops one press earlier than the attacks do: a full bar pays for five attacks,
        // but the fifth brings no punch.
        Assert.Equal(new[] { true, true, true, true, false, false }, punched);
    }

    [Fact]
    public void In_free_play_an_attack_costs_nothing_and_a_gorilla_throws_no_punch()
    {
        // A stamina of 0.1 is less than the 0.2 an attack costs in a mission, so the press would
        // be refused there. Going through here shows that free play does not ask for stamina.
        using var w = Level(PrefKeys.GorillaMode, mission: false, stamina: 0.1f);
        // Template and position are both supplied, so a missing punch cannot be put down to
        // missing setup.
        w.Dino.HammerPunch = w.Scene.Create("HammerPunch", active: false);
        w.Dino.ParticlePos = w.Monster.Transform;

        Assert.True(w.AttackButtons[GorillaButton].Click());
        Assert.True(w.Animator.IsTriggerSet(DinoController.SimpleAttackTrigger));
        Assert.True(w.HitZone.Enabled);
        Assert.Equal(1, w.Roar.StartCount);
        Assert.False(w.AttackButtons[GorillaButton].Interactable);
        Assert.Equal(0.1f, w.HealthBar.FillAmount);

        w.Seconds(1.2f);
        Assert.Null(w.Dino.getParticle);
        Assert.True(w.AttackButtons[GorillaButton].Interactable);
        Assert.False(w.HitZone.Enabled);
        Assert.Equal(0.1f, w.HealthBar.FillAmount);
    }

    [Fact]
    public void The_breath_attack_makes_its_effect_at_the_mouth_and_leaves_stamina_and_button_alone()
    {
        using var w = Level(PrefKeys.DinoMode, mission: true, stamina: 0.5f);
        var fire = w.Scene.Create("Fire", active: false);
        var mouth = w.Scene.Create("Mouth", new Vector3(0, 3, 2.5f), w.Monster.Transform);
        mouth.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        w.Dino.Fire = fire;
        w.Dino.point = mouth;
        // The log is shared static state; lines left by earlier tests would spoil the count below.
        GameLog.ClearRecent();

        w.Dino.Atack();
        var effect = w.Dino.AttackingEffect;
        Assert.NotNull(effect);
        Assert.NotSame(fire, effect);
        Assert.True(effect!.ActiveInHierarchy);
        // The mouth hangs on the monster, so this compares world position and turn, not the local
        // values it was given.
        Assert.Equal(new Vector3(0, 3, 2.5f), effect.Transform.Position);
        Assert.Equal(90f, effect.Transform.EulerAngles.Y, 3);
        Assert.Contains("Instantiae", GameLog.RecentLines());
        Assert.True(w.Animator.IsTriggerSet(DinoController.AttackTrigger));
        Assert.True(w.HitZone.Enabled);
        Assert.Equal(1, w.Roar.StartCount);

        w.Dino.Atack2();
        Assert.True(w.Animator.IsTriggerSet(DinoController.Attack2Trigger));
        // The count is still 1 after Atack2, so the second attack sets its trigger without making
        // another effect.
        Assert.Equal(1, GameLog.RecentLines().Count(l => l == "Instantiae"));

        // A button attack in this mission would have left 0.3 and locked the button.
        Assert.Equal(0.5f, w.HealthBar.FillAmount);
        Assert.True(w.AttackButtons[0].Interactable);
        w.Seconds(Delay + 0.04f);
        Assert.False(w.HitZone.Enabled);
        Assert.False(effect.IsRemoved, "the effect stays; it is not this controller's to remove");
    }

    [Fact]
    public void Death_hides_the_controls_and_removes_the_input_and_the_controller_at_the_end_of_the_frame()
    {
        GameObject controls = null!, fireFx = null!;
        GameManager flow = null!;
        using var w = MonsterWorld.Start(s => s.Extra = (scene, _) =>
        {
            controls = scene.Create("Controls");
            fireFx = scene.Create("fireFx");
            flow = scene.Create("GameManager", active: false).AddComponent<GameManager>();
        });
        // The failure flow hangs on the Died event, so it must be subscribed before Die is called.
        w.Dino.Died += flow.OnFailAfter;
        w.Dino.Controls = controls;
        w.Dino.fireFx = fireFx;
        // Flying and attacking first puts the death in the middle of both, so gravity must be on
        // afterwards and the running attack must not cause a fault.
        w.Dino.ForceFly();
        w.Dino.AttackSimple();

        w.Dino.Die();
        Assert.True(w.Dino.dead);
        Assert.False(controls.ActiveSelf);
        Assert.False(fireFx.ActiveSelf);
        Assert.True(w.Body.UseGravity);
        Assert.True(w.Animator.IsTriggerSet(DinoController.DeadTrigger));
        // Removal waits for the end of the frame: right after Die the component can still be
        // found, and one frame later it is gone while the rigid body stays.
        Assert.NotNull(w.Monster.GetComponent<DinoController>());
        Assert.True(flow.IsCallPending(nameof(GameManager.OnFail)), "the failure flow is on its way");

        w.Frames(1);
        Assert.Null(w.Monster.GetComponent<DinoController>());
        Assert.Null(w.Monster.GetComponent<DinoInput>());
        Assert.NotNull(w.Monster.GetComponent<Gravonix.Engine.Physics.RigidBody>());
        Assert.Equal(0, w.Runtime.FaultCount);
    }
}
