using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace SpriteWorld;

/// <summary>
/// An on-screen joystick, on its background image: the knob follows the finger within an ellipse a
/// quarter of the background's size from its pivot, and the deflection (length at most 1) is read
/// back, sign reversed, through <see cref="Horizontal"/> and <see cref="Vertical"/>. In the boxing
/// scene, lifting the finger throws this colour's punch.
/// </summary>
public abstract class MobileController : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Image? joystickBG;
    public Image? joystick;
    private Vector2 inputVector;
    private string? SceneOpen;
    public Animator? RedAnim;
    public BoxingController? BX;

    private protected MobileController()
    {
    }

    /// <summary>The current deflection: x right, y up, length at most 1.</summary>
    internal Vector2 InputVector => inputVector;

    /// <summary>The deflection's x reversed (knob right gives a negative value); the platform's "Horizontal" axis when it is 0.</summary>
    public float Horizontal() => inputVector.X != 0 ? -inputVector.X : World.Input.GetAxis("Horizontal");

    /// <summary>The deflection's y reversed (knob up gives a negative value); the platform's "Vertical" axis when it is 0.</summary>
    public float Vertical() => inputVector.Y != 0 ? -inputVector.Y : World.Input.GetAxis("Vertical");

    public void OnPointerDown(PointerEvent e) => OnDrag(e);

    public void OnPointerUp(PointerEvent e)
    {
        inputVector = Vector2.Zero;
        var knob = joystick?.Object.GetComponent<UiRect>();
        if (knob != null) knob.Position = Vector2.Zero;
        if (e.Cancelled) return;
        SceneOpen = World.ActiveSceneName;
        if (string.Equals(SceneOpen, "Boxing", StringComparison.Ordinal))
        {
            RedAnim?.SetTrigger("Attack 01");
            if (BX != null) Attack(BX);
        }
    }

    public void OnDrag(PointerEvent e)
    {
        var bg = joystickBG?.Object.GetComponent<UiRect>();
        if (bg == null || !bg.TryScreenToLocal(e.Position, out var point)) return;
        var size = bg.Layout().Size;
        if (size.X == 0 || size.Y == 0) return;
        inputVector = new Vector2(Settle(point.X / size.X * 4f), Settle(point.Y / size.Y * 4f));
        if (inputVector.Length() > 1f) inputVector = Vector2.Normalize(inputVector);
        var knob = joystick?.Object.GetComponent<UiRect>();
        if (knob != null) knob.Position = new Vector2(inputVector.X * size.X * 0.25f, inputVector.Y * size.Y * 0.25f);
    }

    // A finger put back on the pivot comes back through screen space with a rounding error of about 1e-7;
    // left alone it would read as a push and turn a standing character to face straight up or down.
    private static float Settle(float v) => MathF.Abs(v) < 1e-4f ? 0f : v;

    /// <summary>This colour's punch.</summary>
    private protected abstract void Attack(BoxingController boxing);
}

public sealed class MobileControllerRed : MobileController
{
    private protected override void Attack(BoxingController boxing) => boxing.RedAttack();
}

public sealed class MobileControllerBlue : MobileController
{
    private protected override void Attack(BoxingController boxing) => boxing.BlueAttack();
}

public sealed class MobileControllerGreen : MobileController
{
    private protected override void Attack(BoxingController boxing) => boxing.GreenAttack();
}

public sealed class MobileControllerYellow : MobileController
{
    private protected override void Attack(BoxingController boxing) => boxing.YellowAttack();
}
