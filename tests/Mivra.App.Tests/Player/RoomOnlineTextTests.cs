/*
 * Checks the text of an audience figure: the plain number up to 1000, above that ten-thousands cut
 * to one decimal (12345 gives 1.2), and 0 for a negative count.
 */
using Mivra.App.Player;

namespace Mivra.App.Tests.Player;

public sealed class RoomOnlineTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1000")] // the threshold is 1000, and 1000 itself stays a number
    [InlineData(1001, "0.1万")]
    [InlineData(1500, "0.1万")] // truncated, never rounded
    [InlineData(10000, "1.0万")]
    [InlineData(12345, "1.2万")]
    [InlineData(123456, "12.3万")]
    [InlineData(int.MaxValue, "214748.3万")]
    [InlineData(-5, "0")]
    public void Audience_figures(int online, string shown) => Assert.Equal(shown, RoomOnlineText.Format(online));
}
