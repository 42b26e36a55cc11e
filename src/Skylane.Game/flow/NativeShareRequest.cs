namespace Skylane.Game.Flow;

/// <summary>What is handed to the platform's share sheet: a file, a subject and a text.</summary>
public sealed class NativeShareRequest
{
    /// <summary>The attached file, as it is on disk when the sheet opens (it may not exist).</summary>
    public string? FilePath { get; private set; }

    public string Subject { get; private set; } = "";

    public string Text { get; private set; } = "";

    public NativeShareRequest AddFile(string path)
    {
        FilePath = path;
        return this;
    }

    public NativeShareRequest SetSubject(string subject)
    {
        Subject = subject ?? "";
        return this;
    }

    public NativeShareRequest SetText(string text)
    {
        Text = text ?? "";
        return this;
    }

    /// <summary>Open <paramref name="sheet"/> with this request.</summary>
    public ShareOutcome Share(INativeShareSheet sheet) => sheet.Share(this);
}

/// <summary>The platform's share sheet.</summary>
public interface INativeShareSheet
{
    ShareOutcome Share(NativeShareRequest request);
}

/// <summary>
/// What became of a share: whether the text reached the clipboard, where the picture went (null when there was
/// none or it could not be copied), and a short message for the player.
/// </summary>
public sealed record ShareOutcome(bool TextCopied, string? PicturePath, string Message);
