/*
 * Calls the entry point in this process, so the exit code is simply the value Main returns: 0 or
 * 2.
 */
namespace Wobblecove.Desktop.Tests;

public class HeadlessRunTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "30" }, 0)]
    [InlineData(new[] { "--frames" }, 2)]
    [InlineData(new[] { "--frames", "-1" }, 2)]
    [InlineData(new[] { "--nonsense" }, 2)]
    public void Flags_give_the_expected_exit_code(string[] args, int expected)
    {
        Assert.Equal(expected, Program.Main(args));
    }
}
