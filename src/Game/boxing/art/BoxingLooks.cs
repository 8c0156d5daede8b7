/*
 * Glides a camera from its starting pose to a nearer one while the animator's "Move" bool is true.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>The camera closes in on the ring at the end of the match.</summary>
internal sealed class CameraMoveLook(Transform camera, Vector3 nearPosition, Vector3 nearTarget) : AnimationLook
{
    /// <summary>
    /// Read once at construction, so the camera must already stand at its far pose.
    /// </summary>
    private readonly Vector3 _farPosition = camera.Position;
    private readonly Quaternion _farRotation = camera.Rotation;
    private readonly Quaternion _nearRotation = Transform.LookRotation(nearTarget - nearPosition, Vector3.UnitY);
    private float _t;

    public override void Tick(Animator animator, float deltaTime)
    {
        // Clearing the bool pauses the glide; _t keeps its value.
        if (!animator.GetBool("Move")) return;
        // Full travel takes 1.4 seconds: after 0.7, _t is 0.5.
        _t = Math.Min(1f, _t + deltaTime / 1.4f);
        var k = Ease.InOutCubic(_t);
        camera.Position = Vector3.Lerp(_farPosition, nearPosition, k);
        camera.Rotation = Quaternion.Slerp(_farRotation, _nearRotation, k);
    }
}
