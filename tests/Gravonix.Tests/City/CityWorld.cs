using System.Numerics;
using System.Reflection;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.Audio;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;

namespace Gravonix.Tests.City;

/// <summary>
/// A small live street for the city's breakables: one object per tag the props test, an optional
/// sound board with a clip in every slot and an optional pop-up board. Contacts are handed over
/// directly, as the physics world would report them.
/// </summary>
internal sealed class CityWorld
{
    public static readonly string[] AllTags = { "Player", "Head", "Tail", "Female", "Ground", "Enemy", "Untagged" };

    public readonly Runtime Runtime;
    public readonly NullPlatformServices Platform = new();
    public readonly Dictionary<string, GameObject> Others = new();
    public AudioHandler? Sound;
    public FloatingPoint? Popups;

    public CityWorld(bool soundBoard = true, bool popupBoard = true, int popupWidgets = 8, float popupSeconds = 1f)
    {
        var catalog = new SceneCatalog().Add("Street", s =>
        {
            foreach (var tag in AllTags)
            {
                var o = s.Create("the " + tag, new Vector3(0, 0, -5));
                o.Tag = tag;
                Others[tag] = o;
            }
            if (soundBoard)
            {
                Sound = s.Create("SoundBoard").AddComponent<AudioHandler>();
                FillClips(Sound);
            }
            if (popupBoard)
            {
                var canvas = s.Create("Canvas");
                canvas.AddComponent<UiCanvas>();
                Popups = FloatingPoint.CreateBoard(s, canvas.Transform, popupWidgets, popupSeconds);
            }
        });
        Runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Seed = 7, Platform = Platform });
        Runtime.LoadSceneNow("Street");
        Frames(1);
    }

    public Scene Scene => Runtime.ActiveScene;
    public double Now => Runtime.Clock.Time;

    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(0.02f); }

    /// <summary>Runs frames of 0.02 s until <paramref name="seconds"/> of game time have gone by.</summary>
    public void Run(float seconds) => Frames((int)MathF.Round(seconds / 0.02f));

    /// <summary>Puts a behaviour on a new object of the street, facing +X (a quarter turn to the right).</summary>
    public T Place<T>(string name = "prop", Action<GameObject>? before = null) where T : Behaviour, new()
    {
        var o = Scene.Create(name, new Vector3(10, 0, 3));
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        before?.Invoke(o);
        var placed = new T();
        Wire(placed);
        return o.AddComponent(placed);
    }

    /// <summary>The display the city's targets report to, once one is published.</summary>
    public Game_Dailogue? Hud;

    /// <summary>Hands a prop or target the street's sound board and display, as the scene builder does.</summary>
    public void Wire(Behaviour b)
    {
        if (b is BreakableProp prop) prop.SoundBoard = Sound;
        if (b is StrikeTarget target) { target.Sounds = Sound; target.HeadUp = Hud; }
    }

    /// <summary>A hidden template object, as the scene keeps them.</summary>
    public GameObject Template(string name)
    {
        var o = Scene.Create(name, active: false);
        return o;
    }

    /// <summary>Reports a contact between the object and the street's object with this tag.</summary>
    public void Hit(Behaviour target, string tag) =>
        Scene.ReportContact(target.GameObject, Others[tag], target.Transform.Position, Vector3.UnitZ, new Vector3(0, 0, -3));

    /// <summary>Every source of the sound board with the number of times it was started.</summary>
    public Dictionary<string, int> SoundStarts()
    {
        var d = new Dictionary<string, int>();
        if (Sound == null) return d;
        foreach (var f in typeof(AudioHandler).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType == typeof(AudioSource) && f.GetValue(Sound) is AudioSource s) d[f.Name] = s.StartCount;
        return d;
    }

    /// <summary>Names of the sources started since the board was made, background music aside.</summary>
    public List<string> SoundsPlayed()
    {
        var list = new List<string>();
        foreach (var (name, starts) in SoundStarts())
        {
            int expected = name == nameof(AudioHandler.bgMusicAudioSource) ? 1 : 0;
            for (int i = expected; i < starts; i++) list.Add(name);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Texts of the pop-ups now visible, in ring order.</summary>
    public List<string> VisiblePopups()
    {
        var list = new List<string>();
        if (Popups == null) return list;
        foreach (var t in Popups.floatingText)
            if (t != null && t.GameObject.ActiveSelf) list.Add(t.Text);
        return list;
    }

    public static void FillClips(AudioHandler board)
    {
        foreach (var f in typeof(AudioHandler).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType == typeof(AudioClip)) f.SetValue(board, new AudioClip(f.Name, new float[64]));
    }
}

/// <summary>A head-up display that records what the city asks of it.</summary>
internal sealed class RecordingHud : Game_Dailogue
{
    public int SuccessChecks;
    public int Completes;
    public override void checkSuccess() => SuccessChecks++;
    public override void Complete() => Completes++;

    /// <summary>
    /// Publishes a display with the counter and points texts. Its object stays hidden so that the
    /// display's own set-up never runs: only what the city does to it is seen.
    /// </summary>
    public static RecordingHud Publish(CityWorld world)
    {
        var o = world.Scene.Create("Hud", active: false);
        var hud = o.AddComponent<RecordingHud>();
        hud.busesCountText = world.Scene.Create("buses", o.Transform).AddComponent<UiText>();
        hud.buildingsCountText = world.Scene.Create("buildings", o.Transform).AddComponent<UiText>();
        hud.pointsText = world.Scene.Create("points", o.Transform).AddComponent<UiText>();
        TestRun.Run.Publish<Game_Dailogue>(hud);
        world.Hud = hud;
        foreach (var t in world.Scene.FindBehaviours<StrikeTarget>()) t.HeadUp = hud;
        return hud;
    }
}
