using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.Monster;
using Gravonix.Game.State;

namespace Gravonix.Game.Ads;

/// <summary>Something of the house networks that moves on with real time (loads, countdowns).</summary>
internal interface IHouseTicker
{
    void Tick(float realSeconds);
}

/// <summary>One house advert: what it shows (a monster of the shops, a city, or a tip).</summary>
public sealed record HouseCreative(string Icon, Color32 Tint, string Headline, string Line, int City);

/// <summary>
/// The screen of the house networks: one canvas over every scene (it is kept across scene loads) that carries
/// their banners and full-screen cards, the clock that moves their loads and countdowns on in real time, and the
/// stop of the game's clock while a full-screen card is up.
/// </summary>
public sealed class HouseAdScreen
{
    public const int SortOrder = 800;
    public const string RootName = "HouseAdverts";

    private readonly Runtime _runtime;
    private GameObject? _root;
    private readonly List<IHouseTicker> _tickers = new();
    private int _fullScreen;
    private float _scaleBefore = 1f;
    private int _nextCreative;

    public HouseAdScreen(Runtime runtime) { _runtime = runtime; }

    public Runtime Runtime => _runtime;

    /// <summary>The canvas the cards go on (made in the running scene when first needed).</summary>
    public Transform Canvas
    {
        get
        {
            if (_root == null || _root.IsRemoved)
            {
                var scene = _runtime.ActiveScene;
                _root = scene.Create(RootName);
                _root.Layer = 5;
                _root.KeepAcrossScenes = true;
                _root.AddComponent(new UiCanvas { SortOrder = SortOrder });
                _root.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
                _root.AddComponent(new HouseAdClock { Screen = this });
            }
            return _root.Transform;
        }
    }

    internal void Add(IHouseTicker t) { if (!_tickers.Contains(t)) _tickers.Add(t); _ = Canvas; }
    internal void Remove(IHouseTicker t) => _tickers.Remove(t);

    internal void Tick(float realSeconds)
    {
        for (int i = _tickers.Count - 1; i >= 0; i--)
            if (i < _tickers.Count) _tickers[i].Tick(realSeconds);
    }

    /// <summary>Whether a full-screen card is up.</summary>
    public bool FullScreenShown => _fullScreen > 0;

    /// <summary>A full-screen card opens: the game stands still under it.</summary>
    internal void BeginFullScreen()
    {
        if (_fullScreen++ > 0) return;
        _scaleBefore = _runtime.Clock.TimeScale;
        _runtime.Clock.TimeScale = 0f;
    }

    /// <summary>The last full-screen card closed: the game goes on as it was.</summary>
    internal void EndFullScreen()
    {
        if (_fullScreen == 0 || --_fullScreen > 0) return;
        _runtime.Clock.TimeScale = _scaleBefore;
    }

    // ---- what the cards show ------------------------------------------------------------------------

    private static readonly string[] Tips =
    {
        "Five blows bring a marked bus or tower down.",
        "Eat people and animals to get stamina back.",
        "Sprint to cross the city in no time.",
        "The minimap marks where the targets are.",
        "Open level 10 and a monster may roam free.",
    };


    private static IReadOnlyList<HouseCreative>? _creatives;

    /// <summary>Every house advert, a monster of the shops, a city and a tip in turn.</summary>
    public static IReadOnlyList<HouseCreative> Creatives => _creatives ??= MakeCreatives();

    private static List<HouseCreative> MakeCreatives()
    {
        var monsters = new List<HouseCreative>();
        foreach (var v in MonsterArt.Variants)
        {
            if (v.Index == 0) continue; // the first of each kind is everyone's from the start
            string shop = v.Kind switch { MonsterKind.Dino => "DINO", MonsterKind.Gorilla => "GORILLA", _ => "SNAKE" };
            string icon = v.Kind switch { MonsterKind.Dino => "dino", MonsterKind.Gorilla => "gorilla", _ => "snake" };
            monsters.Add(new HouseCreative(icon, v.Primary, v.Name.ToUpperInvariant() + " IS IN THE " + shop + " SHOP", Capital(v.Look) + ".", 0));
        }
        var list = new List<HouseCreative>();
        int m = 0;
        for (int round = 0; m < monsters.Count; round++)
        {
            list.Add(monsters[m++]);
            int city = round % 3 + 1;
            list.Add(new HouseCreative("building", CityPalette.For(city).Ground, "WRECK " + CityRow.For(city).Name, "City " + city + " is waiting for you.", city));
            list.Add(new HouseCreative("info", new Color32(255, 210, 63, 255), "MONSTER TIP", Tips[round % Tips.Length], 0));
        }
        return list;
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The next house advert in turn.</summary>
    internal HouseCreative NextCreative()
    {
        var all = Creatives;
        var c = all[_nextCreative % all.Count];
        _nextCreative++;
        return c;
    }

    /// <summary>The next house advert in turn that fits a small strip (a monster or a tip).</summary>
    internal HouseCreative NextStripCreative()
    {
        var c = NextCreative();
        return c.City == 0 ? c : NextCreative();
    }
}

/// <summary>Moves the house networks on in real time, so their countdowns run while the game stands still.</summary>
public sealed class HouseAdClock : Behaviour
{
    public HouseAdScreen? Screen;

    protected override void OnFrame() => Screen?.Tick(Scene.Runtime.Clock.RealDelta);
}
