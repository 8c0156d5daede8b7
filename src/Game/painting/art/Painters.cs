using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;

namespace CouchClash.Game;

/// <summary>Painters: the game's characters in their seat's colour, each carrying a paint roller dipped in it.</summary>
public static class Painters
{
    /// <summary>A painter of a colour with its feet at <paramref name="feet"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public static Character Build(World world, PlayerColour colour, Vector3 feet, float yawDegrees)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(colour);
        var character = Characters.Build(world, colour, feet, yawDegrees);
        character.Root.Name = colour.Name + "Painter";
        Roller(world, character.Rig.HandR, colour);
        Cap(world, character.Rig.Head, colour);
        return character;
    }

    /// <summary>A handle in the fist, bent forward to a roller that would sweep the floor in front.</summary>
    private static void Roller(World world, Transform hand, PlayerColour colour)
    {
        var roller = world.Create("Roller", hand);
        roller.Transform.LocalRotation = Transform.Euler(70, 0, 0);
        var handle = world.Create("Handle", roller.Transform);
        handle.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        handle.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.06f, 0.5f, 0.06f);
            s.Colour = UiKit.Ink;
            s.CastsShadow = false;
        });
        var drum = world.Create("Drum", roller.Transform);
        drum.Transform.LocalPosition = new Vector3(0, -0.52f, 0);
        drum.Transform.LocalRotation = Transform.Euler(0, 0, 90);
        drum.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.16f, 0.42f, 0.16f);
            s.Colour = colour.Colour.Scaled(1.1f);
        });
    }

    /// <summary>A painter's cap with a peak, in white with the seat's colour on the band.</summary>
    private static void Cap(World world, Transform head, PlayerColour colour)
    {
        var cap = world.Create("Cap", head);
        cap.Transform.LocalPosition = new Vector3(0, 0.16f, 0);
        cap.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.52f, 0.14f, 0.52f);
            s.Colour = UiKit.Paper;
            s.CastsShadow = false;
        });
        var band = world.Create("CapBand", cap.Transform);
        band.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        band.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.54f, 0.05f, 0.54f);
            s.Colour = colour.Colour;
            s.CastsShadow = false;
        });
        var peak = world.Create("Peak", cap.Transform);
        peak.Transform.LocalPosition = new Vector3(0, -0.05f, 0.26f);
        peak.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = new Vector3(0.34f, 0.03f, 0.2f);
            s.Colour = UiKit.Paper;
            s.CastsShadow = false;
        });
    }
}
