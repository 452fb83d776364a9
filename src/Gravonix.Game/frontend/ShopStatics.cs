using Gravonix.Engine.Core;

namespace Gravonix.Game.FrontEnd;

/// <summary>The dino shop. Its statics carry the chosen variant into the gameplay scene.</summary>
public class Mayhex_DinoSelection : Behaviour
{
    /// <summary>Index of the dinosaur variant to play, 0..11.</summary>
    public static int playerSelectionIndex;
    /// <summary>Variant the shop shows first when it opens.</summary>
    public static int checkAnimal;
    public static Mayhex_DinoSelection? HorseSelection_ins;

    internal static void ResetStatics() { playerSelectionIndex = 0; checkAnimal = 0; HorseSelection_ins = null; }
}

/// <summary>The gorilla shop.</summary>
public class Mayhex_gorillaSelection : Behaviour
{
    public static int playerSelectionIndex;
    public static int checkAnimal;

    internal static void ResetStatics() { playerSelectionIndex = 0; checkAnimal = 0; }
}

/// <summary>The snake shop.</summary>
public class Mayhex_snakeSelection : Behaviour
{
    public static int playerSelectionIndex;
    public static int checkAnimal;

    internal static void ResetStatics() { playerSelectionIndex = 0; checkAnimal = 0; }
}

/// <summary>The main menu controller; its score is the in-memory copy of the saved "Score" shown on menus.</summary>
public class Mayhex_MainScene : Behaviour
{
    public static int score;
    public static Mayhex_MainScene? instance;

    internal static void ResetStatics() { score = 0; instance = null; }
}
