using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The settings panel of the main menu: graphics quality, the music flag and the sound switch. "Sound" holds
/// 1 for on and 2 for off. Of the two switch buttons only the one naming the state in force can be pressed
/// (it lights up), and pressing it switches to the other state.
/// </summary>
public class SettingPanel : Behaviour
{
    public UiSlider? MySLider;
    public UiButton? soundON, soundOFF;
    /// <summary>LOW, MEDIUM and HIGH, in order: the one in force is lit (none while the window picks for itself).</summary>
    public List<UiButton> QualityButtons = new();

    public const int SoundOn = 1, SoundOff = 2;

    /// <summary>
    /// At launch: a game that was muted stays muted. The global audio is paused and the switch remembers
    /// it, so the next press turns the sound back on.
    /// </summary>
    public static void ApplySavedSound(IPreferenceStore store, RunState run)
    {
        if (store.GetInt(PrefKeys.Sound, 0) != SoundOff) return;
        run.Sound.issound = true;
        AudioOut.Paused = true;
    }

    private SoundState State => RunState.Of(this).Sound;

    protected override void OnFirstFrame()
    {
        int sound = Prefs.GetInt(PrefKeys.Sound);
        if (sound == SoundOn) { Show(soundON); Show(soundOFF); }
        if (sound == SoundOff) { Show(soundOFF); Show(soundON); }
        ShowState();
    }

    public void QualityFun(int num)
    {
        GameLog.Write(Screen.Number(num));
        Device.Services.GraphicsQuality = num;
        // On a computer the level is the antialiasing (low: off, medium: 2 samples, high: 4), kept with the other settings.
        if (num >= 0 && num < AntialiasingSetting.Choices.Length) AntialiasingSetting.Choose(Scene.Runtime.Store, AntialiasingSetting.Choices[num]);
        ShowQuality();
    }

    protected override void OnShown() => ShowQuality();

    private void ShowQuality()
    {
        int? chosen = AntialiasingSetting.Chosen(Scene.Runtime.Store);
        for (int i = 0; i < QualityButtons.Count; i++)
        {
            bool on = chosen == AntialiasingSetting.Choices[i];
            if (QualityButtons[i].GetComponent<UiImage>() is { } img) img.Color = on ? UiColors.Yellow : UiColors.PanelDark;
            if (QualityButtons[i].GameObject.GetComponentInChildren<UiText>() is { } label) { label.Color = on ? UiColors.PanelDark : UiColors.White; label.Outline = !on; }
        }
    }

    public void Musicfun() => State.ismusic = !State.ismusic;

    public void Soundfun()
    {
        var state = State;
        if (state.issound)
        {
            AudioOut.Paused = false;
            state.issound = false;
            Prefs.SetInt(PrefKeys.Sound, SoundOn);
        }
        else
        {
            state.issound = true;
            AudioOut.Paused = true;
            Prefs.SetInt(PrefKeys.Sound, SoundOff);
        }
        ShowState();
    }

    /// <summary>Sound on: the "on" button is live and "off" is greyed; muted: the other way round.</summary>
    private void ShowState()
    {
        bool off = State.issound;
        if (soundOFF != null) soundOFF.Interactable = off;
        if (soundON != null) soundON.Interactable = !off;
    }

    private static void Show(UiButton? b) { if (b != null) Screen.Show(b.GameObject); }
}
