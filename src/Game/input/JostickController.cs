using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;

namespace SpriteWorld;

/// <summary>
/// Drives a character from its colour's joystick every frame: moves it with its character mover at
/// <see cref="speedMove"/> per unit of deflection, turns it towards the direction of travel by at
/// most <see cref="speedMove"/> radians a frame, and tells its animator whether it is running.
/// </summary>
public abstract class JostickController<TJoystick> : Behaviour where TJoystick : MobileController
{
    public float speedMove;
    private Vector3 moveVector;
    public CharacterMover? ch_Controller;
    public Animator? ch_Animator;
    public TJoystick? mContr;

    private protected JostickController()
    {
    }

    protected override void OnFrame() => CharacterMove();

    private void CharacterMove()
    {
        moveVector = Vector3.Zero;
        moveVector.X = (mContr?.Horizontal() ?? 0f) * speedMove;
        moveVector.Z = (mContr?.Vertical() ?? 0f) * speedMove;
        ch_Animator?.SetBool("Run Forward", moveVector.Z != 0 || moveVector.X != 0);
        var angle = DirectionMath.Angle(Vector3.UnitZ, moveVector);
        // A direction within a degree of +z (but not exactly along it) leaves the facing as it is.
        if (angle > 1f || angle == 0f)
        {
            var facing = DirectionMath.RotateTowards(Transform.Forward, moveVector, speedMove);
            Transform.Rotation = Transform.LookRotation(facing, Vector3.UnitY);
        }
        ch_Controller?.Move(moveVector * World.Time.DeltaTime);
    }

}

public sealed class JostickControllerRed : JostickController<MobileControllerRed>
{
    public static JostickControllerRed? Instance => World.SingletonOf<JostickControllerRed>();

    public void InitSingleton() => World.ClaimSingleton(this);
}

public sealed class JostickControllerBlue : JostickController<MobileControllerBlue>
{
    public static JostickControllerBlue? Instance => World.SingletonOf<JostickControllerBlue>();

    public void InitSingleton() => World.ClaimSingleton(this);
}

public sealed class JostickControllerGreen : JostickController<MobileControllerGreen>
{
    public static JostickControllerGreen? Instance => World.SingletonOf<JostickControllerGreen>();

    public void InitSingleton() => World.ClaimSingleton(this);
}

public sealed class JostickControllerYellow : JostickController<MobileControllerYellow>
{
    public static JostickControllerYellow? Instance => World.SingletonOf<JostickControllerYellow>();

    public void InitSingleton() => World.ClaimSingleton(this);
}
