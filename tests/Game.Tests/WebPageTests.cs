/*
 * Checks which strings count as web addresses and how an accepted one is handed to the operating
 * system. Absolute http and https addresses pass; the other schemes listed, an option-like string
 * and the empty string do not.
 */
namespace Game.Tests;

public class WebPageTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
        => Assert.Equal(opened, DesktopWebPageOpener.IsWebAddress(url));

    /// <summary>
    /// The last row shows the normalising: the host becomes lower case, the default https port 443
    /// is dropped and the space becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy policy", "https://example.org/privacy%20policy")]
    [InlineData("https://example.org/a\"b'c", "https://example.org/a%22b'c")]
    [InlineData("https://example.org/x\n[error] forged line", "https://example.org/x%0A[error]%20forged%20line")]
    [InlineData("https://EXAMPLE.org:443/p?q=a b", "https://example.org/p?q=a%20b")]
    public void TheOpenerGetsTheNormalisedAddressAsOneArgument(string url, string passed)
    {
        var psi = DesktopWebPageOpener.StartInfoFor(url)!;
        // On Windows the address itself is the file name to start; elsewhere it must be the single
        // argument of a program.
        var argument = OperatingSystem.IsWindows() ? psi.FileName : Assert.Single(psi.ArgumentList);
        Assert.Equal(passed, argument);
        Assert.False(psi.UseShellExecute && !OperatingSystem.IsWindows());
        Assert.DoesNotContain(argument, c => char.IsWhiteSpace(c) || c == '"');
    }
}
