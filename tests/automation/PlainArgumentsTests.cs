using Concentra.Automation;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>
/// The usual command lines are read without the general parser, and must come out exactly as that
/// parser reads them; every other form is left to it, so help and error messages stay its own.
/// </summary>
public sealed class PlainArgumentsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("--frames 1 --data-dir /tmp/concentra_data")]
    [InlineData("--headless --frames 5 --data-dir d --dump out/d.json --seed 12")]
    [InlineData("--seed 7 --autoplay --headless --games 2 --continue-chance 0.25")]
    [InlineData("--script s.txt --headless --data-dir d")]
    [InlineData("--screenshot shot.png --record rec.txt --frames 3 --autoplay")]
    [InlineData("--headless --frames ten --games 0")]
    public void A_plain_command_line_is_read_as_the_general_parser_reads_it(string line)
    {
        var args = Split(line);

        var plain = PlainArguments.Read(args);
        var full = FullCommandLine.Parse(args, TextWriter.Null, TextWriter.Null, out var exit);

        Assert.NotNull(plain);
        Assert.Equal(GameHost.ExitOk, exit);
        Assert.Equal(full, plain);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--headless --frames 1 -h")]
    [InlineData("/?")]
    [InlineData("--version")]
    [InlineData("--headless true --frames 1")]
    [InlineData("--autoplay false")]
    [InlineData("--frames=1 --headless")]
    [InlineData("--frames 1 --frames 2")]
    [InlineData("--headless --headless --frames 1")]
    [InlineData("--seed -5 --headless --frames 1")]
    [InlineData("--dump --headless --frames 1")]
    [InlineData("--headless --frames")]
    [InlineData("--headless --frames 5 extra")]
    [InlineData("--headless --frames 5 --wings")]
    [InlineData("--headless --frames 1 --")]
    [InlineData("[diagram] --headless --frames 1")]
    [InlineData("--data-dir /h")]
    [InlineData("--script @list.txt")]
    [InlineData("--Frames 1")]
    public void Any_other_form_is_left_to_the_general_parser(string line) =>
        Assert.Null(PlainArguments.Read(Split(line)));

    [Fact]
    public void An_empty_value_is_left_to_the_general_parser() =>
        Assert.Null(PlainArguments.Read(["--headless", "--frames", "1", "--data-dir", ""]));

    // Spaces inside a value are written as "_" above, so one line can hold a path with a space.
    private static string[] Split(string line) =>
        line.Length == 0 ? [] : line.Split(' ').Select(a => a.Replace('_', ' ')).ToArray();
}
