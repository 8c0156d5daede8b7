using System.Numerics;
using CouchClash.Engine;
using CouchClash.Game;

namespace DartsGame;

/// <summary>
/// The target board: every physics step its turn eases toward the wanted speed and turns it about its
/// own z axis; a fixed programme of ten stages changes the wanted speed and the easing rate, with pauses
/// and reversals. Every dart that enters its trigger volume scores for its colour, unless that colour is out.
/// </summary>
public sealed class Rotate : Behaviour
{
    /// <summary>The programme, one row per stage: wanted speed (degrees per step), easing rate (per second), hold (seconds).</summary>
    internal static readonly (float A, float B, float Hold)[] Stages =
    [
        (3f, 1f, 5f),
        (0f, 1f, 6f),
        (3.5f, 1.5f, 5f),
        (0f, 1f, 5f),
        (-2.5f, 1.5f, 6f),
        (4f, 1f, 4f),
        (0f, 0.5f, 5f),
        (-3.5f, 1.5f, 6f),
        (2f, 0.5f, 4f),
        (0f, 1.5f, 3f),
    ];

    /// <summary>The current turn in degrees per physics step; its sign is the direction.</summary>
    public float Speed;

    /// <summary>The wanted speed that <see cref="Speed"/> eases toward.</summary>
    public float A;

    /// <summary>The easing rate, per second.</summary>
    public float B;

    /// <summary>The programme is to keep running.</summary>
    public bool RotateSelectBool;

    public static Rotate? Instance => World.SingletonOf<Rotate>();

    public void InitSingleton() => World.ClaimSingleton(this);

    /// <summary>A world's board; the same as <see cref="Instance"/> while that world runs.</summary>
    internal static Rotate? Of(World world) =>
        world.Singletons.TryGetValue(typeof(Rotate), out var o) ? o as Rotate : null;

    protected override void OnSceneStart() => InitSingleton();

    protected override void OnFirstRun()
    {
        RotateSelectBool = true;
        StartSequence(nameof(RotateSelect));
    }

    protected override void OnFixedStep()
    {
        var t = Math.Clamp(B * World.Time.DeltaTime, 0f, 1f);
        Speed += (A - Speed) * t;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Speed * (MathF.PI / 180f));
    }

    private IEnumerator<Wait> RotateSelect()
    {
        while (RotateSelectBool)
        {
            for (var i = 0; i < Stages.Length; i++)
            {
                A = Stages[i].A;
                B = Stages[i].B;
                yield return Wait.ForSeconds(Stages[i].Hold);
            }
        }
    }

    public void Stoping()
    {
        RotateSelectBool = false;
        StopSequence(nameof(RotateSelect));
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (KnifeController.Of(World) is not { } kc) return;
        var tag = other.Object.Tag;
        foreach (var colour in PlayerColour.All)
        {
            if (!string.Equals(tag, colour.PlayerTag, StringComparison.Ordinal)) continue;
            // A dart that meets a stuck dart in the same step is knocked off, whichever contact comes first.
            if (!KnifeController.StruckElse(other.Object)) kc.Scored(colour.Index);
            return;
        }
    }
}
