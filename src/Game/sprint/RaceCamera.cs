using System.Numerics;
using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// The race camera: stands behind the pack, looking down the track along -z, and keeps the field between
/// its leader and its last runner in view, rising and drawing back as the field spreads. Every runner a
/// person plays stays in view, however far behind; robots still on their start boxes and robots far
/// behind are left out, so the view stays on the race.
/// </summary>
public sealed class RaceCamera : Behaviour
{
    /// <summary>A runner further than this behind the leader is left behind by the camera.</summary>
    public const float MaxSpread = 14f;

    /// <summary>The runners' objects, Red, Blue, Green, Yellow.</summary>
    public Transform[] Runners = [];

    /// <summary>Per runner: a person plays it, so the camera never leaves it behind.</summary>
    public bool[] Kept = [];

    /// <summary>The camera's focus goes no further than this, so the finish stays in view at the end.</summary>
    public float StopAtZ = float.NegativeInfinity;

    private float _focus;
    private float _spread;

    public float FocusZ => _focus;

    protected override void OnFirstRun()
    {
        Goal(out _focus, out _spread);
        Place();
    }

    protected override void OnFrame()
    {
        Goal(out var focus, out var spread);
        var k = 1f - MathF.Exp(-World.Time.DeltaTime * 2.5f);
        _focus += (focus - _focus) * k;
        _spread += (spread - _spread) * k;
        Place();
    }

    private void Goal(out float focus, out float spread)
    {
        var lead = 0f;
        for (var i = 0; i < Runners.Length; i++) lead = MathF.Min(lead, Runners[i].Position.Z);
        var trail = lead;
        for (var i = 0; i < Runners.Length; i++)
        {
            var z = Runners[i].Position.Z;
            var kept = i < Kept.Length && Kept[i];
            if (kept || (z < -0.3f && z <= lead + MaxSpread)) trail = MathF.Max(trail, z);
        }
        spread = trail - lead;
        focus = MathF.Max(StopAtZ, (lead + trail) * 0.5f);
    }

    private void Place()
    {
        // Stands behind the last runner kept, higher as the field spreads, so both ends of a long field stay in view.
        var trail = _focus + 0.5f * _spread;
        var position = new Vector3(0, 5.2f + 0.6f * _spread, trail + 8.5f + 0.35f * _spread);
        var target = new Vector3(0, 0.5f, _focus - 4f + 0.2f * _spread);
        Transform.Position = position;
        Transform.Rotation = Transform.LookRotation(target - position, Vector3.UnitY);
    }
}
