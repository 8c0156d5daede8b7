using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>The strip along the top of the race: each runner's symbol slides from start to finish as it runs.</summary>
public sealed class RaceProgress : Behaviour
{
    public Transform[] Runners = [];
    public readonly UiRect[] Markers = new UiRect[4];
    public float FinishZ = -1f;

    /// <summary>The race camera: once it is gone the race is over and the strip goes too.</summary>
    public SceneObject RaceCameraObj = null!;

    /// <summary>The strip's x at the start and at the finish, from its left edge.</summary>
    public Vector2 Track;

    protected override void OnFrame()
    {
        if (!RaceCameraObj.ActiveInHierarchy)
        {
            Object.SetActive(false);
            return;
        }
        for (var i = 0; i < Runners.Length && i < Markers.Length; i++)
        {
            var k = Math.Clamp(Runners[i].Position.Z / FinishZ, 0f, 1f);
            // Small vertical offsets keep runners side by side readable.
            Markers[i].Position = new Vector2(Track.X + (Track.Y - Track.X) * k, (i - 1.5f) * 5f);
        }
    }
}
