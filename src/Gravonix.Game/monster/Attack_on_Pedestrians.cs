using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Physics;
using Gravonix.Game.Audio;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;

namespace Gravonix.Game.Monster;

/// <summary>Direction of the knock a bitten victim gets.</summary>
public enum ForceDirection { Forward, Up_Farward, Up }

/// <summary>
/// The monster's mouth: eats the people and animals it touches (anything tagged "Male" or "Female").
/// Each bite gives 5 points, a cry and stamina, knocks the victim and hands it to its own death, counts
/// it toward the eat missions of levels 1 to 3 when its name is on one of the lists, and in those levels
/// makes the monster grow a little. The list entries are display objects carried by the monster (the
/// victim in its jaws), shown for two seconds after a bite of the same name.
/// </summary>
/// <remarks>
/// People and animals are zones that walk: the monster meets them as zone entries as well as contacts,
/// and one victim touching several of the monster's parts in the same step is one bite.
/// </remarks>
public class Attack_on_Pedestrians : Behaviour
{
    public const float BitePoints = 5f;
    /// <summary>What a bite is called in the rampage report's classes.</summary>
    public const string BiteClass = "Bite";
    /// <summary>Stamina a bite gives in levels 4 and up, in levels 1 and 2, and in level 3.</summary>
    public const float StaminaLate = 0.2f, StaminaEarly = 0.2f, StaminaLevel3 = 0.1f;
    /// <summary>Added to each axis of the monster's scale per bite in levels 1 to 3.</summary>
    public const float Growth = 0.001f;

    public ForceDirection forcedirection;
    /// <summary>Strength of the knock, also handed to the victim's own death handling.</summary>
    public float pushForce;
    /// <summary>Name of the last victim.</summary>
    public string checkName = "";
    public List<GameObject> animals = new();
    public List<GameObject> Pedestrians = new();
    public List<GameObject> Dinos = new();

    /// <summary>The head-up display (counters, stamina), wired by the scene builder.</summary>
    public Game_Dailogue? HeadUp;
    /// <summary>The scene's sound board (the cry of a bite), wired by the scene builder.</summary>
    public AudioHandler? SoundBoard;

    private GameObject? _lastVictim;
    private long _lastVictimStep = -1;
    /// <summary>The chosen kind and its current level, resolved on the first frame (level 0: no kind chosen).</summary>
    private int _level;

    protected override void OnFirstFrame()
    {
        var kind = KindTrack.Chosen();
        _level = kind == null ? 0 : kind.CurrentLevel;
        var live = RunState.Of(this).Live;
        live.pedestriansCount = 0;
        live.animalsCount = 0;
        live.busesCount = 0;
        live.buildingsCount = 0;
    }

    protected override void OnContact(Contact contact) => Bite(contact.Other);

    protected override void OnZoneEnter(GameObject other) => Bite(other);

    /// <summary>One bite of <paramref name="victim"/>, in the order the rules give.</summary>
    public void Bite(GameObject victim)
    {
        if (victim.Tag != NavMeshMovement.MaleTag && victim.Tag != NavMeshMovement.FemaleTag) return;
        long step = Scene.Runtime.Clock.PhysicsStepCount;
        if (victim == _lastVictim && step == _lastVictimStep) return;
        _lastVictim = victim; _lastVictimStep = step;

        var run = RunState.Of(this);
        var live = run.Live;
        live.AddScore(BitePoints, popUp: true, BiteClass, victim.Transform.Position);
        var board = SoundBoard;
        if (board.Alive()) board.HelpSource?.Play();

        var hud = HeadUp.Alive() ? HeadUp : null;
        if (_level >= 4) AddStamina(hud, StaminaLate);

        GetComponent<Animator>()?.SetTrigger(DinoController.AttackTrigger);

        victim.GetComponent<NavMeshMovement>()?.startragdoll(Transform, pushForce);

        checkName = victim.Name;
        CountMatches(animals, ref live.animalsCount, hud?.animalsText);
        CountMatches(Pedestrians, ref live.pedestriansCount, hud?.pedestriansText);
        CountMatches(Dinos, ref live.animalsCount, hud?.animalsText);

        switch (_level)
        {
            case 1:
                Grow(); AddStamina(hud, StaminaEarly);
                if (live.animalsCount >= live.totalTarget)
                {
                    live.animalsCount = live.totalTarget;
                    ShowCount(hud?.animalsText, live.animalsCount);
                    run.Play.checkTarget = true;
                }
                break;
            case 2:
                Grow(); AddStamina(hud, StaminaEarly);
                if (live.pedestriansCount >= live.totalTarget1)
                {
                    live.pedestriansCount = live.totalTarget1;
                    ShowCount(hud?.pedestriansText, live.pedestriansCount);
                    run.Play.checkTarget = true;
                }
                break;
            case 3:
                Grow(); AddStamina(hud, StaminaLevel3);
                if (live.animalsCount >= live.totalTarget && live.pedestriansCount >= live.totalTarget1)
                {
                    live.animalsCount = live.totalTarget;
                    live.pedestriansCount = live.totalTarget1;
                    ShowCount(hud?.animalsText, live.animalsCount);
                    ShowCount(hud?.pedestriansText, live.pedestriansCount);
                    run.Play.checkTarget = true;
                }
                break;
        }

        Knock(victim);
    }

    private void CountMatches(List<GameObject> list, ref int counter, Engine.UI.UiText? text)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (!entry.Alive() || entry.Name != checkName) continue;
            entry.SetActive(true);
            counter++;
            ShowCount(text, counter);
            CallLater(nameof(animalsDisable), 2f);
        }
    }

    private void Knock(GameObject victim)
    {
        var body = victim.GetComponent<RigidBody>();
        if (body == null) return;
        var fwd = Transform.Forward;
        var up = Transform.Up;
        switch (forcedirection)
        {
            case ForceDirection.Forward: body.AddForce(fwd * pushForce); break;
            case ForceDirection.Up_Farward: body.AddForce(fwd * pushForce + up * (pushForce / 2f)); break;
            case ForceDirection.Up: body.AddForce(up * pushForce); break;
            default: GameLog.Write("Direction :" + forcedirection); break;
        }
    }

    private void Grow() => Transform.LocalScale += new System.Numerics.Vector3(Growth);

    private static void AddStamina(Game_Dailogue? hud, float amount)
    {
        if (hud.Alive() && hud!.HealthBar != null) hud.HealthBar.FillAmount += amount;
    }

    private static void ShowCount(Engine.UI.UiText? text, int count)
    {
        text?.SetNumber(count);
    }

    /// <summary>Hides the display objects again (reached by name two seconds after a bite).</summary>
    public void animalsDisable()
    {
        for (int k = 0; k < animals.Count; k++)
        {
            Hide(animals, k);
            Hide(Pedestrians, k);
            Hide(Dinos, k);
            Hide(Dinos, 4);
        }
    }

    private static void Hide(List<GameObject> list, int k)
    {
        if (k < list.Count && list[k].Alive()) list[k].SetActive(false);
    }
}
