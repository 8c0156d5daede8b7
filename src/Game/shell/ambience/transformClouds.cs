using System.Numerics;
using CouchClash.Engine;

/// <summary>Drifts a cloud by <see cref="Speed"/> along its own x axis every physics step (not scaled by the step's length).</summary>
public sealed class transformClouds : Behaviour
{
    public float Speed;

    protected override void OnFixedStep() => Transform.Translate(new Vector3(Speed, 0f, 0f), Space.Self);
}
