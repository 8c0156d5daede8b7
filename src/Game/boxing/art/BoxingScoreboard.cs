using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// The scores under the clock: a chip per colour in play, side by side with no gap for a colour that
/// sits out, popping when its number goes up. Once the verdict has read the scores the chips keep the
/// numbers it read, so the board never disagrees with the winner it names.
/// </summary>
public sealed class BoxingScoreboard : Behaviour
{
    /// <summary>The row's width for four chips; fewer chips share its middle at the same spacing.</summary>
    public const float Slot = 1f / 4f;

    public BoxingController BX = null!;
    public readonly SceneObject[] Chips = new SceneObject[4];
    public readonly Label[] Numbers = new Label[4];
    private readonly int[] _shown = new int[4];
    private readonly float[] _pop = [1f, 1f, 1f, 1f];
    private int _layoutMask = -1;

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        var mask = 0;
        foreach (var colour in PlayerColour.All)
        {
            if (BX.Boxer(colour).ActiveSelf) mask |= 1 << colour.Index;
        }
        if (mask != _layoutMask) Lay(mask);
        foreach (var colour in PlayerColour.All)
        {
            var i = colour.Index;
            var score = BX.Score(colour);
            if (score != _shown[i] && !BX.VerdictGiven)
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

    /// <summary>The number a colour's chip shows.</summary>
    public int Shown(PlayerColour colour) => _shown[colour.Index];

    private void Lay(int mask)
    {
        _layoutMask = mask;
        var count = System.Numerics.BitOperations.PopCount((uint)mask);
        var k = 0;
        foreach (var colour in PlayerColour.All)
        {
            var chip = Chips[colour.Index];
            var plays = (mask & (1 << colour.Index)) != 0;
            if (chip.ActiveSelf != plays) chip.SetActive(plays);
            if (!plays) continue;
            var rect = chip.Require<UiRect>();
            var x = 0.5f + (k - (count - 1) / 2f) * Slot;
            rect.AnchorMin = rect.AnchorMax = new Vector2(x, 0.5f);
            k++;
        }
    }
}

/// <summary>A corner post's colour pad, shown only while that colour's boxer is in the match.</summary>
public sealed class CornerPadLook : Behaviour
{
    public BoxingController BX = null!;
    public PlayerColour Colour = PlayerColour.Red;
    public SceneObject Pad = null!;

    protected override void OnFrame()
    {
        var plays = BX.Boxer(Colour).ActiveSelf;
        if (Pad.ActiveSelf != plays) Pad.SetActive(plays);
    }
}
