using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Render;
using CouchClash.Engine.Testing;
using SpriteWorld;
using Round = SpriteWorld.Game;

namespace CouchClash.Game.Tests;

/// <summary>The real painting scene in a simulation, and ways to set its floor and play it.</summary>
internal static class PaintingSim
{
    /// <summary>Opens "TilePainting" with robots on the last seats and runs its first frame.</summary>
    public static Simulation Open(int robots = 0, ulong seed = 1, float frameTime = 1f / 60f)
    {
        var sim = new Simulation(GameScenes.Create(), seed: seed) { FrameTime = frameTime };
        RobotSeats.SetCount(sim.World, robots);
        sim.Open(GameScenes.TilePainting);
        sim.Step();
        return sim;
    }

    public static Round Round(this Simulation sim) => sim.Get<Round>();

    public static CheckPlits Counter(this Simulation sim) => sim.Get<CheckPlits>();

    public static SpriteDisplay Plate(this Simulation sim, int tile) => sim.Counter().Plates[tile];

    public static Sprite? Shown(this Simulation sim, int tile) => sim.Plate(tile).Sprite;

    public static SceneObject Painter(this Simulation sim, PlayerColour colour) => sim.Round().Player(colour);

    /// <summary>Stands a painter on a ground point at once (between frames); the next physics step sees it there.</summary>
    public static void Place(this Simulation sim, PlayerColour colour, Vector2 ground) =>
        sim.Painter(colour).Transform.Position = new Vector3(ground.X, 0, ground.Y);

    public static Vector2 Centre(int tile)
    {
        var c = PaintingScene.TileCentre(tile);
        return new Vector2(c.X, c.Z);
    }

    /// <summary>Runs frames until the physics has stepped at least once more.</summary>
    public static void StepPhysics(this Simulation sim) => sim.Steps(3);

    /// <summary>Runs until play has ended and the painters stand frozen (before the count).</summary>
    public static void UntilFrozen(this Simulation sim)
    {
        var round = sim.Round();
        Assert.True(sim.RunUntil(() => round.ShadowPanel.ActiveSelf, 40f));
    }

    /// <summary>Paints the floor by hand: <paramref name="owners"/> gives each tile's colour index, -1 for none.</summary>
    public static void PaintFloor(this Simulation sim, Func<int, int> owners)
    {
        var counter = sim.Counter();
        for (var i = 0; i < counter.Plates.Length; i++)
        {
            var o = owners(i);
            counter.Plates[i].Sprite = o < 0 ? TilePictures.Blank : counter.Picture(PlayerColour.All[o]);
        }
    }

    /// <summary>Paints exactly these many tiles per colour (Red, Blue, Green, Yellow), the rest left bare.</summary>
    public static void PaintCounts(this Simulation sim, int red, int blue, int green, int yellow)
    {
        int[] ends = [red, red + blue, red + blue + green, red + blue + green + yellow];
        sim.PaintFloor(i => i < ends[0] ? 0 : i < ends[1] ? 1 : i < ends[2] ? 2 : i < ends[3] ? 3 : -1);
    }

    /// <summary>A body with a tag that is not a painter's, standing nowhere yet.</summary>
    public static SceneObject Stranger(this Simulation sim, string? tag)
    {
        var o = sim.World.Create("Stranger");
        if (tag != null) o.Tag = tag;
        o.Transform.Position = new Vector3(0, 0, 50);
        o.AddComponent<CharacterMover>(m =>
        {
            m.Radius = Characters.Radius;
            m.Height = Characters.Height;
            m.Center = new Vector3(0, Characters.Height / 2, 0);
        });
        return o;
    }
}
