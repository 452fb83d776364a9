using System.Collections;
using Gravonix.Engine.Core;
using Gravonix.Engine.Time;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// The mission briefing of a gameplay scene: a panel that covers the view and types the level's mission
/// one character at a time, on game time, while the on-screen controls stay hidden; dismissing it shows
/// the controls. A second text gets the short form of the mission at once, on demand.
/// </summary>
public class StatementHandler : Behaviour
{
    /// <summary>Free roam, and levels 1 to 10: the dinosaur's briefing, and the gorilla's and snake's (which is also every kind's short text).</summary>
    internal static readonly (string Dino, string Others)[] Missions =
    {
        ("Go and Destroy the City.", "Go and Destroy the City."),
        ("EAT 2 ANIMALS AND SUCCESS THE LEVEL.", "EAT 2 ANIMALS."),
        ("EAT 2 PEOPLE AND SUCCESS THE LEVEL .", "EAT 2 PEOPLE."),
        ("EAT 2 PEOPLE AND ANIMALS AND SUCCESS THE LEVEL.", "EAT 2 PEOPLE AND ANIMALS."),
        ("FIND AND DESTROY THE RADIATION SIGNAL BUS.", "FIND AND DESTROY THE RADIATION SIGNAL BUS."),
        ("FIND AND DESTROY ANOTHER 2 RADIATION SIGNAL BUSES.", "FIND AND DESTROY ANOTHER 2 RADIATION SIGNAL BUSES."),
        ("FIND AND DESTROY RADIATION SIGNAL BUILDING.", "FIND AND DESTROY RADIATION SIGNAL BUILDING."),
        ("FIND AND DESTROY ANOTHER 2 RADIATION SIGNAL BUILDINGS.", "FIND AND DESTROY ANOTHER 2 RADIATION SIGNAL BUILDINGS."),
        ("DESTROY 1 RADIATION SIGNAL BUILDING AND 1 RADIATION SIGNAL BUS.", "DESTROY 1 RADIATION SIGNAL BUILDING AND 1 RADIATION SIGNAL BUS."),
        ("DESTROY 2 RADIATION SIGNAL BUILDINGS AND 1 RADIATION SIGNAL BUS.", "DESTROY 2 RADIATION SIGNAL BUILDINGS AND 1 RADIATION SIGNAL BUS."),
        ("DESTROY 2 RADIATION SIGNAL BUILDINGS AND 2 RADIATION SIGNAL BUSES.", "DESTROY 2 RADIATION SIGNAL BUILDINGS AND 2 RADIATION SIGNAL BUSES."),
    };

    /// <summary>Seconds of game time per typed character.</summary>
    public const float TypingDelay = 0.1f;

    /// <summary>Kept for the scene; the code does not read it.</summary>
    public List<UiImage> statementIcons = new();
    private string mission1 = "";
    private string mission2 = "Criminal is Breaking Out his Gang Members";
    private int l;
    public UiText? missionTextMesh;
    public UiText? missionMessageTextMesh;
    public GameObject? statementPanel;
    public bool isMissionTyping;
    public GameObject? controls;
    /// <summary>The "READY TO WRECK?" prompt; the briefing's box waits out of sight while it is up, so the two never stack.</summary>
    public GameObject? playPrompt;
    /// <summary>The briefing's box (its words and LET'S GO), hidden while <see cref="playPrompt"/> shows.</summary>
    public GameObject? box;

    protected override void OnCreated()
    {
        if (statementPanel.Alive()) statementPanel!.SetActive(true);
        if (controls.Alive()) controls!.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!box.Alive() || !statementPanel.Alive() || !statementPanel!.ActiveSelf) return;
        bool prompting = playPrompt.Alive() && playPrompt!.ActiveInHierarchy;
        if (box!.ActiveSelf == prompting) box.SetActive(!prompting);
    }

    protected override void OnFirstFrame()
    {
        if (KindTrack.Dino.IsChosen) dinoLeveling();
        if (KindTrack.Gorilla.IsChosen) gorillaLeveling();
        if (KindTrack.Snake.IsChosen) snakeLeveling();
    }

    /// <summary>The briefing of a kind's current level, or null in mission mode outside levels 1..10.</summary>
    internal static string? BriefingFor(KindTrack kind, bool shortText)
    {
        int row;
        if (!PlayMode.Missions) row = 0;
        else
        {
            row = Prefs.GetInt(kind.LevelKey);
            if (row < 1 || row > 10) return null;
        }
        return shortText || kind != KindTrack.Dino ? Missions[row].Others : Missions[row].Dino;
    }

    public void dinoLeveling() => Brief(KindTrack.Dino);
    public void gorillaLeveling() => Brief(KindTrack.Gorilla);
    public void snakeLeveling() => Brief(KindTrack.Snake);

    private void Brief(KindTrack kind)
    {
        var text = BriefingFor(kind, shortText: false);
        if (text == null) return;
        mission1 = text;
        StartMissionMessage(TypingDelay, mission1);
    }

    /// <summary>Starts typing <paramref name="str"/>, one character every <paramref name="showtime"/> seconds.</summary>
    public void StartMissionMessage(float showtime, string str)
    {
        StopAllRoutines();
        if (missionTextMesh != null && missionTextMesh.GameObject.Alive()) missionTextMesh.GameObject.SetActive(true);
        // Typed in place, one more letter of the briefing each time: its room is made now, at the level's start.
        missionTextMesh?.MakeRoom(str.Length);
        isMissionTyping = false;
        StartRoutine(Typing(showtime, str, second: false));
    }

    /// <summary>Types the second message.</summary>
    public void StartMissionMessage()
    {
        if (missionTextMesh != null && missionTextMesh.GameObject.Alive()) missionTextMesh.GameObject.SetActive(true);
        isMissionTyping = false;
        StartRoutine(Typing(TypingDelay, mission2, second: true));
    }

    /// <summary>One character per wait until the message is done (or the panel is dismissed).</summary>
    private IEnumerator Typing(float showtime, string str, bool second)
    {
        var wait = Wait.Seconds(showtime);
        while (!isMissionTyping)
        {
            yield return wait;
            if (second) missionTwo(str); else missionOne(str);
        }
    }

    /// <summary>Types the next character of the briefing, or notes that it is done.</summary>
    public void missionOne(string st)
    {
        if (l >= st.Length)
        {
            isMissionTyping = true;
            CallLater(nameof(DeActiveUIlable), 2f);
            return;
        }
        if (missionTextMesh != null && l < mission1.Length) missionTextMesh.SetPart(mission1, l + 1);
        l++;
    }

    public void missionTwo(string st)
    {
        if (l >= st.Length)
        {
            isMissionTyping = true;
            CallLater(nameof(DeActiveUIlable), 5f);
            return;
        }
        if (missionTextMesh != null && l < mission2.Length) missionTextMesh.Text += mission2[l];
        l++;
    }

    public void DeActiveUIlable() { }

    /// <summary>Dismisses the briefing and shows the controls.</summary>
    public void startMission()
    {
        StopAllRoutines();
        if (statementPanel.Alive()) statementPanel!.SetActive(false);
        isMissionTyping = false;
        if (controls.Alive()) controls!.SetActive(true);
    }

    public void dinoMessageLeveling() => ShortText(KindTrack.Dino);
    public void gorillaMessageLeveling() => ShortText(KindTrack.Gorilla);
    public void snakeMessageLeveling() => ShortText(KindTrack.Snake);

    private void ShortText(KindTrack kind)
    {
        var text = BriefingFor(kind, shortText: true);
        if (text != null && missionMessageTextMesh != null) missionMessageTextMesh.Text = text;
    }

    /// <summary>The short mission text of each chosen kind.</summary>
    public void message()
    {
        if (KindTrack.Dino.IsChosen) dinoMessageLeveling();
        if (KindTrack.Gorilla.IsChosen) gorillaMessageLeveling();
        if (KindTrack.Snake.IsChosen) snakeMessageLeveling();
    }
}
