using CouchClash.Engine;
using CouchClash.Engine.Physics;

#pragma warning disable CS8981 // the flight behaviours' class names are part of the scene data

namespace DartsGame;

/// <summary>
/// The flight of one colour's dart: every physics step, while that colour has a dart in the air, it
/// moves <see cref="SpeedPoss"/> along its own up axis. Its first contact decides the throw: the board
/// ("DartsTable") and it sticks, turning with the board from then on; anything else and it is knocked
/// off, putting its player out, and drops away under strong gravity with its collider off for a second.
///
/// Every colour gives a knocked-off dart its collider back after that second, so the removal volumes
/// take it and no dart stays in the scene for ever.
/// </summary>
public abstract class transformKnifeColour : Behaviour
{
    private const float KnockedGravity = 15f;

    /// <summary>Distance per physics step while the colour's flight flag is false.</summary>
    public float SpeedPoss;

    private protected abstract int Colour { get; }

    private protected abstract string StuckText { get; }

    private protected abstract string KnockedText { get; }

    private protected abstract void Claim();

    protected override void OnSceneStart() => Claim();

    protected override void OnFixedStep()
    {
        if (KnifeController.Of(World) is not { } kc || kc.DartFin(Colour)) return;
        Transform.Position += Transform.Up * SpeedPoss;
    }

    protected override void OnTriggerEnter(Component other)
    {
        var kc = KnifeController.Of(World);
        if (kc == null || Object.Tag != CouchClash.Game.PlayerColour.All[Colour].PlayerTag || kc.Over(Colour)) return;
        if (other.Object.Tag == "DartsTable" && !KnifeController.StruckElse(Object))
        {
            Transform.SetParent(other.Transform, keepWorld: true);
            Transform.SetAsFirstSibling();
            SpeedPoss = 0f;
            Object.RemoveComponent(this);
            kc.SetDartFin(Colour, true);
            World.Log.Write(StuckText);
            return;
        }
        StartSequence(TimerEnable());
        kc.Gameover();
        kc.SetOver(Colour);
        if (Object.GetComponent<Body2D>() is { } body) body.GravityScale = KnockedGravity;
        SpeedPoss = 0f;
        World.Log.Write(KnockedText);
    }

    /// <summary>A knocked-off dart falls through everything for a second, then the removal volumes can take it.</summary>
    private IEnumerator<Wait> TimerEnable()
    {
        var box = Object.GetComponent<BoxCollider2D>();
        if (box != null) box.Enabled = false;
        yield return Wait.ForSeconds(1f);
        box = Object.GetComponent<BoxCollider2D>();
        if (box != null) box.Enabled = true;
        Object.RemoveComponent(this);
    }
}

public sealed class transformKnifeRed : transformKnifeColour
{
    public static transformKnifeRed? Instance => World.SingletonOf<transformKnifeRed>();

    private protected override int Colour => 0;
    private protected override string StuckText => "Красный дротик попал в цель";
    private protected override string KnockedText => "Красный дротик попал в другой дротик";
    private protected override void Claim() => World.ClaimSingleton(this);
}

public sealed class transformKnifeBlue : transformKnifeColour
{
    public static transformKnifeBlue? Instance => World.SingletonOf<transformKnifeBlue>();

    private protected override int Colour => 1;
    private protected override string StuckText => "Синий дротик попал в цель";
    private protected override string KnockedText => "Синий дротик попал в другой дротик";
    private protected override void Claim() => World.ClaimSingleton(this);
}

public sealed class transformKnifeGreen : transformKnifeColour
{
    public static transformKnifeGreen? Instance => World.SingletonOf<transformKnifeGreen>();

    private protected override int Colour => 2;
    private protected override string StuckText => "Зелёный дротик попал в цель";
    private protected override string KnockedText => "Зелёный дротик попал в другой дротик";
    private protected override void Claim() => World.ClaimSingleton(this);
}

public sealed class transformKnifeYellow : transformKnifeColour
{
    public static transformKnifeYellow? Instance => World.SingletonOf<transformKnifeYellow>();

    private protected override int Colour => 3;
    private protected override string StuckText => "Жёлтый дротик попал в цель";
    private protected override string KnockedText => "Жёлтый дротик попал в другой дротик";
    private protected override void Claim() => World.ClaimSingleton(this);
}
