namespace Skylane.Engine;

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
    private static IClipboardBackend _backend = new MemoryClipboard();

    /// <summary>Setting null goes back to a fresh in-memory clipboard.</summary>
    public static IClipboardBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new MemoryClipboard();
    }

    public static string GetText() => _backend.GetText() ?? "";

    /// <summary>Put <paramref name="text"/> on the clipboard (null copies nothing: the clipboard is emptied).</summary>
    public static void SetText(string? text) => _backend.SetText(text ?? "");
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
