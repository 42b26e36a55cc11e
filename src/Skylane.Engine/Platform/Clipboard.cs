namespace Skylane.Engine.Platform;

/// <summary>Where <see cref="Clipboard"/> keeps its text: the window system's clipboard, or memory.</summary>
public interface IClipboardBackend
{
    /// <summary>The text on the clipboard; empty when there is none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The clipboard's text, for copying and pasting. A windowed host sets <see cref="Backend"/> to the window
/// system's clipboard; without one the text stays in memory, where a test can read what was copied.
/// </summary>
public static class Clipboard
{

    /// <summary>Setting null goes back to a fresh in-memory clipboard.</summary>
    public static IClipboardBackend Backend
    {
        get => EngineContext.Current.Platform.Clipboard;
        set => EngineContext.Current.Platform.Clipboard = value ?? new MemoryClipboard();
    }

    /// <summary>The clipboard's text; empty when it holds none or cannot be read.</summary>
    public static string GetText()
    {
        try
        {
            return Backend.GetText() ?? "";
        }
        catch (Exception ex)
        {
            Log.Warning($"Clipboard: the text could not be read ({ex.GetType().Name}: {ex.Message})");
            return "";
        }
    }

    /// <summary>Put <paramref name="text"/> on the clipboard (null copies nothing: the clipboard is emptied).</summary>
    public static void SetText(string? text)
    {
        try
        {
            Backend.SetText(text ?? "");
        }
        catch (Exception ex)
        {
            Log.Warning($"Clipboard: the text could not be written ({ex.GetType().Name}: {ex.Message})");
        }
    }
}

/// <summary>A clipboard that lives in this process only.</summary>
public sealed class MemoryClipboard : IClipboardBackend
{
    private readonly object _gate = new();
    private string _text = "";

    public string GetText()
    {
        lock (_gate)
        {
            return _text;
        }
    }

    public void SetText(string text)
    {
        lock (_gate)
        {
            _text = text ?? "";
        }
    }
}
