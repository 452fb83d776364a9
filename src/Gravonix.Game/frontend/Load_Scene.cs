using System.Collections;
using Gravonix.Engine.Core;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.Time;
using Gravonix.Engine.UI;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// A loading screen: loads a scene by build index in the background while its bar shows the progress, and
/// can type a text out letter by letter.
/// </summary>
public class Load_Scene : Behaviour
{
    public GameObject? load;
    public UiImage? filling;
    public SceneLoad? asyn;
    public UiText? dailog;
    public string sentences = "";
    public float TypingSpeed = 0.04f;

    protected override void OnFirstFrame() => GameTime.Scale = 1f;

    /// <summary>For a button: starts loading the scene with that build index.</summary>
    public void load_screen(int sceneIndex) => StartRoutine(loadingScreen(sceneIndex));

    public IEnumerator loadingScreen(int sceneIndex)
    {
        GameTime.Scale = 1f;
        Screen.Show(load);
        asyn = SceneSwitch.LoadInBackground(sceneIndex);
        return Loading.Follow(asyn, filling);
    }

    /// <summary>Types <see cref="sentences"/> into <see cref="dailog"/>, one character per <see cref="TypingSpeed"/> seconds.</summary>
    public IEnumerator Chating()
    {
        foreach (char c in sentences)
        {
            if (dailog != null) dailog.Text += c;
            yield return Wait.Seconds(TypingSpeed);
        }
    }
}

/// <summary>The loading routine shared by the loading screens: one step per frame until the scene takes over.</summary>
internal static class Loading
{
    public static IEnumerator Follow(SceneLoad? load, UiImage? bar)
    {
        if (load == null) yield break;
        load.AllowActivation = false;
        while (!load.IsDone)
        {
            if (bar != null) bar.FillAmount = load.Progress;
            if (load.Progress >= 0.9f)
            {
                if (bar != null) bar.FillAmount = 1f;
                load.AllowActivation = true;
            }
            yield return null;
        }
    }
}
