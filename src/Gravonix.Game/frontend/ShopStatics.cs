using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>The dino shop. The variant it chooses goes to the gameplay scene in <see cref="RunState.DinoShop"/>.</summary>
public class Mayhex_DinoSelection : Behaviour
{
    public static Mayhex_DinoSelection? HorseSelection_ins
    {
        get => RunState.PublishedNow<Mayhex_DinoSelection>();
        set => RunState.PublishNow(value);
    }
}

/// <summary>The gorilla shop; its choice is <see cref="RunState.GorillaShop"/>.</summary>
public class Mayhex_gorillaSelection : Behaviour
{
}

/// <summary>The snake shop; its choice is <see cref="RunState.SnakeShop"/>.</summary>
public class Mayhex_snakeSelection : Behaviour
{
}

/// <summary>The main menu controller; the menus' copy of the saved "Score" is <see cref="RunState.Menu"/>.</summary>
public class Mayhex_MainScene : Behaviour
{
    public static Mayhex_MainScene? instance
    {
        get => RunState.PublishedNow<Mayhex_MainScene>();
        set => RunState.PublishNow(value);
    }
}
