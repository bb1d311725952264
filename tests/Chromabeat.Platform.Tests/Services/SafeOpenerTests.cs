/*
 * Checks which addresses SafeOpener.TryOpen passes on and in what form, without starting a
 * program: a hook records each address handed over. xunit creates a new instance of the class for
 * each test case, so the constructor installs the hook with an empty list and Dispose removes it
 * again.
 */
namespace Chromabeat.Platform.Tests.Services;

// OpenHook is static: every test touching it lives in this one class, which xunit runs in sequence.
public sealed class SafeOpenerTests : IDisposable
{
    readonly List<string> _opened = new();

    /// <summary>
    /// Returning true tells TryOpen that the opening succeeded, which the allowed rows need for
    /// their own true result.
    /// </summary>
    public SafeOpenerTests() => SafeOpener.OpenHook = a => { _opened.Add(a); return true; };

    public void Dispose() => SafeOpener.OpenHook = null;

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://example.com/")]
    [InlineData("http://127.0.0.1.example.com/")]
    [InlineData("http://localhost@example.com/")]
    [InlineData("ftp://example.com/x")]
    [InlineData("data:text/html,<script>1</script>")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("-e https://example.com/")]
    [InlineData("https://")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("https://example.com/$(touch /tmp/pwned)")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/a\nb")]
    [InlineData("https://example.com/'x'")]
    [InlineData("https://example.com/x|sh")]
    [InlineData("market://details?id=com.x;rm -rf ~")]
    [InlineData("market://details?id=")]
    [InlineData("market://search?q=game")]
    [InlineData("")]
    public void Refused_addresses_never_reach_the_opener(string address)
    {
        Assert.False(SafeOpener.TryOpen(address, out string reason));
        Assert.NotEmpty(reason);
        // A false result is not enough: the address must not have been handed over before it was
        // refused.
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData("https://example.com/privacy?a=1&b=2;c=(3)", "https://example.com/privacy?a=1&b=2;c=(3)")]
    [InlineData("http://127.0.0.1:8080/ad", "http://127.0.0.1:8080/ad")]
    [InlineData("http://localhost/x", "http://localhost/x")]
    [InlineData("http://[::1]:5000/", "http://[::1]:5000/")]
    [InlineData("market://details?id=com.example.game_2", "https://play.google.com/store/apps/details?id=com.example.game_2")]
    public void Allowed_addresses_reach_the_opener_as_one_argument(string address, string handed)
    {
        Assert.True(SafeOpener.TryOpen(address, out string reason), reason);
        // Web addresses arrive unchanged, while a market link is rewritten to the https store page
        // with the same id.
        Assert.Equal([handed], _opened);

        // Only builds the start information. The address must be one entry of ArgumentList with no
        // shell involved, so characters such as & and ; in it are not interpreted.
        var psi = SafeOpener.StartInfo(handed);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.Equal([handed], psi.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled.
        Assert.Empty(psi.Arguments);
    }
}
