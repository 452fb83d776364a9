using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// The head-up display and mission controller of a gameplay scene: it activates the chosen kind's
/// set-up, configures the level's mission, and runs success, failure, pause and Next.
/// </summary>
public class Game_Dailogue : Behaviour
{
    public static Game_Dailogue? instance;
    /// <summary>Eat target met (polled every frame by the score handler).</summary>
    public static bool checkTarget;
    public static bool checkPoints;

    public GameObject? load;
    public UiImage? filling;
    private SceneLoad? asyn;
    public UiSlider? loadingSlider;
    public UiText? loadingText;
    public GameObject? checkDinoSelection, checkGorillaSelection, checksnakeSelection;
    public GameObject? MainCamera;
    public GameObject? canvasCamera;
    public GameObject? UIcanvas;
    public List<GameObject> leveling = new();
    public GameObject? StaminaBar;
    public GameObject? pointsBar;
    public GameObject? messageText;
    public GameObject? miniMap;
    public GameObject? ScoreBar;
    public GameObject? levelingBar;
    public GameObject? infoButton;
    public GameObject? CompletePanel, FailedPanel, PausePanel;
    public GameObject? Controls, PauseButton, CameraButton;
    public AudioClip? Buttonsound;
    /// <summary>Fill image of the stamina bar: its fill amount is the monster's stamina.</summary>
    public UiImage? HealthBar;
    public UiImage? gorillaStamina, gorillaBar, dinoStamina, dinoBar, snakeStamina, snakeBar;
    public List<GameObject> targets = new();
    public List<GameObject> checkTargets = new();
    public UiText? pedestriansText, animalsText;
    public UiText? totalTargetText, totalTarget1Text;
    public UiText? busesCountText, buildingsCountText;
    public UiText? pointsText;
    private UiText? EnvSelect;

    /// <summary>Checks whether the mission's bus and building targets are met, and starts the success sequence if so.</summary>
    public virtual void checkSuccess() { }

    /// <summary>Hides the in-play controls and panels.</summary>
    public virtual void ClearUI() { }

    /// <summary>Shows the failed panel.</summary>
    public virtual void Failed() { }

    internal static void ResetStatics() { instance = null; checkTarget = false; checkPoints = false; }
}
