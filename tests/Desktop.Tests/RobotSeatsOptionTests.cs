/*
 * Runs command lines through CommandLine and checks that a seat count of 0 to 4 reaches
 * DesktopOptions.Robots, while other values give an error.
 */
namespace CouchClash.Desktop.Tests;

public sealed class RobotSeatsOptionTests
{
    private static (DesktopOptions? Options, string Errors) Parse(params string[] args)
    {
        var cl = new CommandLine(_ => 0);
        var result = cl.Parse(args);
        return result.Errors.Count > 0 ? (null, string.Join(" | ", result.Errors.Select(e => e.Message))) : (cl.Read(result), "");
    }

    /// <summary>
    /// With no arguments the expected value is null, which keeps "not given" distinct from an
    /// explicit 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--robots", "4" }, 4)]
    [InlineData(new[] { "--robots", "1", "--scene", "Boxing" }, 1)]
    [InlineData(new[] { "--robots", "0" }, 0)]
    public void Robots_reach_the_options(string[] args, int? robots)
    {
        var (o, errors) = Parse(args);
        // Checked first because Parse returns null options on any error.
        Assert.Equal("", errors);
        Assert.Equal(robots, o!.Robots);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("-1")]
    [InlineData("all")]
    public void Robots_beyond_the_four_seats_are_refused(string value)
    {
        var (_, errors) = Parse("--robots", value);
        Assert.NotEqual("", errors);
    }
}
