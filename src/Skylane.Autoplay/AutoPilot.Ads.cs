using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Screens;

namespace Skylane.Autoplay;

/// <summary>
/// The bot and the ads: it watches the rewarded ads it is offered to their end, and closes an interstitial as
/// soon as its close button comes up, the way a patient player does.
/// </summary>
public sealed partial class AutoPilot
{
    // A moment to notice the close button, and to make up its mind about an offer.
    private const float CloseReaction = 0.4f;
    private const float OfferReaction = 0.8f;

    private AdCardView? _card;
    private int _cardsSeen;
    private bool _cardWasRewarded;
    private float _closeAt = float.NaN;
    private int _offerOfDeath = -1;
    private float _watchOfferAt;

    /// <summary>Ad cards that came up during the session.</summary>
    public int AdsShown { get; private set; }

    /// <summary>Rewarded ads watched to their end (each one earned its reward).</summary>
    public int AdRewards { get; private set; }

    /// <summary>While an ad card is up the bot attends to it and to nothing else; true when a card is up.</summary>
    private bool AdCardErrand(float now)
    {
        AdCardView? card = FindCard();
        if (card is null)
        {
            return false;
        }
        if (card.ShownCount > _cardsSeen)
        {
            AdsShown += card.ShownCount - _cardsSeen;
            _cardsSeen = card.ShownCount;
            _closeAt = float.NaN;
        }
        if (!card.IsShowing)
        {
            return false;
        }
        if (!card.CanClose)
        {
            return true;
        }
        if (float.IsNaN(_closeAt))
        {
            _closeAt = now + CloseReaction;
            _cardWasRewarded = card.Kind == AdCardKind.Rewarded;
        }
        if (now >= _closeAt && ClickButtonIn(card.card, AdScreens.AdCloseButton))
        {
            if (_cardWasRewarded)
            {
                AdRewards++;
            }
            _closeAt = float.NaN;
            _nextActionAt = now + 0.6f;
        }
        return true;
    }

    /// <summary>On the death screen, take the revive offer when there is one; true when it pressed the button.</summary>
    private bool ReviveAdErrand(GameStateDeath death, float now)
    {
        AdManager? ads = GameManager.instance?.adManager;
        if (death.showedGameOverOnce || ads is null || ads.watchingRewardedAd || ads.revivedAdWatched
            || death.continueAdImage is not { } offer || !offer.GameObject.ActiveInHierarchy)
        {
            return false;
        }
        if (_offerOfDeath != Deaths)
        {
            _offerOfDeath = Deaths;
            _watchOfferAt = now + OfferReaction;
        }
        if (now < _watchOfferAt || !ClickButtonIn(offer.GameObject, DeathScreen.WatchAdButton))
        {
            return false;
        }
        _watchOfferAt = float.PositiveInfinity;
        return true;
    }

    private AdCardView? FindCard()
    {
        if (_card is { IsDestroyed: false })
        {
            return _card;
        }
        _card = SceneManager.ActiveScene?.FindFirst<AdCardView>(true);
        _cardsSeen = _card?.ShownCount ?? 0;
        return _card;
    }
}
