using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.UI;
using SpriteWorld;

namespace CouchClash.Game;

/// <summary>The parts of one seat's on-screen joystick.</summary>
public sealed class JoystickControl
{
    internal JoystickControl(SceneObject root, MobileController controller)
    {
        Root = root;
        Controller = controller;
    }

    /// <summary>The background's object: hide it to hide the whole joystick.</summary>
    public SceneObject Root { get; }

    public MobileController Controller { get; }
}

/// <summary>Builds the game's joysticks and hooks characters up to them, the same in every game.</summary>
public static class JoystickKit
{
    /// <summary>Background size in design units.</summary>
    public const float DefaultSize = 340f;

    /// <summary>Gap between the background and the window's edges, in design units.</summary>
    public const float Margin = 70f;

    /// <summary>
    /// Each colour's screen corner, Red, Blue, Green, Yellow: nearest its corner of the floor. The cameras
    /// look along -z, so world +x is the left of the screen and world +z its bottom.
    /// </summary>
    public static readonly Vector2[] Corners = [UiKit.BottomLeft, UiKit.TopRight, UiKit.BottomRight, UiKit.TopLeft];

    /// <summary>
    /// A joystick for a seat in a corner of <paramref name="parent"/> (an anchor such as <see cref="UiKit.BottomRight"/>):
    /// the background (named "Joystick" plus the colour) with the colour's joystick class and a seat target,
    /// the knob with the seat's symbol, and a label with the seat's keys on the side towards the middle.
    /// </summary>
    public static JoystickControl Build(Transform parent, PlayerColour colour, Vector2 corner, float size = DefaultSize, bool showAction = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(colour);
        var world = parent.Object.World;
        var inward = new Vector2(corner.X < 0.5f ? 1 : -1, corner.Y < 0.5f ? 1 : -1);
        var reach = Margin + size * 0.5f;

        var root = world.Create("Joystick" + colour.Name, parent);
        root.AddComponent<UiRect>().Place(corner, UiKit.Centre, new Vector2(size, size), inward * reach);
        var bg = root.AddComponent<Image>();
        bg.Shape = ImageShape.Circle;
        bg.Colour = UiKit.Ink.WithAlpha(0.42f);
        bg.OutlineColour = colour.Colour;
        bg.OutlineWidth = 8;

        var knobObj = world.Create("Knob", root.Transform);
        var knobSize = size * 0.44f;
        knobObj.AddComponent<UiRect>().Place(UiKit.Centre, UiKit.Centre, new Vector2(knobSize, knobSize), Vector2.Zero);
        var knob = knobObj.AddComponent<Image>();
        knob.Shape = ImageShape.Circle;
        knob.Colour = colour.Colour;
        knob.OutlineColour = UiKit.Ink;
        knob.OutlineWidth = 6;
        knob.RaycastTarget = false;
        var symbol = UiKit.Symbol(knobObj.Transform, colour, UiKit.Centre, knobSize * 0.56f);
        symbol.Colour = Rgba.White;

        var hint = UiKit.Text(root.Transform, "KeyHint", "", 40, new Vector2(0.5f, inward.Y > 0 ? 1 : 0),
            new Vector2(0, inward.Y * 34), new Vector2(size * 1.6f, 56), colour.Colour, pivot: new Vector2(0.5f, inward.Y > 0 ? 0 : 1));
        hint.Object.AddComponent<SeatHintLabel>(h =>
        {
            h.Seat = colour.Index;
            h.Style = showAction ? SeatHint.KeysAndAction : SeatHint.Keys;
        });

        MobileController controller = colour.Index switch
        {
            0 => root.AddComponent<MobileControllerRed>(),
            1 => root.AddComponent<MobileControllerBlue>(),
            2 => root.AddComponent<MobileControllerGreen>(),
            _ => root.AddComponent<MobileControllerYellow>(),
        };
        controller.joystickBG = bg;
        controller.joystick = knob;
        var target = root.AddComponent<SeatTarget>();
        target.Seat = colour.Index;
        target.Kind = SeatTargetKind.Joystick;
        return new JoystickControl(root, controller);
    }

    /// <summary>
    /// Puts the colour's driver on a character, reading <paramref name="joystick"/> (which must be that colour's):
    /// the character's mover and animator, and its speed in units a second (also its turn per frame, in radians).
    /// </summary>
    public static Behaviour Drive(SceneObject character, MobileController joystick, CharacterMover mover, Animator animator, float speedMove)
    {
        ArgumentNullException.ThrowIfNull(character);
        return joystick switch
        {
            MobileControllerRed red => character.AddComponent<JostickControllerRed>(d => Wire(d, red, mover, animator, speedMove)),
            MobileControllerBlue blue => character.AddComponent<JostickControllerBlue>(d => Wire(d, blue, mover, animator, speedMove)),
            MobileControllerGreen green => character.AddComponent<JostickControllerGreen>(d => Wire(d, green, mover, animator, speedMove)),
            MobileControllerYellow yellow => character.AddComponent<JostickControllerYellow>(d => Wire(d, yellow, mover, animator, speedMove)),
            _ => throw new ArgumentException("not a colour's joystick", nameof(joystick)),
        };
    }

    private static void Wire<T>(JostickController<T> driver, T joystick, CharacterMover mover, Animator animator, float speedMove) where T : MobileController
    {
        driver.speedMove = speedMove;
        driver.ch_Controller = mover;
        driver.ch_Animator = animator;
        driver.mContr = joystick;
    }
}
