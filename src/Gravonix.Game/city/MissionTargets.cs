using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;

namespace Gravonix.Game.City;

/// <summary>
/// A marked target of a destroy mission. It wobbles on the first four blows of the monster's head; the
/// fifth destroys it: 100 points, one more on the mission counter, the success check, an explosion, and
/// the object is gone three seconds later. Later blows only wobble it, so it counts once.
/// </summary>
public abstract class MissionTarget : StrikeTarget
{
    /// <summary>The blow that destroys a target.</summary>
    public const int DestroyingBlow = 5;
    private const float MissionPoints = 100f;

    /// <summary>Adds one to this target's mission counter and returns the new count.</summary>
    protected abstract int CountOne(Globalscript live);

    /// <summary>The head-up counter text of this kind of target.</summary>
    protected abstract UiText? CounterText(Game_Dailogue hud);

    protected override void OnContact(Contact c)
    {
        if (c.OtherTag != CityTags.Head) return;
        AttackingHit += 1;
        if (AttackingHit != DestroyingBlow)
        {
            BuildingRotation();
            return;
        }

        var live = RunState.Of(this).Live;
        live.AddScore(MissionPoints, popUp: false, ClassName, Transform.Position); // mission targets show no pop-up
        int count = CountOne(live);
        string shown = NumberStrings.Of(count);
        var hud = Hud;
        if (hud != null)
        {
            var text = CounterText(hud);
            if (text != null) text.Text = shown;
        }
        GameLog.Write(shown);
        Release();
        Scene.Service<Gravonix.Game.Camera.ImpactFeel>().Hit(Transform.Position, 0.85f, stop: true);
        hud?.checkSuccess();
        ExplodeAndRemove();
        SoundBoard?.From(Transform).playHousesounds();
    }

    /// <summary>Completes the level straight away, when the scene still has its head-up display.</summary>
    public void success()
    {
        Hud?.Complete();
    }
}

/// <summary>A mission bus: counts in <see cref="Globalscript.busesCount"/>.</summary>
public class missionSuccess : MissionTarget
{
    protected override int CountOne(Globalscript live) => ++live.busesCount;
    protected override DebrisKind Rubble => DebrisKind.Car;
    protected override UiText? CounterText(Game_Dailogue hud) => hud.busesCountText;
}

/// <summary>A mission building: counts in <see cref="Globalscript.buildingsCount"/>.</summary>
public class missionSuccess1 : MissionTarget
{
    protected override int CountOne(Globalscript live) => ++live.buildingsCount;
    protected override UiText? CounterText(Game_Dailogue hud) => hud.buildingsCountText;
}
