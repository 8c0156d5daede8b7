using System.Numerics;

namespace CouchClash.Engine.Physics;

/// <summary>
/// 3D triggers, solid boxes and character movers; stepped after each fixed step.
///
/// After each step every trigger compares the bodies overlapping it now with those of the last step:
/// a body that now overlaps has entered, one that no longer does has left. Each change is reported to
/// the behaviours on the trigger's object (the mover as "other") and to those on the mover's object
/// (the trigger as "other"), triggers in creation order, then movers in creation order.
/// A hidden or disabled trigger or body overlaps nothing, so a body that is disabled or hidden while
/// inside a trigger leaves it on the next step (and enters again once it is back, if still inside).
/// A body that is removed leaves too; a trigger that is being removed reports nothing more.
/// </summary>
public sealed class Physics3D
{
    private readonly World _world;
    private Body[] _bodies = new Body[16];

    private struct Body
    {
        public bool Active;
        public Vector2 Ground;
        public float Radius;
        public float YMin;
        public float YMax;
    }

    internal Physics3D(World world) => _world = world;

    internal World World => _world;

    internal IReadOnlyList<SolidBox3D> Solids => _world.All<SolidBox3D>();

    internal IReadOnlyList<CharacterMover> Movers => _world.All<CharacterMover>();

    /// <summary>True when a body overlaps a trigger right now (both taking part).</summary>
    public static bool Overlaps(BoxTrigger3D trigger, CharacterMover body)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(body);
        if (!trigger.TakesPart || !body.TakesPart || trigger.Object == body.Object) return false;
        var box = GroundBox.Of(trigger.Transform, trigger.Size, trigger.Center);
        body.Extent(out var g, out var yMin, out var yMax);
        return box.YMax > yMin && box.YMin < yMax && box.OverlapsCircle(g, body.Radius);
    }

    internal void Step(float dt)
    {
        _ = dt;
        var movers = Movers;
        var n = movers.Count;
        if (_bodies.Length < n) Array.Resize(ref _bodies, Math.Max(n, _bodies.Length * 2));
        for (var i = 0; i < n; i++)
        {
            var m = movers[i];
            ref var b = ref _bodies[i];
            b.Active = m.TakesPart;
            if (!b.Active) continue;
            m.Extent(out b.Ground, out b.YMin, out b.YMax);
            b.Radius = m.Radius;
        }

        var triggers = _world.All<BoxTrigger3D>();
        // Handlers may add triggers; those join this same pass.
        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var inside = trigger.InsideList;
            if (trigger.Removed || !trigger.Object.Alive)
            {
                inside.Clear();
                continue;
            }
            var active = trigger.TakesPart;
            for (var j = inside.Count - 1; j >= 0; j--)
            {
                var gone = inside[j];
                if (!gone.Removed) continue;
                inside.RemoveAt(j);
                Report(trigger, gone, enter: false);
            }
            if (!active && inside.Count == 0) continue;
            var box = active ? GroundBox.Of(trigger.Transform, trigger.Size, trigger.Center) : default;
            for (var i = 0; i < n; i++)
            {
                var m = movers[i];
                ref readonly var b = ref _bodies[i];
                var now = active && b.Active && m.Object != trigger.Object
                    && box.YMax > b.YMin && box.YMin < b.YMax && box.OverlapsCircle(b.Ground, b.Radius);
                var at = inside.IndexOf(m);
                if (now == at >= 0) continue;
                if (now)
                {
                    inside.Add(m);
                    Report(trigger, m, enter: true);
                }
                else
                {
                    inside.RemoveAt(at);
                    Report(trigger, m, enter: false);
                }
            }
        }
    }

    private void Report(BoxTrigger3D trigger, CharacterMover body, bool enter)
    {
        var own = trigger.Object.Components;
        for (var i = 0; i < own.Count; i++)
        {
            if (own[i] is Behaviour b) _world.RaiseTrigger(b, body, enter);
        }
        if (body.Removed) return;
        var theirs = body.Object.Components;
        for (var i = 0; i < theirs.Count; i++)
        {
            if (theirs[i] is Behaviour b) _world.RaiseTrigger(b, trigger, enter);
        }
    }
}
