using System.Numerics;
using CouchClash.Engine;
using DartsGame;

namespace CouchClash.Game;

/// <summary>
/// Plays one seat of the darts match the way a person on the action key would: it watches the board,
/// and when the darts already stuck there look as if they will have turned out of its dart's way by the
/// time the dart arrives, it presses the seat's action, which taps its fire button. It judges the board's
/// speed roughly, takes a moment to react, never presses faster than a thumb does, and grows impatient
/// when the board stays crowded, so some of its darts hit others. It never touches the match's state.
/// </summary>
public sealed class DartsRobot : Behaviour, ISeatDriver
{

    public PlayerColour Colour = PlayerColour.Red;
    public KnifeController KC = null!;

    /// <summary>How carefully it reads the board and how quickly it shoots again.</summary>
    public RobotSkill Skill = RobotSkill.Normal;

    // By skill, Easy, Normal, Hard: room it wants beside a stuck dart (degrees, least and spread), how badly
    // it reads the board's speed, its reaction, its pause after a shot, and how soon a crowded board makes
    // it shoot on hope.
    private static readonly (float Least, float Spread)[] Clearance = [(3.5f, 3f), (6.5f, 4f), (8f, 4f)];
    private static readonly (float Least, float Spread)[] Misjudge = [(0.1f, 0.15f), (0.03f, 0.1f), (0.02f, 0.04f)];
    private static readonly (float Least, float Spread)[] Reaction = [(0.2f, 0.3f), (0.12f, 0.2f), (0.08f, 0.14f)];
    private static readonly (float Least, float Spread)[] Rest = [(1f, 1.6f), (0.7f, 1.3f), (0.55f, 1.1f)];
    private static readonly float[] Impatience = [0.002f, 0.0005f, 0.0002f];

    /// <summary>The board's pivot: its children tagged with a player tag are the stuck darts.</summary>
    public Transform Board = null!;

    /// <summary>The board's radius, where darts stick.</summary>
    public float BoardRadius = 8f;

    /// <summary>The dart's distance per physics step.</summary>
    public float DartSpeed = 1f;

    private bool _press;
    private float _look;
    private float _fireIn = -1f;
    private float _rest;
    private float _waited;
    private float _clearance;
    private float _misjudge;
    private float _lastSpeed;
    private double _lastLookAt = -1;

    /// <summary>Presses this robot has made.</summary>
    public int Presses { get; private set; }

    protected override void OnSceneStart() => World.Input.Seats[Colour.Index].Driver = this;

    protected override void OnFirstRun()
    {
        // One that takes a seat mid-match (a pulled pad) claims it here.
        World.Input.Seats[Colour.Index].Driver = this;
        // Each robot has its own nerve: how much room it wants and how badly it reads the board.
        _clearance = Draw(Clearance[(int)Skill]);
        _misjudge = Draw(Misjudge[(int)Skill]);
        _look = 0.3f + World.Random.Value() * 0.6f;
    }

    /// <summary>Writes the robot's press into its seat, over whatever its keys said this frame.</summary>
    public void DriveSeat(SeatState seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (!IsActiveAndEnabled) return;
        RobotSeats.Drive(seat, Vector2.Zero, _press);
        _press = false;
    }

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        if (!CanPlay())
        {
            _fireIn = -1f;
            return;
        }
        _rest -= dt;
        if (_fireIn >= 0f)
        {
            // Decided: the thumb comes down after the reaction time, whatever the board did meanwhile.
            _fireIn -= dt;
            if (_fireIn < 0f)
            {
                _press = true;
                Presses++;
                _waited = 0f;
                _rest = Draw(Rest[(int)Skill]);
            }
            return;
        }
        _look -= dt;
        if (_look > 0f || _rest > 0f) return;
        _look = 0.08f + World.Random.Value() * 0.12f;
        _waited += _look;
        var reaction = Draw(Reaction[(int)Skill]);
        // The longer the board stays crowded, the likelier a hopeful shot.
        var impatient = World.Random.Value() < Impatience[(int)Skill] * _waited * _waited;
        if (impatient || LooksClear(reaction)) _fireIn = reaction;
    }

    private float Draw((float Least, float Spread) range) => range.Least + range.Spread * World.Random.Value();

    private bool CanPlay() =>
        !KC.Closed && !KC.IsOver(Colour) && KC.FireButton(Colour).ActiveInHierarchy && KC.GunReady(Colour);

    /// <summary>Whether no stuck dart will be near this seat's landing point when a dart fired after <paramref name="reaction"/> arrives.</summary>
    internal bool LooksClear(float reaction)
    {
        var rotate = Board.Object.GetComponent<Rotate>();
        var speed = rotate?.Speed ?? 0f;
        var spawn = KC.Spawn(Colour);
        // A dart flies straight at the middle, so it lands at the angle of its spawn point.
        var landingDeg = MathF.Atan2(spawn.Y, spawn.X) * (180f / MathF.PI);
        var flightSteps = (spawn.Length() - BoardRadius) / MathF.Max(DartSpeed, 0.01f);
        var steps = flightSteps + reaction / 0.02f;
        // It feels the board speeding up or slowing down since its last look, and reads both roughly.
        var accel = _lastLookAt >= 0 && World.Time.Now > _lastLookAt ? (speed - _lastSpeed) / (float)((World.Time.Now - _lastLookAt) / 0.02) : 0f;
        _lastSpeed = speed;
        _lastLookAt = World.Time.Now;
        var blur = 1f + (World.Random.Value() * 2f - 1f) * _misjudge;
        var guess = speed * blur;
        var turn = (speed * steps + 0.5f * accel * steps * steps) * blur;
        // A dart's length takes a few steps to pass the tails of the darts already in, while the board turns
        // on: a stuck dart is in the way if it will be at the landing point then or in those last steps.
        var sweep = guess * 5f;
        var lo = MathF.Min(0f, sweep) - _clearance;
        var hi = MathF.Max(0f, sweep) + _clearance;
        var children = Board.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (PlayerColour.FromPlayerTag(c.Object.Tag) == null) continue;
            var p = c.Position;
            var at = MathF.Atan2(p.Y, p.X) * (180f / MathF.PI) + turn;
            var off = MathF.IEEERemainder(at - landingDeg, 360f);
            if (off > lo && off < hi) return false;
        }
        // Darts of the others still on their way: they will stick at their own landing points and turn on from there.
        var flying = KC.KnifeBase.Transform.Children;
        for (var i = 0; i < flying.Count; i++)
        {
            var c = flying[i];
            var colour = PlayerColour.FromPlayerTag(c.Object.Tag);
            if (colour == null || colour == Colour || KC.IsOver(colour) || KC.DartFin(colour.Index)) continue;
            var p = c.Position;
            var arrives = (new Vector2(p.X, p.Y).Length() - BoardRadius) / MathF.Max(DartSpeed, 0.01f);
            if (arrives > steps) continue;
            var at = MathF.Atan2(p.Y, p.X) * (180f / MathF.PI) + guess * (steps - arrives);
            var off = MathF.IEEERemainder(at - landingDeg, 360f);
            if (off > lo && off < hi) return false;
        }
        return true;
    }
}
