using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.Scenes.Menu;

namespace Gravonix.Game.FrontEnd;

/// <summary>Gives the scene the sky, fog and light of a city while that city's set is shown.</summary>
public sealed class CityLook : Behaviour
{
    public int Environment = 1;

    protected override void OnShown()
    {
        var pal = CityPalette.For(Environment);
        var look = Scene.Service<SceneLook>();
        look.SkyTop = pal.SkyTop; look.SkyHorizon = pal.SkyHorizon; look.FogColor = pal.Fog;
        look.LightDirection = pal.SunDirection; look.LightColor = pal.SunColor; look.Ambient = pal.AmbientColor;
        look.FogStart = 160f; look.FogEnd = 620f;
    }
}
