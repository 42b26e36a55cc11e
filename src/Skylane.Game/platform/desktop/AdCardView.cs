using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Content;
using Skylane.Game.Flow;

namespace Skylane.Game.Platform.Desktop;

public enum AdCardKind
{
    /// <summary>Closes only once its countdown has run out.</summary>
    Interstitial = 0,

    /// <summary>Can be skipped early; the reward is earned only when its countdown has run out.</summary>
    Rewarded = 1,
}

/// <summary>What a desktop ad network hears from the card it asked for; called on the frame loop.</summary>
public interface IAdCardListener
{
    void OnCardOpened();

    void OnCardClicked();

    void OnCardRewardEarned();

    /// <param name="watchedToEnd">The countdown had run out (false: a rewarded card skipped early).</param>
    void OnCardClosed(bool watchedToEnd);

    /// <summary>The network has let go of the ad before its card came up: the card is not shown.</summary>
    bool IsWithdrawn { get; }
}

/// <summary>One of the game's own house ads: a plane or a feature of Skylane, never another product.</summary>
public sealed class HouseAd
{
    public string headline = "";
    public string body = "";
    public string callToAction = "";

    /// <summary>The call to action's caption once the ad has been clicked.</summary>
    public string clickedCaption = "";
    public UiIcon icon = Icons.Star;
    public Color accent = Color.White;

    /// <summary>Draw the plane art instead of the icon, in these colours.</summary>
    public bool showsPlane;
    public Color planeBody = Color.White;
    public Color planeWing = Color.White;
}

/// <summary>
/// The full-screen ad card the desktop stand-ins of the ad networks show, over everything else: a house ad with
/// a countdown, a close button once the countdown has run out, and for a rewarded ad an early skip. Cards asked
/// for while one is up wait their turn. Times are real time: the card counts down while the game is paused.
/// </summary>
public sealed class AdCardView : Behaviour
{
    public GameObject card;
    public Image creative;
    public Image icon;
    public GameObject planeArt;
    public Image[] planeBodyParts = [];
    public Image[] planeWingParts = [];
    public Text headline;
    public Text body;
    public Text callToAction;
    public Text sponsor;
    public Text rewardHint;
    public Image countdownRing;
    public Text countdownText;
    public GameObject closeButton;
    public GameObject skipButton;
    public Image progressBar;
    public HouseAd[] houseAds = [];

    private const string WatchToEarn = "Watch to the end to earn your reward";
    private const string RewardEarned = "Reward earned!";
    private const string ClosesSoon = "You can close this ad when the countdown ends";
    private const string MayClose = "Thanks for watching!";

    private static readonly string[] Seconds = BuildSecondTexts(100);

    private readonly object _gate = new();
    private readonly Queue<Request> _waiting = new();
    private Request? _current;
    private double _openedAt;
    private bool _ended;
    private bool _clicked;
    private int _shownSeconds = -1;
    private int _nextHouseAd;

    /// <summary>A card is on screen.</summary>
    public bool IsShowing => _current is not null;

    public AdCardKind Kind => _current?.Kind ?? AdCardKind.Interstitial;

    /// <summary>Its countdown has run out: the close button is up.</summary>
    public bool CanClose => _current is not null && _ended;

    /// <summary>A rewarded card still counting down: the skip button is up.</summary>
    public bool CanSkip => _current is { Kind: AdCardKind.Rewarded } && !_ended;

    public float SecondsLeft => _current is null ? 0f : (float)Math.Max(0d, _current.Seconds - (Time.RealtimeSinceStartup - _openedAt));

    /// <summary>The house ad on show, or null.</summary>
    public HouseAd? CurrentHouseAd { get; private set; }

    /// <summary>Cards shown since the scene started.</summary>
    public int ShownCount { get; private set; }

    /// <summary>Cards asked for and not yet on screen (withdrawn ones not counted).</summary>
    public int WaitingCount
    {
        get
        {
            lock (_gate)
            {
                int count = 0;
                foreach (Request r in _waiting)
                {
                    if (!r.Listener.IsWithdrawn)
                    {
                        count++;
                    }
                }
                return count;
            }
        }
    }

    /// <summary>Ask for a card; any thread. It comes up on the next frame if no other card is up.</summary>
    public void Present(AdCardKind kind, float seconds, string sponsorLine, IAdCardListener listener)
    {
        lock (_gate)
        {
            _waiting.Enqueue(new Request(kind, Math.Max(0.5f, seconds), sponsorLine, listener));
        }
    }

    public void CloseButton()
    {
        if (CanClose)
        {
            Close();
        }
    }

    public void SkipButton()
    {
        if (CanSkip)
        {
            Close();
        }
    }

    /// <summary>The player clicked the ad itself; counted once per card, as networks do.</summary>
    public void AdClicked()
    {
        if (_current is null || _clicked)
        {
            return;
        }
        _clicked = true;
        if (CurrentHouseAd is { } ad)
        {
            callToAction.text = ad.clickedCaption;
        }
        _current.Listener.OnCardClicked();
    }

    protected override void Start() => card.SetActive(false);

    protected override void Update()
    {
        Request? current = _current;
        if (current is null && !TryOpenNext(out current))
        {
            return;
        }
        double elapsed = Time.RealtimeSinceStartup - _openedAt;
        float left = (float)Math.Max(0d, current.Seconds - elapsed);
        progressBar.fillAmount = Math.Clamp((float)(elapsed / current.Seconds), 0f, 1f);
        countdownRing.fillAmount = left / current.Seconds;
        int whole = (int)MathF.Ceiling(left);
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            countdownText.text = whole < Seconds.Length ? Seconds[whole] : "99+";
        }
        if (!_ended && elapsed >= current.Seconds)
        {
            _ended = true;
            countdownRing.GameObject.SetActive(false);
            skipButton.SetActive(false);
            closeButton.SetActive(true);
            rewardHint.text = current.Kind == AdCardKind.Rewarded ? RewardEarned : MayClose;
            if (current.Kind == AdCardKind.Rewarded)
            {
                current.Listener.OnCardRewardEarned();
            }
        }
    }

    private bool TryOpenNext([NotNullWhen(true)] out Request? next)
    {
        lock (_gate)
        {
            do
            {
                if (!_waiting.TryDequeue(out next))
                {
                    return false;
                }
            }
            while (next.Listener.IsWithdrawn);
        }
        _current = next;
        _openedAt = Time.RealtimeSinceStartup;
        _ended = false;
        _clicked = false;
        _shownSeconds = -1;
        ShownCount++;
        ShowHouseAd(houseAds.Length == 0 ? null : houseAds[_nextHouseAd++ % houseAds.Length]);
        sponsor.text = next.Sponsor;
        rewardHint.text = next.Kind == AdCardKind.Rewarded ? WatchToEarn : ClosesSoon;
        countdownRing.GameObject.SetActive(true);
        countdownRing.fillAmount = 1f;
        progressBar.fillAmount = 0f;
        closeButton.SetActive(false);
        skipButton.SetActive(next.Kind == AdCardKind.Rewarded);
        card.SetActive(true);
        HoldTheRun();
        // The ad's own sound is all there is while it is up.
        AudioManager.instance?.HoldForFullScreenAd();
        next.Listener.OnCardOpened();
        return true;
    }

    private void ShowHouseAd(HouseAd? ad)
    {
        CurrentHouseAd = ad;
        if (ad is null)
        {
            return;
        }
        creative.color = ad.accent;
        headline.text = ad.headline;
        body.text = ad.body;
        callToAction.text = ad.callToAction;
        icon.icon = ad.icon;
        icon.GameObject.SetActive(!ad.showsPlane);
        planeArt.SetActive(ad.showsPlane);
        foreach (Image part in planeBodyParts)
        {
            part.color = ad.planeBody;
        }
        foreach (Image part in planeWingParts)
        {
            part.color = ad.planeWing;
        }
    }

    private void Close()
    {
        // Only the close and skip buttons close a card, and only while one is up.
        if (_current is not { } current)
        {
            return;
        }
        bool watched = _ended;
        _current = null;
        CurrentHouseAd = null;
        card.SetActive(false);
        AudioManager.instance?.ReleaseAfterFullScreenAd();
        current.Listener.OnCardClosed(watched);
    }

    // A full-screen ad takes the player away from the game, as the app going to the background does: a run in
    // progress waits under its pause panel.
    private static void HoldTheRun()
    {
        if (GameManager.instance is { state: GameStateGame game } gm && gm.AllGameStates == AllGameStates.InGame
            && game.pausePanel is { ActiveSelf: false } && gm.playerInput is { isPaused: false })
        {
            game.Pause();
        }
    }

    private static string[] BuildSecondTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return texts;
    }

    private sealed record Request(AdCardKind Kind, float Seconds, string Sponsor, IAdCardListener Listener);
}
