using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;

namespace CouchClash.Game;

/// <summary>
/// Confetti in the seats' colours over the podium once the podium camera is on: flat pieces that tumble
/// down and start again from above when they reach the ground. Built once; nothing is made per frame.
/// </summary>
public sealed class Confetti : Behaviour
{
    public const int Pieces = 48;

    /// <summary>The podium camera: the confetti falls while it is shown.</summary>
    public SceneObject Camera = null!;

    private readonly Transform[] _pieces = new Transform[Pieces];
    private readonly Vector3[] _spin = new Vector3[Pieces];
    private readonly float[] _fall = new float[Pieces];
    private Vector3 _centre;
    private bool _shown;

    /// <summary>Builds the pieces, hidden, over a podium centred at <paramref name="centre"/>.</summary>
    public void Build(Vector3 centre)
    {
        _centre = centre;
        var world = Object.World;
        for (var i = 0; i < Pieces; i++)
        {
            var piece = world.Create("ConfettiPiece", Transform);
            var colour = PlayerColour.All[i % 4].Colour;
            piece.AddComponent<Shape3D>(s =>
            {
                s.Kind = ShapeKind.Box;
                s.Size = new Vector3(0.2f, 0.02f, 0.12f);
                s.Colour = i % 5 == 4 ? SprintBoard.Gold : colour;
                s.CastsShadow = false;
            });
            _pieces[i] = piece.Transform;
        }
        Object.SetActive(false);
    }

    protected override void OnFrame()
    {
        // Placed afresh the first frame it shows, from the seeded random, so each race's confetti differs.
        if (!_shown)
        {
            _shown = true;
            var r = World.Random;
            for (var i = 0; i < Pieces; i++)
            {
                _pieces[i].Position = _centre + new Vector3((r.Value() - 0.5f) * 9f, 3f + r.Value() * 5f, (r.Value() - 0.5f) * 4f);
                _spin[i] = new Vector3(r.Value() * 6f - 3f, r.Value() * 6f - 3f, r.Value() * 6f - 3f);
                _fall[i] = 0.9f + r.Value() * 0.8f;
            }
        }
        var dt = World.Time.DeltaTime;
        var sway = (float)World.Time.Now;
        for (var i = 0; i < Pieces; i++)
        {
            var t = _pieces[i];
            var p = t.Position;
            p.Y -= _fall[i] * dt;
            p.X += MathF.Sin(sway * 1.7f + i) * 0.4f * dt;
            if (p.Y < 0.05f) p.Y += 7.5f;
            t.Position = p;
            var s = _spin[i] * dt;
            t.Rotation = Quaternion.Normalize(t.Rotation * Quaternion.CreateFromYawPitchRoll(s.Y, s.X, s.Z));
        }
    }

    /// <summary>Shows itself with the podium camera; a behaviour on a hidden object does not run, so a watcher does this.</summary>
    internal sealed class Watcher : Behaviour
    {
        public Confetti Confetti = null!;

        protected override void OnFrame()
        {
            var on = Confetti.Camera.ActiveInHierarchy;
            if (on != Confetti.Object.ActiveSelf) Confetti.Object.SetActive(on);
        }
    }
}
