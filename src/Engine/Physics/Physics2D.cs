using System.Numerics;

namespace CouchClash.Engine.Physics;

/// <summary>
/// 2D bodies and contacts, stepped after each fixed step: bodies move first, then contacts are found
/// and their changes reported.
///
/// Two colliders are in contact while their shapes overlap (touching edges do not count), both are
/// active (switched on, on shown objects that are not being removed), they belong to different objects
/// and different bodies, and at least one of them is a trigger or belongs to a body. Two plain colliders
/// without bodies never report. A contact that begins is reported as <c>OnTriggerEnter</c>, one that ends
/// (by moving apart, or by a collider being switched off, hidden or removed) as <c>OnTriggerLeave</c>, each
/// once, to every behaviour on both colliders' objects, with the other collider as argument.
///
/// Placement: a collider sits at its object's world x and y (<see cref="Transform.Position"/>) plus its
/// offset, turned with the object about z and scaled by its world scale; z is ignored. On a canvas that
/// means transform units, not the laid-out rectangle: colliders meant to meet should share a plain parent
/// (an object without a <c>UiRect</c>) under which their positions are offsets from one common point.
/// </summary>
public sealed class Physics2D
{
    private readonly World _world;
    private Shape[] _shapes = new Shape[64];
    private int _shapeCount;
    private List<Contact> _current = new(64);
    private List<Contact> _previous = new(64);
    private readonly List<Contact> _began = new(16);
    private readonly List<Contact> _ended = new(16);

    internal Physics2D(World world) => _world = world;

    internal World World => _world;

    /// <summary>Acceleration of dynamic bodies with a gravity scale of 1, in units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Contacts standing after the last step.</summary>
    public int ContactCount => _previous.Count;

    /// <summary>True when the two colliders were in contact after the last step.</summary>
    public bool AreTouching(Collider2D a, Collider2D b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var (lo, hi) = a.Order < b.Order ? (a, b) : (b, a);
        foreach (var c in _previous)
        {
            if (c.A == lo && c.B == hi) return true;
        }
        return false;
    }

    /// <summary>
    /// True when <paramref name="collider"/> touches a collider whose object is tagged other than
    /// <paramref name="tag"/>, as of the step whose contacts are being reported (or the last step): lets a
    /// handler see what else the same step brought.
    /// </summary>
    public bool TouchesOtherThan(Collider2D collider, string tag)
    {
        ArgumentNullException.ThrowIfNull(collider);
        foreach (var c in _previous)
        {
            var other = c.A == collider ? c.B : c.B == collider ? c.A : null;
            if (other != null && !string.Equals(other.Object.Tag, tag, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private struct Shape
    {
        public Collider2D Collider;
        public Body2D? Body;
        public bool Circle;
        public Vector2 Centre;
        public Vector2 AxisX;
        public Vector2 AxisY;
        public Vector2 Half;
        public float Radius;
        public Vector2 Min;
        public Vector2 Max;
    }

    private readonly record struct Contact(Collider2D A, Collider2D B);

    internal void Step(float dt)
    {
        MoveBodies(dt);
        Gather();
        FindContacts();
        Compare();
        Report();
    }

    private void MoveBodies(float dt)
    {
        var bodies = _world.All<Body2D>();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Removed || !b.Object.Alive || !b.Object.ActiveInHierarchy) continue;
            if (!b.IsKinematic) b.Velocity += Gravity * (b.GravityScale * dt);
            var v = b.Velocity;
            if (v == Vector2.Zero || !float.IsFinite(v.X) || !float.IsFinite(v.Y)) continue;
            b.Transform.Position += new Vector3(v * dt, 0f);
        }
    }

    private void Gather()
    {
        var all = _world.All<Collider2D>();
        if (_shapes.Length < all.Count) _shapes = new Shape[Math.Max(all.Count, _shapes.Length * 2)];
        _shapeCount = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActive) continue;
            ref var s = ref _shapes[_shapeCount++];
            Place(c, ref s);
        }
    }

    private static void Place(Collider2D c, ref Shape s)
    {
        var m = c.Transform.WorldMatrix;
        var centre = Vector3.Transform(new Vector3(c.Offset, 0f), m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var sx = ax.Length();
        var sy = ay.Length();
        var axis = sx > 1e-12f ? ax / sx : Vector2.UnitX;
        s.Collider = c;
        s.Body = BodyOf(c.Object);
        s.Centre = new Vector2(centre.X, centre.Y);
        s.AxisX = axis;
        s.AxisY = new Vector2(-axis.Y, axis.X);
        if (c is CircleCollider2D circle)
        {
            s.Circle = true;
            s.Radius = MathF.Abs(circle.Radius) * MathF.Max(sx, sy);
            s.Half = new Vector2(s.Radius, s.Radius);
            s.Min = s.Centre - s.Half;
            s.Max = s.Centre + s.Half;
            return;
        }
        var size = c is BoxCollider2D box ? box.Size : Vector2.Zero;
        s.Circle = false;
        s.Radius = 0f;
        s.Half = new Vector2(MathF.Abs(size.X) * 0.5f * sx, MathF.Abs(size.Y) * 0.5f * sy);
        var extent = Vector2.Abs(s.AxisX) * s.Half.X + Vector2.Abs(s.AxisY) * s.Half.Y;
        s.Min = s.Centre - extent;
        s.Max = s.Centre + extent;
    }

    private static Body2D? BodyOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var b = t.Object.GetComponent<Body2D>();
            if (b != null) return b;
        }
        return null;
    }

    private void FindContacts()
    {
        // Colliders come in registration order, so contacts come out sorted by (A, B) for the comparison.
        _current.Clear();
        for (var i = 0; i < _shapeCount; i++)
        {
            ref var a = ref _shapes[i];
            for (var j = i + 1; j < _shapeCount; j++)
            {
                ref var b = ref _shapes[j];
                if (a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y) continue;
                if (a.Collider.Object == b.Collider.Object) continue;
                if (a.Body != null && a.Body == b.Body) continue;
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger && a.Body == null && b.Body == null) continue;
                if (!Overlap(ref a, ref b)) continue;
                _current.Add(new Contact(a.Collider, b.Collider));
            }
        }
    }

    private static bool Overlap(ref Shape a, ref Shape b)
    {
        if (a.Circle && b.Circle)
        {
            var r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Centre, b.Centre) < r * r;
        }
        if (a.Circle) return CircleBox(ref a, ref b);
        if (b.Circle) return CircleBox(ref b, ref a);
        // Separating axes: the two edge directions of each box.
        var d = b.Centre - a.Centre;
        return Overlaps(d, a.AxisX, ref a, ref b) && Overlaps(d, a.AxisY, ref a, ref b)
            && Overlaps(d, b.AxisX, ref a, ref b) && Overlaps(d, b.AxisY, ref a, ref b);
    }

    private static bool Overlaps(Vector2 d, Vector2 axis, ref Shape a, ref Shape b)
    {
        var ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
        var rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) < ra + rb;
    }

    private static bool CircleBox(ref Shape circle, ref Shape box)
    {
        var d = circle.Centre - box.Centre;
        var local = new Vector2(Vector2.Dot(d, box.AxisX), Vector2.Dot(d, box.AxisY));
        var nearest = Vector2.Clamp(local, -box.Half, box.Half);
        return Vector2.DistanceSquared(local, nearest) < circle.Radius * circle.Radius;
    }

    private void Compare()
    {
        _began.Clear();
        _ended.Clear();
        int i = 0, j = 0;
        while (i < _previous.Count || j < _current.Count)
        {
            if (j >= _current.Count)
            {
                _ended.Add(_previous[i++]);
                continue;
            }
            if (i >= _previous.Count)
            {
                _began.Add(_current[j++]);
                continue;
            }
            var order = CompareContacts(_previous[i], _current[j]);
            if (order < 0) _ended.Add(_previous[i++]);
            else if (order > 0) _began.Add(_current[j++]);
            else
            {
                i++;
                j++;
            }
        }
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    private static int CompareContacts(Contact x, Contact y)
    {
        var a = x.A.Order.CompareTo(y.A.Order);
        return a != 0 ? a : x.B.Order.CompareTo(y.B.Order);
    }

    private void Report()
    {
        // Handlers may add, switch or remove colliders; that shows from the next step on.
        for (var i = 0; i < _ended.Count; i++) Tell(_ended[i], enter: false);
        for (var i = 0; i < _began.Count; i++) Tell(_began[i], enter: true);
        _ended.Clear();
        _began.Clear();
    }

    private void Tell(Contact c, bool enter)
    {
        TellObject(c.A.Object, c.B, enter);
        TellObject(c.B.Object, c.A, enter);
    }

    private void TellObject(SceneObject o, Collider2D other, bool enter)
    {
        var comps = o.Components;
        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is Behaviour b) _world.RaiseTrigger(b, other, enter);
        }
    }
}
