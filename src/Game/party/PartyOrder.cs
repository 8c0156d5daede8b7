using CouchClash.Engine;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Party;

/// <summary>The party's lengths, and the order its games come in.</summary>
public static class PartyOrder
{
    /// <summary>The lengths the setup card offers, in games.</summary>
    public static readonly int[] Lengths = [4, 8, 12];

    /// <summary>
    /// <paramref name="length"/> games. In turn: the menu's order over and over. Shuffled: each run of
    /// four holds every game once, in a random order, and never starts with the game the last run ended
    /// on, so no game comes twice in a row and none is left out for long.
    /// </summary>
    public static MiniGame[] Make(int length, bool shuffled, IRandomSource random)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        ArgumentNullException.ThrowIfNull(random);
        var all = MiniGame.All;
        var order = new MiniGame[length];
        var block = new MiniGame[all.Length];
        for (var start = 0; start < length; start += all.Length)
        {
            all.CopyTo(block, 0);
            if (shuffled)
            {
                for (var i = block.Length - 1; i > 0; i--)
                {
                    var j = random.Range(0, i + 1);
                    (block[i], block[j]) = (block[j], block[i]);
                }
                if (start > 0 && block[0] == order[start - 1])
                {
                    var k = random.Range(1, block.Length);
                    (block[0], block[k]) = (block[k], block[0]);
                }
            }
            for (var i = 0; i < block.Length && start + i < length; i++) order[start + i] = block[i];
        }
        return order;
    }
}
