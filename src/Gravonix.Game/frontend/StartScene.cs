using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>The intro splash: three seconds (less when a key or a click cuts it short), then the home scene.</summary>
public class StartScene : Behaviour
{
    public float Wait = 3f;
    private readonly SplashSkip _skip = new();
    private bool _left;

    protected override void OnCreated() => CallLater(Loadscene, Wait);

    protected override void OnFrame()
    {
        if (!_left && _skip.Requested()) { CancelCalls(nameof(Loadscene)); Loadscene(); }
    }

    public void Loadscene()
    {
        if (_left) return;
        _left = true;
        RunState.Of(this).Menu.FromIntro = true;
        SceneSwitch.Load(SceneNames.Home);
    }
}
