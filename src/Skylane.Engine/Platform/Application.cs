using System.ComponentModel;
using System.Diagnostics;

namespace Skylane.Engine.Platform;

public enum RuntimePlatform
{
    Linux,
    Windows,
    MacOS,
    Other,
}

/// <summary>The running application: its platform, quitting, and opening addresses in the system browser.</summary>
public static class Application
{
    private const int MaximumUrlLength = 8192;

    public static RuntimePlatform Platform { get; } =
        OperatingSystem.IsLinux() ? RuntimePlatform.Linux
        : OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : RuntimePlatform.Other;

    public static string PlatformName => Platform switch
    {
        RuntimePlatform.Linux => "Linux",
        RuntimePlatform.Windows => "Windows",
        RuntimePlatform.MacOS => "macOS",
        _ => "Unknown",
    };

    /// <summary>Always false: this build runs on desktops only.</summary>
    public static bool IsMobilePlatform => false;

    /// <summary>
    /// Starts the browser process. Tests replace it to see what would be started; it returns false when the
    /// process could not be started.
    /// </summary>
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => EngineContext.Current.Platform.Launcher ?? StartProcess;
        set => EngineContext.Current.Platform.Launcher = value ?? StartProcess;
    }

    /// <summary>Ask the frame loop to end after the current frame.</summary>
    public static void Quit() => GameLoop.Current?.RequestQuit();

    /// <summary>
    /// Open an absolute http or https address in the system browser. Anything else is refused and logged.
    /// The address is handed to the opener as one argument, never through a shell.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryValidateUrl(url, out Uri? uri, out string reason))
        {
            Log.Warning($"OpenURL refused ({reason}): {Describe(url)}");
            return false;
        }
        ProcessStartInfo start = BrowserStartInfo(uri!.AbsoluteUri);
        bool started;
        try
        {
            started = Launcher(start);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"OpenURL could not start '{start.FileName}': {ex.Message}");
            return false;
        }
        if (!started)
        {
            Log.Warning($"OpenURL could not start '{start.FileName}' for {uri.AbsoluteUri}");
        }
        return started;
    }

    /// <summary>Only absolute http/https addresses with a host, with no spaces or control characters.</summary>
    internal static bool TryValidateUrl(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrEmpty(url))
        {
            reason = "empty address";
            return false;
        }
        if (url.Length > MaximumUrlLength)
        {
            reason = "address too long";
            return false;
        }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "address contains spaces or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed))
        {
            reason = "not an absolute address";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{parsed.Scheme}' is not http or https";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "no host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    internal static ProcessStartInfo BrowserStartInfo(string url)
    {
        string opener = Platform switch
        {
            RuntimePlatform.Windows => "explorer.exe",
            RuntimePlatform.MacOS => "open",
            _ => "xdg-open",
        };
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using Process? process = Process.Start(start);
        return process is not null;
    }

    // Keeps a hostile value from writing control characters or a huge line into the log.
    private static string Describe(string? url) => Log.Excerpt(url, 200, '\'');
}
