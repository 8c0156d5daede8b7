using CouchClash.Engine;

/// <summary>The boxing match's controller: the attack operations the joysticks call when a finger lifts.</summary>
public class BoxingController : Behaviour
{
    public void RedAttack()
    {
    }

    public void BlueAttack()
    {
    }

    public void GreenAttack()
    {
    }

    public void YellowAttack()
    {
    }
}
