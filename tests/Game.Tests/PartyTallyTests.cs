using CouchClash.Engine;
using CouchClash.Game.Party;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>The party's points, standings, champion and order of games, without playing them.</summary>
public class PartyTallyTests
{
    public static TheoryData<string, string, string> OneGameCases => new()
    {
        // places (R B G Y; 0 nobody played), points, standing
        { "1 2 3 4", "3 2 1 0", "1 2 3 4" },
        // Two share first: each gets first's points; the next is third.
        { "1 1 3 4", "3 3 1 0", "1 1 3 4" },
        { "1 2 2 4", "3 2 2 0", "1 2 2 4" },
        { "1 2 2 2", "3 2 2 2", "1 2 2 2" },
        { "1 1 1 1", "3 3 3 3", "1 1 1 1" },
        // Green sits out (three players): no place, no points, no standing.
        { "2 1 0 3", "2 3 0 1", "2 1 0 3" },
        // Two players.
        { "2 1 0 0", "2 3 0 0", "2 1 0 0" },
        { "1 1 0 0", "3 3 0 0", "1 1 0 0" },
    };

    [Theory]
    [MemberData(nameof(OneGameCases))]
    public void A_games_places_earn_3_2_1_0_and_a_shared_place_earns_its_higher_points(string places, string points, string standing)
    {
        var tally = new PartyTally(4);
        Assert.True(tally.Record(Ints(places)));
        Assert.Equal(points, Join(c => tally.Total(c)));
        Assert.Equal(points, Join(c => tally.PointsIn(0, c)));
        Assert.Equal(standing, Join(c => tally.Standing(c)));
    }

    public static TheoryData<string[], string, string, string> PartyCases => new()
    {
        // games' places, totals, final places, headline
        { ["1 2 3 4", "1 2 3 4"], "6 4 2 0", "1 2 3 4", "Red is the champion!" },
        // Equal on points; Blue has two firsts to Red's one.
        { ["1 4 2 3", "4 1 2 3", "3 1 4 2"], "4 6 4 4", "2 1 3 3", "Blue is the champion!" },
        { ["1 3 2 4", "2 1 4 3", "3 2 1 4"], "6 6 5 1", "1 1 3 4", "Red and Blue are the champions!" },
        // Equal on points and firsts: both share first.
        { ["1 2 0 0", "2 1 0 0"], "5 5 0 0", "1 1 0 0", "Red and Blue are the champions!" },
        // Green and Yellow join only where robots run the idle colours; Yellow's first beats Red on equal points.
        { ["2 1 0 0", "3 2 4 1"], "3 5 0 3", "3 1 4 2", "Blue is the champion!" },
        { ["1 1 1 1"], "3 3 3 3", "1 1 1 1", "Red, Blue, Green and Yellow are the champions!" },
    };

    [Theory]
    [MemberData(nameof(PartyCases))]
    public void The_champion_has_most_points_then_most_firsts_and_a_full_tie_is_shared(string[] games, string totals, string finals, string headline)
    {
        var tally = new PartyTally(games.Length);
        foreach (var g in games) Assert.True(tally.Record(Ints(g)));
        Assert.Equal(totals, Join(c => tally.Total(c)));
        Assert.Equal(finals, Join(c => tally.FinalPlace(c)));
        Assert.Equal(headline, ChampionScene.Headline(tally));
    }

    [Fact]
    public void A_tally_takes_no_more_games_than_the_party_has()
    {
        var tally = new PartyTally(1);
        Assert.True(tally.Record(Ints("1 2 3 4")));
        Assert.False(tally.Record(Ints("4 3 2 1")));
        Assert.Equal(1, tally.Recorded);
        Assert.Equal("3 2 1 0", Join(c => tally.Total(c)));
        Assert.Equal(PartyTally.NoPlace, tally.Place(1, 0));
    }

    public static TheoryData<int, bool> OrderCases => new()
    {
        { 4, false }, { 8, false }, { 12, false }, { 4, true }, { 8, true }, { 12, true },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Every_run_of_four_holds_each_game_once_and_none_comes_twice_in_a_row(int length, bool shuffled)
    {
        for (ulong seed = 1; seed <= 200; seed++)
        {
            var order = PartyOrder.Make(length, shuffled, new SeededRandom(seed));
            Assert.Equal(length, order.Length);
            for (var start = 0; start < length; start += 4)
            {
                Assert.Equal(MiniGame.All.Select(g => g.Scene).Order(), order.Skip(start).Take(4).Select(g => g.Scene).Order());
            }
            for (var i = 1; i < length; i++) Assert.NotSame(order[i - 1], order[i]);
            if (!shuffled) Assert.Equal(Enumerable.Range(0, length).Select(i => MiniGame.All[i % 4]), order);
        }
    }

    [Fact]
    public void Shuffled_orders_differ_between_parties()
    {
        var seen = new HashSet<string>();
        for (ulong seed = 1; seed <= 50; seed++)
        {
            seen.Add(string.Join(",", PartyOrder.Make(8, true, new SeededRandom(seed)).Select(g => g.Scene)));
        }
        // 24 orders of the first four alone; 50 parties land on many.
        Assert.True(seen.Count > 20, $"only {seen.Count} different orders");
    }

    private static int[] Ints(string text) => text.Split(' ').Select(int.Parse).ToArray();

    private static string Join(Func<int, int> of) => string.Join(" ", Enumerable.Range(0, 4).Select(of));
}
