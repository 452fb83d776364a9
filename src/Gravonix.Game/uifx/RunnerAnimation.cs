using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.UiFx;

/// <summary>A picture animation on an image: one frame of <see cref="animaionSprites"/> per rendered frame, looping.</summary>
public sealed class RunnerAnimation : Behaviour
{
    /// <summary>Picture names, first frame first.</summary>
    public string[] animaionSprites = Array.Empty<string>();
    /// <summary>Index of the next frame.</summary>
    public int currentSprite;
    public UiImage? runner;

    /// <summary>The running monster of the loading screens, eight frames.</summary>
    public static string[] RunningMonster() => new[] { "run0", "run1", "run2", "run3", "run4", "run5", "run6", "run7" };

    protected override void OnCreated()
    {
        runner = GetComponent<UiImage>();
        currentSprite = 0;
        if (runner != null && animaionSprites.Length > 0) runner.Picture = animaionSprites[0];
    }

    protected override void OnFrame()
    {
        if (runner == null || animaionSprites.Length == 0) return;
        runner.Picture = animaionSprites[currentSprite];
        currentSprite++;
        if (currentSprite >= animaionSprites.Length) currentSprite = 0;
    }
}
