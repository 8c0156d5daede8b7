using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>The four scores under the clock: a chip per colour in play, popping when its number goes up.</summary>
public sealed class BoxingScoreboard : Behaviour
{
    public BoxingController BX = null!;
    public readonly SceneObject[] Chips = new SceneObject[4];
    public readonly Label[] Numbers = new Label[4];
    private readonly int[] _shown = new int[4];
    private readonly float[] _pop = [1f, 1f, 1f, 1f];

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        foreach (var colour in PlayerColour.All)
        {
            var i = colour.Index;
            var plays = BX.Boxer(colour).ActiveSelf;
            if (Chips[i].ActiveSelf != plays) Chips[i].SetActive(plays);
            var score = BX.Score(colour);
            if (score != _shown[i])
            {
                _shown[i] = score;
                Numbers[i].Text = NumberText.Int(score);
                _pop[i] = 0f;
            }
            _pop[i] = Math.Min(1f, _pop[i] + dt / 0.45f);
            var s = 1f + 0.45f * (1f - Ease.OutCubic(_pop[i]));
            Chips[i].Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
