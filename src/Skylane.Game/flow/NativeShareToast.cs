using Skylane.Engine;

namespace Skylane.Game.Flow;

/// <summary>A short message at the bottom of the screen that fades away by itself; it never takes a click.</summary>
public class ShareToast : Behaviour
{
    public const float FadeSeconds = 0.25f;

    public GameObject panel;
    public Text? message;
    public CanvasGroup? group;

    /// <summary>Seconds of real time the message stays, fades included: it shows in a paused game too.</summary>
    public float duration = 4f;

    private float _shownFor;

    public bool IsShowing => panel is not null && panel.ActiveSelf;

    public string Message => message?.text ?? "";

    public void Show(string text)
    {
        if (message is not null)
        {
            message.text = text;
        }
        _shownFor = 0f;
        SetAlpha(0f);
        panel?.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsShowing)
        {
            return;
        }
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor >= duration)
        {
            panel.SetActive(false);
            return;
        }
        float fadeIn = _shownFor / FadeSeconds;
        float fadeOut = (duration - _shownFor) / FadeSeconds;
        SetAlpha(Math.Clamp(MathF.Min(fadeIn, fadeOut), 0f, 1f));
    }

    private void SetAlpha(float alpha)
    {
        if (group is not null)
        {
            group.alpha = alpha;
        }
    }
}
