/*
 * Gives OpenUrl four strings without an http or https scheme and expects false for each one.
 */
using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

public sealed class ApplicationTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void OnlyWebAddressesReachTheBrowser(string url) => Assert.False(Application.OpenUrl(url));
}
