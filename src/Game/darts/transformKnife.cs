using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Game;

#pragma warning disable CS8981 // the flight behaviour's class name is part of the scene data

namespace DartsGame;

/// <summary>
/// The flight of a dart of any colour, with a speed per colour: every frame, for each colour whose
/// flight flag is false, it moves that colour's speed along its own up axis (a template is meant to
/// carry a speed for its own colour only). Its first contact sticks it in the board or knocks it off;
/// a knocked-off dart of this form keeps its collider and loses its flight behaviour at once.
/// </summary>
public sealed class transformKnife : Behaviour
{
    private const float KnockedGravity = 15f;

    private static readonly string[] StuckTexts =
        ["Красный дротик попал в цель", "Синий дротик попал в цель", "Зелёный дротик попал в цель", "Жёлтый дротик попал в цель"];

    private static readonly string[] KnockedTexts =
    [
        "Красный дротик попал в другой дротик", "Синий дротик попал в другой дротик",
        "Зелёный дротик попал в другой дротик", "Жёлтый дротик попал в другой дротик",
    ];

    private float[] _speed = new float[4];

    public static transformKnife? Instance => World.SingletonOf<transformKnife>();

    public float SpeedPossRed { get => _speed[0]; set => _speed[0] = value; }
    public float SpeedPossBlue { get => _speed[1]; set => _speed[1] = value; }
    public float SpeedPossGreen { get => _speed[2]; set => _speed[2] = value; }
    public float SpeedPossYellow { get => _speed[3]; set => _speed[3] = value; }

    protected override void OnSceneStart() => World.ClaimSingleton(this);

    protected override void OnFrame()
    {
        if (KnifeController.Of(World) is not { } kc) return;
        for (var i = 0; i < 4; i++)
        {
            if (!kc.DartFin(i)) Transform.Position += Transform.Up * _speed[i];
        }
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (KnifeController.Of(World) is not { } kc) return;
        for (var i = 0; i < 4; i++)
        {
            if (Object.Tag != PlayerColour.All[i].PlayerTag || kc.Over(i)) continue;
            if (other.Object.Tag == "DartsTable" && !KnifeController.StruckElse(Object))
            {
                Transform.SetParent(other.Transform, keepWorld: true);
                Transform.SetAsFirstSibling();
                _speed[i] = 0f;
                Object.RemoveComponent(this);
                kc.SetDartFin(i, true);
                World.Log.Write(StuckTexts[i]);
            }
            else
            {
                kc.Gameover();
                kc.SetOver(i);
                if (Object.GetComponent<Body2D>() is { } body) body.GravityScale = KnockedGravity;
                _speed[i] = 0f;
                Object.RemoveComponent(this);
                World.Log.Write(KnockedTexts[i]);
            }
        }
    }

    // Each dart gets speeds of its own, so one that sticks does not stop the template or its siblings.
    protected override void OnCloned(CloneMap map) => _speed = (float[])_speed.Clone();
}
