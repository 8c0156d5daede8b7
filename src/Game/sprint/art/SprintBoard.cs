using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using MosnterSptint;

namespace CouchClash.Game;

/// <summary>
/// The final board: one row per runner that played, best first as the race's result ranks them (the
/// runners over the line by place, then the others by how far they had left to run), each with its place,
/// colour, symbol and name; a runner without a finish place has a dimmed row. Before the result (and in
/// tests that set places by hand) it ranks the finish places alone. Pops in when shown; rows are
/// rewritten only when the places change.
/// </summary>
public sealed class SprintBoard : Behaviour
{
    public static readonly string[] PlaceTexts = ["—", "1st", "2nd", "3rd"];

    public TriggerFinish TrigFin = null!;
    public UiRect Rect = null!;
    public readonly Image[] Chips = new Image[4];
    public readonly Image[] Symbols = new Image[4];
    public readonly Label[] Places = new Label[4];
    public readonly Label[] Names = new Label[4];

    private readonly int[] _order = new int[4];
    private readonly int[] _shown = [-1, -1, -1, -1];
    private double _lastTick = double.NegativeInfinity;
    private float _in;
    private MatchResult? _result;

    /// <summary>The colour index shown in each row, top to bottom.</summary>
    public ReadOnlySpan<int> Order => _order;

    protected override void OnFrame()
    {
        var now = World.Time.Now;
        if (now - _lastTick > World.Time.DeltaTime + 0.05) _in = 0f;
        _lastTick = now;
        _in = MathF.Min(1f, _in + World.Time.DeltaTime / 0.5f);
        var s = 0.4f + 0.6f * Ease.OutBack(_in);
        Rect.Transform.LocalScale = new Vector3(s, s, 1f);

        var changed = TrigFin.Result != _result;
        _result = TrigFin.Result;
        for (var i = 0; i < 4; i++)
        {
            var p = TrigFin.Place(i);
            if (p != _shown[i]) changed = true;
            _shown[i] = p;
        }
        if (changed) Fill();
    }

    private void Fill()
    {
        // Placed runners by place, then the rest in seat order; a stable insertion sort over four.
        for (var i = 0; i < 4; i++) _order[i] = i;
        for (var i = 1; i < 4; i++)
        {
            var c = _order[i];
            var j = i - 1;
            while (j >= 0 && Rank(_order[j]) > Rank(c))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = c;
        }
        for (var row = 0; row < 4; row++)
        {
            var colour = PlayerColour.All[_order[row]];
            var place = _shown[colour.Index];
            var placed = place is >= 1 and <= 3;
            // Colours nobody played have no row.
            Chips[row].Object.SetActive(_result == null || _result.Played(colour));
            var ranked = _result?.Place(colour) ?? 0;
            Places[row].Text = placed ? PlaceTexts[place] : ranked > 0 ? ResultsBoard.PlaceTexts[ranked] : PlaceTexts[0];
            Places[row].Colour = place switch
            {
                1 => Gold,
                2 => Silver,
                3 => Bronze,
                _ => UiKit.Paper.WithAlpha(0.6f),
            };
            Names[row].Text = colour.Name;
            Symbols[row].Sprite = Sprites.Symbol(colour.Symbol);
            Symbols[row].Colour = colour.Colour;
            Chips[row].Colour = (placed ? colour.Dark : colour.Dark.Scaled(0.55f)).WithAlpha(0.92f);
            Chips[row].OutlineColour = placed ? colour.Colour : colour.Colour.WithAlpha(0.4f);
        }
    }

    private int Rank(int colour)
    {
        var c = PlayerColour.All[colour];
        if (_result != null) return _result.Played(c) ? _result.Place(c) : 5;
        var p = _shown[colour];
        return p is >= 1 and <= 3 ? p : 4;
    }

    public static readonly Rgba Gold = Rgba.Hex("#ffd447");
    public static readonly Rgba Silver = Rgba.Hex("#d9dde6");
    public static readonly Rgba Bronze = Rgba.Hex("#e0945a");
}
