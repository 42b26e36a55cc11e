namespace Skylane.Engine;

/// <summary>Where the clipboard's text lives: the desktop's clipboard in a window, memory elsewhere.</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text; the empty string when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The system clipboard as game code sees it. The window backend sets <see cref="Backend"/>; headless runs
/// and tests keep the text in memory.
/// </summary>
public static class Clipboard
{
    private static IClipboardBackend _backend = new MemoryClipboard();

    public static IClipboardBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new MemoryClipboard();
    }

    /// <summary>The clipboard's text; the empty string when it holds none or cannot be read.</summary>
    public static string GetText()
    {
        try
        {
            return _backend.GetText() ?? "";
        }
        catch (Exception ex)
        {
            Log.Warning($"Clipboard: the text could not be read ({ex.GetType().Name}: {ex.Message})");
            return "";
        }
    }

    public static void SetText(string text)
    {
        try
        {
            _backend.SetText(text ?? "");
        }
        catch (Exception ex)
        {
            Log.Warning($"Clipboard: the text could not be written ({ex.GetType().Name}: {ex.Message})");
        }
    }
}

/// <summary>A clipboard of this process only.</summary>
public sealed class MemoryClipboard : IClipboardBackend
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
