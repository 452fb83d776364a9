using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// Level set-up of one monster kind: the kind's monster variants (all hidden), their attack buttons
/// and the spawn points of the ten levels. The head-up controller shows the chosen kind's set-up group
/// while it is created; from then on:
/// <list type="bullet">
/// <item>when shown, every variant is scaled to the current level's size (the whole list, so a variant
/// switched on later has the level's size too);</item>
/// <item>on its first frame it publishes itself, then places the chosen variant at the level's spawn
/// point, shows it with its attack button and the stamina bar, points the minimap at it and runs the
/// clock at normal speed.</item>
/// </list>
/// The scene builder hands it the minimap and the stamina bar; the rest of the level reaches the placed
/// monster and its attack button through <see cref="ChosenMonster"/> and <see cref="ChosenAttackButton"/>.
/// The kinds differ only in their <see cref="KindTrack"/> row (level key, variant source, handled
/// variants, scale table).
/// </summary>
public abstract class LevelSetup : Behaviour
{
    /// <summary>One monster object per variant, in the shop's order; all start hidden.</summary>
    public List<GameObject> Players = new();
    /// <summary>One per variant; kept for the scene, the code does not read it.</summary>
    public List<Transform> CameraTarget = new();
    /// <summary>The attack button of each variant, same order as <see cref="Players"/>.</summary>
    public List<GameObject> Attack = new();
    /// <summary>Entry L − 1 is the spawn point of level L; only its position and rotation are read.</summary>
    public List<GameObject> SpawnPoint = new();
    /// <summary>The head-up display's minimap, pointed at the placed monster.</summary>
    public MinimapView? Minimap;
    /// <summary>The head-up display's stamina bar, shown with the monster.</summary>
    public GameObject? StaminaBar;

    private int spawnPoint;
    private int point;

    internal abstract KindTrack Track { get; }

    /// <summary>The variant chosen in the kind's shop.</summary>
    public int ChosenVariant => Track.SelectedVariant(RunState.Of(this));

    /// <summary>The chosen variant's monster, if this set-up has one.</summary>
    public GameObject? ChosenMonster
    {
        get { int i = ChosenVariant; return i >= 0 && i < Players.Count ? Players[i] : null; }
    }

    /// <summary>The chosen variant's attack button, if this set-up has one.</summary>
    public UiButton? ChosenAttackButton
    {
        get
        {
            int i = ChosenVariant;
            var o = i >= 0 && i < Attack.Count ? Attack[i] : null;
            return o.Alive() ? o.GetComponent<UiButton>() : null;
        }
    }

    /// <summary>Stores this set-up in its class's static <c>instance</c>.</summary>
    private protected abstract void Publish();

    protected override void OnShown()
    {
        int level = Track.CurrentLevel;
        spawnPoint = level - 1;
        if (Track.ScaleFor(level) is not float s) return;
        var scale = new Vector3(s, s, s);
        foreach (var p in Players)
            if (p.Alive()) p.Transform.LocalScale = scale;
    }

    protected override void OnFirstFrame()
    {
        Publish();

        int i = ChosenVariant;
        if (i < 0 || i >= Track.VariantCount) return; // not a variant of this kind: the level has no monster
        if (i >= Players.Count || !Players[i].Alive()) return; // the scene lacks this variant
        var monster = Players[i];

        if (Minimap.Alive()) Minimap.Follow = monster.Transform;

        point = RunState.Of(this).Live.spawnPonits;
        if (i >= 1 && i <= 3) GameLog.Write("point is:" + point);

        if (spawnPoint >= 0 && spawnPoint < SpawnPoint.Count && SpawnPoint[spawnPoint].Alive())
        {
            var at = SpawnPoint[spawnPoint].Transform;
            monster.Transform.Position = at.Position;
            monster.Transform.Rotation = at.Rotation;
        }

        monster.SetActive(true);
        if (i < Attack.Count && Attack[i].Alive()) Attack[i].SetActive(true);

        if (StaminaBar.Alive()) StaminaBar.SetActive(true);

        GameTime.Scale = 1f;
    }
}

/// <summary>Level set-up of the dinosaur: places and scales the chosen variant at the level's spawn point.</summary>
public class ScriptHolder : LevelSetup
{
    public static ScriptHolder? instance => RunState.PublishedNow<ScriptHolder>();

    internal override KindTrack Track => KindTrack.Dino;
    private protected override void Publish() => RunState.Of(this).Publish(this);
}

/// <summary>Level set-up of the gorilla.</summary>
public class ScriptHolder_Two : LevelSetup
{
    public static ScriptHolder_Two? instance => RunState.PublishedNow<ScriptHolder_Two>();

    internal override KindTrack Track => KindTrack.Gorilla;
    private protected override void Publish() => RunState.Of(this).Publish(this);
}

/// <summary>Level set-up of the snake.</summary>
public class ScriptHolder_Three : LevelSetup
{
    public static ScriptHolder_Three? instance => RunState.PublishedNow<ScriptHolder_Three>();

    internal override KindTrack Track => KindTrack.Snake;
    private protected override void Publish() => RunState.Of(this).Publish(this);
}
