namespace Tallowick.Desktop.Tests;

/// <summary>Opening an address: where the system cannot, the caller is told so that the address can be shown instead.</summary>
[Collection(nameof(BrowserTests))]
public sealed class BrowserTests
{
    [Theory]
    [InlineData("exit 0", false)]
    [InlineData("exit 3", true)] // the opener found no program for the address
    [InlineData(null, true)] // no opener at all
    public async Task A_failed_opening_is_reported_and_a_good_one_is_not(string? script, bool reported)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("tallowick-opener-").FullName;
        var opener = Path.Combine(dir, "opener");
        if (script is not null)
        {
            await File.WriteAllTextAsync(opener, "#!/bin/sh\n" + script + "\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var previous = Browser.Opener;
        Browser.Opener = opener;
        try
        {
            var failed = new TaskCompletionSource<string>();
            Browser.Open("https://example.org/help", url => failed.TrySetResult(url));
            // A failure is waited for as long as a loaded machine may take to start the opener; a good
            // opening is given the few seconds in which a wrong report would come.
            var outcome = await Task.WhenAny(failed.Task, Task.Delay(reported ? 60_000 : 3000));
            Assert.Equal(reported, outcome == failed.Task);
            if (reported) Assert.Equal("https://example.org/help", await failed.Task);
        }
        finally
        {
            Browser.Opener = previous;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_address_that_is_no_web_or_mail_address_is_refused_without_running_anything()
    {
        var told = false;
        Browser.Open("file:///etc/passwd", _ => told = true);
        Assert.False(told);
    }
}
