using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using Skylane.Game.Tests.Scenes;
using Tellmar;

namespace Skylane.Game.Tests.Online;

/// <summary>The real first scene in a headless host, with its own data folder and a loopback board.</summary>
internal sealed class WelcomeSceneFixture : IDisposable
{
    private readonly string _dataDir;
    private readonly IClipboardBackend _clipboard;

    /// <param name="board">The board service; none means nothing answers (an unreachable service).</param>
    /// <param name="savedName">Set: a save file holding this name exists before the start; a null name is written as absent.</param>
    /// <param name="wordList">Replaces the shipped offensive-word list.</param>
    public WelcomeSceneFixture(TestBoard? board, string? wordList = null, bool writeSave = false, string? savedName = null)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "skylane-welcome-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Paths.UseDataDirectory(_dataDir);
        PreferenceStore.Reload();
        _clipboard = Clipboard.Backend;
        Clipboard.Backend = new MemoryClipboard();
        string refusing = BoardScene.Refusing + "lb/";
        LeaderboardSettings boardSettings = board?.Settings
            ?? new LeaderboardSettings(refusing, refusing, BoardScene.PrivateCode, BoardScene.PublicCode);
        if (writeSave)
        {
            File.WriteAllBytes(SaveManager.SaveFilePath, new SaveStateSerializer().Serialize(new SaveState { PlayerName = savedName }));
        }
        Host = new HeadlessHost();
        GameScene.Register(new GameSettings(boardSettings));
        Host.LoadScene(WelcomeScene.Name);
        if (wordList is not null)
        {
            Filter.badWordsList = new TextAsset("test words", wordList);
        }
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public string SceneName => Host.Scene!.Name;

    public LoadFirst Form => Host.Scene!.FindFirst<LoadFirst>(true)!;

    public BadWordFilter Filter => Host.Scene!.FindFirst<BadWordFilter>(true)!;

    public InputField Field => Form.nameText!;

    public Button Confirm => Form.confirmButton!;

    public bool FormShown => Form.inputPanel!.ActiveInHierarchy;

    /// <summary>The error line's text, or null while it is hidden.</summary>
    public string? Error => Form.errorTxt!.GameObject.ActiveInHierarchy ? Form.errorTxt.text : null;

    /// <summary>The offensive-word alert's text, or null while it is hidden.</summary>
    public string? Alert => Filter.alertField!.GameObject.ActiveInHierarchy ? Filter.alertField.text : null;

    public bool Loading => Form.imageLoading!.ActiveInHierarchy && Form.loadingText!.ActiveInHierarchy;

    /// <summary>The line saying the board is being asked, or null while it is hidden.</summary>
    public string? Checking => Form.checkingText!.GameObject.ActiveInHierarchy ? Form.checkingText.text : null;

    /// <summary>The note that the name could not be checked, or null while it is hidden.</summary>
    public string? UncheckedNote => Form.uncheckedNote!.ActiveInHierarchy ? Form.uncheckedNote.GetComponentInChildren<Text>()!.text : null;

    public SaveState Save => SaveManager.instance!.save!;

    public void RunFrame() => Host.RunFrame();

    public bool RunUntil(Func<bool> condition, int maxFrames = NetworkFrames.Cap) => NetworkFrames.RunUntil(Host, condition, maxFrames);

    /// <summary>Type text on the keyboard: each character's key goes down with the character and comes up the next frame.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            Key key = char.ToLowerInvariant(c) switch
            {
                >= 'a' and <= 'z' => Key.A + (char.ToLowerInvariant(c) - 'a'),
                >= '0' and <= '9' => Key.Digit0 + (c - '0'),
                ' ' => Key.Space,
                _ => Key.None,
            };
            if (key != Key.None)
            {
                Host.Input.QueueKey(key, true);
            }
            Host.Input.QueueText(c);
            Host.RunFrame();
            if (key != Key.None)
            {
                Host.Input.QueueKey(key, false);
            }
            Host.RunFrame();
        }
    }

    /// <summary>A key tap: down this frame, up the next.</summary>
    public void Press(Key key)
    {
        Host.Input.QueueKey(key, true);
        Host.RunFrame();
        Host.Input.QueueKey(key, false);
        Host.RunFrame();
    }

    /// <summary>Copy <paramref name="text"/> to the clipboard and paste it with Ctrl+V.</summary>
    public void Paste(string text)
    {
        Clipboard.SetText(text);
        Host.Input.QueueKey(Key.LeftCtrl, true);
        Host.RunFrame();
        Press(Key.V);
        Host.Input.QueueKey(Key.LeftCtrl, false);
        Host.RunFrame();
    }

    /// <summary>Erase the field with Backspace.</summary>
    public void Erase()
    {
        for (int guard = 0; Field.Text.Length > 0 && guard < 200; guard++)
        {
            Press(Key.Backspace);
        }
    }

    /// <summary>A mouse click at the centre of a widget.</summary>
    public void Click(GameObject widget)
    {
        Vector2 screen = GameSceneFixture.ScreenCentre(widget);
        Host.Input.QueueMouseMove(screen);
        Host.Input.QueueMouseButton(true);
        Host.RunFrame();
        Host.Input.QueueMouseButton(false);
        Host.RunFrame();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Clipboard.Backend = _clipboard;
            SceneManager.UnloadActive();
            try
            {
                Directory.Delete(_dataDir, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
