using Gravonix.Engine.Core;

namespace Gravonix.Engine.Audio;

/// <summary>
/// The ears of the scene, on the camera the player looks through: placed sounds are faded, panned and dulled
/// by their distance and side from this object. With no listener shown, every sound is heard straight.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnShown() => Scene.Service<AudioMixer>().AddListener(this);
    protected internal override void OnHidden() { if (!Scene.HasEnded) Scene.ServiceIfAny<AudioMixer>()?.RemoveListener(this); }
}
