using RL = Raylib_cs.Raylib;

namespace Skylane.Engine.Raylib;

/// <summary>The window system's clipboard through raylib; it needs the window to be open.</summary>
public sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    // raylib takes a C string: anything after a NUL character would be lost silently, so it is cut there.
    public void SetText(string text)
    {
        int nul = text.IndexOf('\0', StringComparison.Ordinal);
        RL.SetClipboardText(nul >= 0 ? text[..nul] : text);
    }
}
