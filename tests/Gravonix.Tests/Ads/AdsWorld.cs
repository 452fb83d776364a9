/*
 * Builds a runtime with an in-memory store, scripted input and a fixed device clock, so that
 * advert and sharing behaviour can be stepped frame by frame. The constructor registers two
 * identical scenes, loads "Menu" and runs one frame; tests then usually call Settle so the
 * networks have time to load. After that they act through Manager or a hook's panel, advance time
 * with Frames or Seconds, and look at the networks and the card on screen. Network state is given
 * to the constructor because the manager's start-up already meets it there.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.Ads;
using Gravonix.Game.Scenes;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Tests.Ads;

/// <summary>
/// A run of two small scenes, "Menu" and "Level", each carrying an advert manager (as every scene of the game
/// does) and a panel per hook, all hidden; the house networks are the real ones.
/// </summary>
internal sealed class AdsWorld
{
    public readonly Runtime Runtime;
    public readonly MemoryPreferenceStore Store = new();
    public readonly NullPlatformServices Platform = new();
    public readonly ScriptedInput Input = new();
    public readonly PlainTextShareBridge Bridge;

    public static readonly DateTime Today = new(2026, 12, 24, 21, 5, 9);

    public static readonly (string Panel, Func<GameObject, Behaviour> Hook)[] Hooks =
    {
        ("BannerPanel", go => go.AddComponent<ShowBanner>()),
        ("GameplayPanel", go => go.AddComponent<ShowBannerGameplay>()),
        ("LargePanel", go => go.AddComponent<PanelAds>()),
        ("InterstitialPanel", go => go.AddComponent<Showintersial>()),
    };

    public AdsWorld(bool network = true, ICallBridge? bridge = null)
    {
        // The recent log lines are static, so lines from an earlier test would otherwise satisfy a
        // later test's log checks.
        GameLog.ClearRecent();
        Platform.IsNetworkReachable = network;
        // With a bridge of another kind, Bridge is a fresh object that the runtime does not use,
        // and its Shared list tells nothing about the run.
        Bridge = bridge as PlainTextShareBridge ?? new PlainTextShareBridge();
        var catalog = new SceneCatalog();
        catalog.Add("Menu", Build);
        catalog.Add("Level", Build);
        Runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Store = Store, Seed = 3, Platform = Platform, CallBridge = bridge ?? Bridge, DeviceClock = new FixedDeviceClock(Today) });
        Runtime.Input.AddFeed(Input);
        Runtime.MakeCurrent();
        Runtime.LoadSceneNow("Menu");
        Frames(1);
    }

    private static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Canvas");
        // The panels start hidden, so a hook is first shown when a test activates its panel.
        foreach (var (panel, hook) in Hooks) hook(UiKit.Group(scene, panel, canvas.Transform, active: false));
        AdPlacements.AddManager(scene);
    }

    public Scene Scene => Runtime.ActiveScene;
    public AdNetworks Networks => AdNetworks.Of(Runtime);
    public HouseDisplayNetwork Display => (HouseDisplayNetwork)Networks.Display;
    public HouseVideoNetwork Video => (HouseVideoNetwork)Networks.Video;
    public AdsManager Manager => AdsManager.Instance ?? throw new InvalidOperationException("no live advert manager");

    public void Frames(int n, float dt = 0.02f)
    {
        // Made current again before stepping, since another runtime may have become the current
        // one in between.
        Runtime.MakeCurrent();
        for (int i = 0; i < n; i++) Runtime.Frame(dt);
    }

    /// <summary>
    /// Rounds up to whole frames, so 3.1 s at 0.02 gives 155. The small subtraction keeps a float
    /// quotient just above a whole number from adding a frame.
    /// </summary>
    public void Seconds(float s, float dt = 0.02f) => Frames((int)MathF.Ceiling(s / dt - 1e-4f), dt);

    /// <summary>Lets both networks load and report ready.</summary>
    public AdsWorld Settle() { Seconds(1f); return this; }

    public void Load(string scene) { Runtime.MakeCurrent(); Runtime.LoadSceneNow(scene); Frames(1); }

    public GameObject Panel(string name) => Scene.FindByName(name) ?? throw new InvalidOperationException("no panel " + name);

    /// <summary>The full-screen card up now, if any.</summary>
    public HouseFullScreenCard? Card => Scene.FindBehaviours<HouseFullScreenCard>().FirstOrDefault(c => !c.IsRemoved && !c.GameObject.IsRemoved);

    public void Key(Key key) { Input.TapKey(key); Frames(1); }
}
