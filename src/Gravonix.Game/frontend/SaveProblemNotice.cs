using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.Audio;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.Scenes.Menu;

namespace Gravonix.Game.FrontEnd;

/// <summary>Shows the notice while the saved progress cannot be written.</summary>
public sealed class SaveProblemNotice : Behaviour
{
    public GameObject? Notice;

    /// <summary>Whether saving has failed; the store tells it (null until a store can say so).</summary>
    public static Func<bool>? SavingFailed;

    protected override void OnFirstFrame() => Refresh();
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        bool failed = SavingFailed?.Invoke() ?? false;
        if (Notice.Alive() && Notice.ActiveSelf != failed) Notice.SetActive(failed);
    }
}
