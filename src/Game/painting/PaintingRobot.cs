using System.Numerics;
using CouchClash.Engine;
using SpriteWorld;

namespace CouchClash.Game;

/// <summary>
/// Plays one painting seat the way a person on the keys would: it holds the seat's direction toward a
/// tile that is not yet its colour, picking the next one once it has painted it. It steps round a
/// character right in its way, and when it has made no headway for a while (a wall, a crowd) it picks
/// a tile in another direction. It only reads the floor; it never touches the round's state.
/// </summary>
public sealed class PaintingRobot : Behaviour, ISeatDriver
{
    /// <summary>Seconds without getting closer to its tile before it gives up on it.</summary>
    public const float StuckTime = 0.6f;

    /// <summary>How much closer counts as headway.</summary>
    private const float Headway = 0.25f;

    public PlayerColour Colour = PlayerColour.Red;
    public SpriteWorld.Game Round = null!;
    public CheckPlits Tiles = null!;

    /// <summary>How briskly it moves and how well it picks its next tile.</summary>
    public RobotSkill Skill = RobotSkill.Normal;

    // By skill, Easy, Normal, Hard: how far it pushes the stick, and how much chance blurs its choice of
    // the nearest tile (in tile widths of detour it will take for no reason).
    private static readonly float[] Push = [0.85f, 0.93f, 1f];
    private static readonly float[] Blur = [3f, 1.2f, 0.5f];

    private Vector2[] _centres = [];
    private Vector2 _knob;
    private int _goal = -1;
    private float _best;
    private float _still;
    private float _onGoal;
    private bool _roaming;
    private float _roamed;

    /// <summary>The tile it is heading for, or -1.</summary>
    public int Goal => _goal;

    /// <summary>How many times it gave up on a tile for lack of headway.</summary>
    public int GaveUp { get; private set; }

    protected override void OnSceneStart() => World.Input.Seats[Colour.Index].Driver = this;

    protected override void OnFirstRun()
    {
        // One that takes a seat mid-round (a pulled pad) claims it here.
        World.Input.Seats[Colour.Index].Driver = this;
        _centres = new Vector2[Tiles.Plates.Length];
        for (var i = 0; i < _centres.Length; i++)
        {
            var p = Tiles.Plates[i].Transform.Position;
            _centres[i] = new Vector2(p.X, p.Z);
        }
    }

    protected override void OnFrame()
    {
        if (Round.InPlay) Think(World.Time.DeltaTime);
        else _knob = Vector2.Zero;
        // The seat shows the new hold at once; the next frame's input phase writes it again over the devices.
        DriveSeat(World.Input.Seats[Colour.Index]);
    }

    /// <summary>Writes the robot's hold into its seat, over whatever its keys said this frame.</summary>
    public void DriveSeat(SeatState seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (!IsActiveAndEnabled) return;
        RobotSeats.Drive(seat, _knob, press: false);
    }

    private static Vector2 Ground(SceneObject o)
    {
        var p = o.Transform.Position;
        return new Vector2(p.X, p.Z);
    }

    private void Think(float dt)
    {
        var me = Ground(Round.Player(Colour));
        var mine = Tiles.Picture(Colour);
        // A tile painted over while it stands on it is only won back by stepping off and on again; the
        // physics gets a moment first to see it step on.
        _onGoal = _goal >= 0 && OnTile(_goal, me) ? _onGoal + dt : 0f;
        _roamed += dt;
        var done = _goal < 0 || _onGoal > 0.1f
            || (_roaming ? _roamed > 0.5f : ReferenceEquals(Tiles.Plates[_goal].Sprite, mine));
        if (done) Choose(me, Vector2.Zero);
        if (_goal < 0)
        {
            _knob = Vector2.Zero;
            return;
        }

        var to = _centres[_goal] - me;
        var distance = to.Length();
        if (distance < _best - Headway)
        {
            _best = distance;
            _still = 0f;
        }
        else
        {
            _still += dt;
        }
        if (_still > StuckTime && distance > 1e-3f)
        {
            GaveUp++;
            Choose(me, to / distance);
            if (_goal < 0) return;
            to = _centres[_goal] - me;
            distance = to.Length();
        }
        if (distance < 1e-3f) return;
        var dir = Steer(me, to / distance);
        // The joystick reverses both axes on the way to the world (Horizontal drives x, Vertical drives z).
        _knob = -dir * Push[(int)Skill];
    }

    /// <summary>Whether it stands on a tile (its middle over it), where it can no longer step on.</summary>
    private bool OnTile(int tile, Vector2 me)
    {
        var d = Vector2.Abs(_centres[tile] - me);
        var half = PaintingScene.TileSize / 2f;
        return d.X < half && d.Y < half;
    }

    /// <summary>Bends the way round a character standing close ahead, to the side it is not on.</summary>
    private Vector2 Steer(Vector2 me, Vector2 dir)
    {
        foreach (var c in PlayerColour.All)
        {
            if (c == Colour) continue;
            var other = Round.Player(c);
            if (!other.ActiveInHierarchy) continue;
            var rel = Ground(other) - me;
            var ahead = Vector2.Dot(rel, dir);
            if (ahead <= 0f || ahead > 1.8f) continue;
            var side = dir.X * rel.Y - dir.Y * rel.X;
            if (MathF.Abs(side) > 1.0f) continue;
            var away = side >= 0f ? new Vector2(dir.Y, -dir.X) : new Vector2(-dir.Y, dir.X);
            return Vector2.Normalize(dir + away * 1.2f);
        }
        return dir;
    }

    /// <summary>
    /// Picks the nearest tile that is not its colour, give or take a little chance so robots spread out,
    /// passing over tiles another character will reach first and, after getting stuck, tiles that lie the
    /// way it could not go.
    /// </summary>
    private void Choose(Vector2 me, Vector2 blocked)
    {
        var mine = Tiles.Picture(Colour);
        var best = -1;
        var bestCost = float.MaxValue;
        for (var i = 0; i < _centres.Length; i++)
        {
            if (ReferenceEquals(Tiles.Plates[i].Sprite, mine) || OnTile(i, me)) continue;
            var to = _centres[i] - me;
            var d = to.Length();
            var cost = d + World.Random.Value() * Blur[(int)Skill];
            foreach (var c in PlayerColour.All)
            {
                if (c == Colour) continue;
                var other = Round.Player(c);
                if (other.ActiveInHierarchy && Vector2.Distance(Ground(other), _centres[i]) < d - 0.5f) cost += 1.5f;
            }
            if (blocked != Vector2.Zero && d > 1e-3f && Vector2.Dot(to / d, blocked) > 0.3f) cost += 50f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = i;
            }
        }
        _roaming = best < 0;
        _roamed = 0f;
        if (best < 0)
        {
            // Nothing left to paint: stroll on, ready for the next tile someone takes.
            for (var tries = 0; tries < 8 && (best < 0 || Vector2.Distance(_centres[best], me) < 2f); tries++)
            {
                best = World.Random.Range(0, _centres.Length);
            }
        }
        _goal = best;
        _best = best >= 0 ? Vector2.Distance(_centres[best], me) : 0f;
        _still = 0f;
    }
}
