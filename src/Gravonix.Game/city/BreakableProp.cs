using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Game.Audio;
using Gravonix.Game.State;

namespace Gravonix.Game.City;

/// <summary>Flags a prop's new rigid body gets once it breaks loose.</summary>
[Flags]
internal enum PropSetUp { None = 0, KinematicOff = 1, GravityOn = 2 }

/// <summary>When in the break the set-up is applied.</summary>
internal enum SetUpMoment { WithBody, AfterPush, AfterPoints }

internal enum PropPoints { None, WhileWalking, Always }

/// <summary>What a loose prop does three seconds after it touches the ground.</summary>
internal enum AtRest
{
    /// <summary>Hidden for the rest of the level.</summary>
    Hide,
    /// <summary>Loses its body and stands where it came to rest, ready to break again.</summary>
    RemoveBody,
}

/// <summary>How one kind of street prop differs from the others. One row per kind, in <see cref="PropTable"/>.</summary>
internal sealed record PropRule(
    string[] BreakTags,
    bool UsesCheck,
    PropSetUp SetUp,
    SetUpMoment SetUpAt,
    float Push,
    float LiftPush,
    PropPoints Points,
    bool ScoresEveryContact,
    Action<AudioHandler>? Sound,
    AtRest AtRest,
    bool LoosenedByEnemyZone = false,
    DebrisKind Rubble = DebrisKind.Prop)
{
    public bool IsBreakTag(string tag)
    {
        var tags = BreakTags;
        for (int i = 0; i < tags.Length; i++) if (tags[i] == tag) return true;
        return false;
    }
}

/// <summary>The differences between the street props. Push values are force magnitudes over one physics step.</summary>
internal static class PropTable
{
    private static readonly string[] Body = { CityTags.Player };
    private static readonly string[] BodyOrTail = { CityTags.Player, CityTags.Tail };
    private static readonly string[] BodyOrFemale = { CityTags.Player, CityTags.Female };
    private static readonly string[] HeadOrBody = { CityTags.Head, CityTags.Player };

    // Columns: break tags, keeps `check`, set-up of the new body, when the set-up happens, push along forward,
    // push along up, points, points and sound on every contact, sound, what happens once it rests.
    public static readonly PropRule StreetLightpole = new(Body,         false, PropSetUp.KinematicOff,                       SetUpMoment.WithBody,    10f,   0f,    PropPoints.WhileWalking, false, static a => a.PlayPolesound(),               AtRest.Hide);
    public static readonly PropRule Tree            = new(Body,         true,  PropSetUp.GravityOn | PropSetUp.KinematicOff, SetUpMoment.WithBody,    1000f, 1000f, PropPoints.WhileWalking, false, null,                                        AtRest.Hide);
    public static readonly PropRule wallHited       = new(BodyOrTail,   true,  PropSetUp.KinematicOff | PropSetUp.GravityOn, SetUpMoment.AfterPoints, 0f,    0f,    PropPoints.WhileWalking, false, static a => a.playBrickWallCollisionSound(), AtRest.RemoveBody, LoosenedByEnemyZone: true);
    public static readonly PropRule WoodFence       = new(Body,         true,  PropSetUp.KinematicOff,                       SetUpMoment.WithBody,    10f,   0f,    PropPoints.WhileWalking, false, static a => a.playMetalFenceSound(),         AtRest.Hide);
    public static readonly PropRule corn            = new(BodyOrFemale, false, PropSetUp.KinematicOff,                       SetUpMoment.AfterPush,   25f,   0f,    PropPoints.WhileWalking, true,  static a => a.PlayTreesound(),               AtRest.Hide);
    public static readonly PropRule MetalFence      = new(Body,         false, PropSetUp.KinematicOff,                       SetUpMoment.WithBody,    10f,   0f,    PropPoints.WhileWalking, false, static a => a.playMetalFenceSound(),         AtRest.Hide);
    public static readonly PropRule Barrel          = new(Body,         false, PropSetUp.None,                               SetUpMoment.WithBody,    25f,   0f,    PropPoints.WhileWalking, false, static a => a.PlaySource(a.Gascylindersource), AtRest.Hide);
    public static readonly PropRule Box             = new(Body,         false, PropSetUp.None,                               SetUpMoment.WithBody,    25f,   0f,    PropPoints.WhileWalking, false, static a => a.PlaySource(a.Gascylindersource), AtRest.Hide);
    public static readonly PropRule Busstop         = new(Body,         false, PropSetUp.None,                               SetUpMoment.WithBody,    25f,   0f,    PropPoints.None,         false, null,                                        AtRest.RemoveBody);
    public static readonly PropRule Cars            = new(HeadOrBody,   false, PropSetUp.None,                               SetUpMoment.WithBody,    25f,   0f,    PropPoints.Always,       false, static a => a.PlaySource(a.CarsoundSource), AtRest.Hide, Rubble: DebrisKind.Car);
    public static readonly PropRule Electricitypole = new(Body,         false, PropSetUp.KinematicOff,                       SetUpMoment.WithBody,    25f,   0f,    PropPoints.None,         false, null,                                        AtRest.RemoveBody);
    public static readonly PropRule Embralla        = new(Body,         false, PropSetUp.None,                               SetUpMoment.WithBody,    25f,   0f,    PropPoints.None,         false, null,                                        AtRest.RemoveBody);
    public static readonly PropRule GasPipeline     = new(Body,         false, PropSetUp.KinematicOff,                       SetUpMoment.WithBody,    25f,   0f,    PropPoints.WhileWalking, false, static a => a.playMetalFenceSound(),         AtRest.Hide);
}

/// <summary>
/// A piece of street furniture that breaks when the monster runs into it. It stands without a rigid
/// body; a contact with one of its break tags gives it a body, pushes it along its own forward axis,
/// awards its points (only while the monster walks, unless its row says always), and plays its sound.
/// Three seconds after a loose prop touches the ground it is hidden, or it loses its body again and
/// stays where it lies, ready to break once more. Each kind's differences are a row of <see cref="PropTable"/>.
/// </summary>
public abstract class BreakableProp : Behaviour
{
    internal abstract PropRule Rule { get; }

    /// <summary>The scene's sound board, handed over by the scene builder; without one the prop breaks silently.</summary>
    public AudioHandler? SoundBoard;

    /// <summary>The points this prop gives (its score field); none by default.</summary>
    protected virtual float Award => 0f;

    /// <summary>The "broken and not yet reset" flag of the kinds that keep one.</summary>
    protected virtual bool Broken { get => false; set { } }

    /// <summary>Effects of a particular kind at the moment it breaks (wrecks, fire).</summary>
    protected virtual void OnBreak() { }

    protected override void OnFirstFrame()
    {
        if (Rule.UsesCheck) Broken = false;
    }

    // The body it breaks loose with is made while the city is built (two for the kinds that stand again and
    // can break once more), so a break in play makes nothing.
    protected override void OnCreated()
    {
        var physics = Scene.Service<PhysicsWorld>();
        physics.MakeRigidBodyAhead(GameObject);
        if (Rule.AtRest == AtRest.RemoveBody) physics.MakeRigidBodyAhead(GameObject);
    }

    protected override void OnContact(Contact c)
    {
        var rule = Rule;
        string tag = c.OtherTag;
        bool breakTag = rule.IsBreakTag(tag);
        if (breakTag && GetComponent<RigidBody>() == null && !(rule.UsesCheck && Broken))
        {
            Break(rule);
        }
        else if (breakTag && rule.ScoresEveryContact)
        {
            GivePoints(rule);
            PlaySound(rule);
        }
        if (tag == CityTags.Ground && GetComponent<RigidBody>() != null)
            CallLater(nameof(removeRigidbody), 3f);
    }

    protected override void OnZoneEnter(GameObject other)
    {
        if (!Rule.LoosenedByEnemyZone || other.Tag != CityTags.Enemy) return;
        var body = GetComponent<RigidBody>();
        if (body == null) return;
        body.IsKinematic = false;
        body.UseGravity = true;
    }

    private void Break(PropRule rule)
    {
        var body = GameObject.AddComponent(Scene.Service<PhysicsWorld>().NewRigidBody());
        CityEffects.LeaveBatch(GameObject);
        if (rule.SetUpAt == SetUpMoment.WithBody) ApplySetUp(body, rule.SetUp);
        // Along the prop's own axes, not the monster's heading: a continuous force over one step.
        if (rule.Push != 0f) body.AddForce(Transform.Forward * rule.Push, ForceKind.Force);
        if (rule.LiftPush != 0f) body.AddForce(Transform.Up * rule.LiftPush, ForceKind.Force);
        if (rule.SetUpAt == SetUpMoment.AfterPush) ApplySetUp(body, rule.SetUp);
        CityDebris.Throw(GameObject, rule.Rubble);
        OnBreak();
        GivePoints(rule);
        if (rule.SetUpAt == SetUpMoment.AfterPoints) ApplySetUp(body, rule.SetUp);
        PlaySound(rule);
        if (rule.UsesCheck) Broken = true;
    }

    private static void ApplySetUp(RigidBody body, PropSetUp setUp)
    {
        if ((setUp & PropSetUp.KinematicOff) != 0) body.IsKinematic = false;
        if ((setUp & PropSetUp.GravityOn) != 0) body.UseGravity = true;
    }

    private void GivePoints(PropRule rule)
    {
        if (rule.Points == PropPoints.None) return;
        var live = RunState.Of(this).Live;
        if (rule.Points == PropPoints.WhileWalking && !live.checkMovement) return;
        live.AddScore(Award, popUp: true, ClassName, Transform.Position);
    }

    /// <summary>The class's sound, heard from the prop.</summary>
    private void PlaySound(PropRule rule)
    {
        var board = SoundBoard;
        if (rule.Sound != null && board.Alive()) rule.Sound(board.From(Transform));
    }

    /// <summary>Called by name three seconds after a loose prop touched the ground.</summary>
    public void removeRigidbody()
    {
        var rule = Rule;
        if (rule.UsesCheck) Broken = false;
        if (rule.AtRest == AtRest.Hide)
        {
            GameObject.SetActive(false);
            return;
        }
        var body = GetComponent<RigidBody>();
        if (body != null) Remove(body);
    }
}
