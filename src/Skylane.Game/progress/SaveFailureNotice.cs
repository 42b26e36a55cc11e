using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>
/// A small message over every screen, shown once each time saving starts to fail: the game goes on, but the
/// player should know their progress is not reaching the disk. It goes by itself after a few seconds.
/// </summary>
public class SaveFailureNotice : Behaviour
{
    public const string Message = "Progress can't be saved right now";

    private const float FadeSeconds = 0.4f;

    public GameObject panel;
    public Image? background;
    public Text? messageText;

    /// <summary>Seconds of real time the message stays (the pause panel stops game time, not this).</summary>
    public float showSeconds = 4f;

    private int _failuresSeen;
    private float _hideAt;
    private float _backgroundAlpha = 1f;

    /// <summary>How often the message has appeared.</summary>
    public int TimesShown { get; private set; }

    protected override void Start()
    {
        if (background is not null)
        {
            _backgroundAlpha = background.color.A;
        }
    }

    protected override void Update()
    {
        // Polled, not an event: a failure while the scene loads comes before this component exists.
        if (SaveManager.instance is { } saves && saves.SaveFailures != _failuresSeen)
        {
            _failuresSeen = saves.SaveFailures;
            Show();
        }
        if (!panel.ActiveSelf)
        {
            return;
        }
        float left = _hideAt - Time.UnscaledTime;
        if (left <= 0f)
        {
            panel.SetActive(false);
            return;
        }
        SetAlpha(Math.Clamp(left / FadeSeconds, 0f, 1f));
    }

    private void Show()
    {
        TimesShown++;
        _hideAt = Time.UnscaledTime + showSeconds;
        SetAlpha(1f);
        panel.SetActive(true);
    }

    private void SetAlpha(float a)
    {
        if (background is not null)
        {
            background.color = background.color.WithAlpha(_backgroundAlpha * a);
        }
        if (messageText is not null)
        {
            messageText.color = messageText.color.WithAlpha(a);
        }
    }
}
