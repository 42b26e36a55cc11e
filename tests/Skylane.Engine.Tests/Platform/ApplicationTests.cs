/*
 * Checks how Application opens web addresses, asks the frame loop to quit and names the platform,
 * without starting a real program. The constructor swaps the static Application.Launcher for one
 * that records the start info and reports success. xUnit creates a new instance for each test
 * case, so the record begins empty, and Dispose takes the recorder out again.
 */
using System.ComponentModel;
using System.Diagnostics;
using Skylane.Engine.Tests.Persistence;

namespace Skylane.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private readonly List<ProcessStartInfo> _started = new();

    public ApplicationTests()
    {
        Application.Launcher = start =>
        {
            _started.Add(start);
            return true;
        };
    }

    /// <summary>
    /// Launcher is static, so without this the recorder would stay in place for later tests.
    /// </summary>
    public void Dispose() => Application.Launcher = null!;

    /// <summary>
    /// A null expectation means refusal, as for the address with a space. The others arrive in
    /// normal form: scheme and host in lower case, a slash after a bare host, quotes as %22.
    /// "$(reboot)" passes unchanged, because without a shell it is only text.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a?b=c&d=e#f", "https://example.com/a?b=c&d=e#f")]
    [InlineData("https://example.com/a;rm -rf", null)]
    [InlineData("https://example.com/$(reboot)", "https://example.com/$(reboot)")]
    [InlineData("https://example.com/\"quoted\"", "https://example.com/%22quoted%22")]
    public void Http_addresses_go_to_the_system_opener_as_one_argument_without_a_shell(string url, string? expected)
    {
        bool opened = Application.OpenURL(url);
        if (expected is null)
        {
            Assert.False(opened);
            Assert.Empty(_started);
            return;
        }
        Assert.True(opened);
        ProcessStartInfo start = Assert.Single(_started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(expected, Assert.Single(start.ArgumentList));
        // ProcessStartInfo allows either Arguments or ArgumentList, not both, so this one must
        // stay empty.
        Assert.Equal("", start.Arguments);
        string opener = Application.Platform switch
        {
            RuntimePlatform.Windows => "explorer.exe",
            RuntimePlatform.MacOS => "open",
            _ => "xdg-open",
        };
        Assert.Equal(opener, start.FileName);
    }

    /// <summary>
    /// The rows cover a missing address, a missing or different scheme, a leading dash that a
    /// program could take for an option, spaces and control characters, and a missing host.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("--help")]
    [InlineData("-https://example.com")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("http://")]
    public void Anything_else_is_refused_and_logged(string? url)
    {
        using var log = new LogCapture();
        Assert.False(Application.OpenURL(url));
        Assert.Empty(_started);
        string warning = Assert.Single(log.Warnings);
        Assert.StartsWith("OpenURL refused", warning);
        // Two rows contain a newline or a NUL character. The message must not carry them over, or
        // one refusal would spread over two log lines.
        Assert.DoesNotContain('\n', warning);
        Assert.DoesNotContain('\0', warning);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_not_thrown()
    {
        // Win32Exception is what Process.Start throws when a program cannot be started, for
        // instance because it is not installed.
        Application.Launcher = _ => throw new Win32Exception(2, "No such file or directory");
        using var log = new LogCapture();
        Assert.False(Application.OpenURL("https://example.com"));
        Assert.Contains("No such file or directory", Assert.Single(log.Warnings));

        // A launcher that returns false without throwing counts as a failure too and adds a
        // warning of its own.
        Application.Launcher = _ => false;
        Assert.False(Application.OpenURL("https://example.com"));
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void Quit_asks_the_running_frame_loop_to_end()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Loop.QuitRequested);
        Application.Quit();
        Assert.True(host.Loop.QuitRequested);
    }

    [Fact]
    public void The_platform_is_a_desktop_one()
    {
        Assert.False(Application.IsMobilePlatform);
        RuntimePlatform expected = OperatingSystem.IsLinux() ? RuntimePlatform.Linux
            : OperatingSystem.IsWindows() ? RuntimePlatform.Windows
            : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
            : RuntimePlatform.Other;
        Assert.Equal(expected, Application.Platform);
        Assert.NotEmpty(Application.PlatformName);
    }
}
