using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Screens;

namespace Skylane.Autoplay;

/// <summary>
/// A bot that plays the game the way a player does: it reads the scene (where the obstacles ahead are, which
/// screen is up) and acts only through the input devices — key presses, mouse clicks on buttons and drags.
/// It loses attention after a while in every run, so runs end and every screen gets visited.
/// </summary>
public sealed partial class AutoPilot
{
    private readonly InputSystem _input;
    private readonly Random _random;
    private readonly List<UiElement> _elements = new(64);
    private readonly Queue<Step> _pending = new();
    private float _attentionUntil;
    private float _nextActionAt;
    private bool _wasDead;
    private int _deathsSinceMenu;
    private bool _pausedOnce;

    public AutoPilot(InputSystem input, int seed = 7)
    {
        _input = input;
        // The bot's own dice: its choices must not change the game's sequence of random numbers.
#pragma warning disable RS0030
        _random = new Random(seed);
#pragma warning restore RS0030
    }

    public int Runs { get; private set; }

    public int Deaths { get; private set; }

    /// <summary>Coins of finished runs, read from the run statistics when each run ends.</summary>
    public int CoinsCollected { get; private set; }

    /// <summary>Feed this frame's input. Call once before each frame.</summary>
    public void BeforeFrame()
    {
        if (_pending.Count > 0)
        {
            Apply(_pending.Dequeue());
            return;
        }
        GameManager? gm = GameManager.instance;
        float now = Time.UnscaledTime;
        if (gm?.state is null)
        {
            NameFormStep(now);
            return;
        }
        if (AdCardErrand(now))
        {
            return;
        }
        switch (gm.state)
        {
            case GameStateInit init when now >= _nextActionAt:
                if (RunMenuErrand(init, now))
                {
                    break;
                }
                if (ClickButtonNamed(init.mainMenuCanvas, MenuScreen.PlayButton))
                {
                    StartRun(now);
                }
                break;
            case GameStateGame game:
                _wasDead = false;
                if (game.pausePanel?.ActiveSelf == true)
                {
                    if (now >= _nextActionAt)
                    {
                        ClickButtonIn(game.pausePanel, GameScreen.ResumeButton);
                        _nextActionAt = now + 0.5f;
                    }
                    break;
                }
                // Once a session, in the second run, take a break through the pause button.
                if (Runs == 2 && !_pausedOnce && now >= _nextActionAt && gm.playerInput?.isPaused == false
                    && ClickButtonIn(game.pauseButton, GameScreen.PauseButton))
                {
                    _pausedOnce = true;
                    _nextActionAt = now + 1.5f;
                    break;
                }
                Fly(gm.playerInput, now);
                break;
            case GameStateShop shop:
                if (!RentVisit(shop, now))
                {
                    ShopVisit(shop, now);
                }
                break;
            case GameStateLeaderBoard board:
                BoardScreen(board, now);
                break;
            case GameStateDeath death:
                if (!_wasDead)
                {
                    _wasDead = true;
                    Deaths++;
                    _nextActionAt = now + 1.2f;
                }
                if (ReviveAdErrand(death, now) || DoubleCoinsErrand(death, now))
                {
                    break;
                }
                if (death.showedGameOverOnce && now >= _nextActionAt)
                {
                    CoinsCollected += TakeRunCoins();
                    bool toMenu = ++_deathsSinceMenu % 4 == 0;
                    if (ClickButtonIn(death.gameOverPopUp, toMenu ? DeathScreen.MenuButton : DeathScreen.RetryButton))
                    {
                        if (toMenu)
                        {
                            _nextActionAt = now + 1.5f;
                        }
                        else
                        {
                            StartRun(now);
                        }
                    }
                }
                break;
        }
    }

    /// <summary>
    /// Something to do in the menu before the next run (a visit to another screen, a reward to claim); true when
    /// it acted this frame. Each errand lives in a file of its own beside this one.
    /// </summary>
    private bool RunMenuErrand(GameStateInit init, float now) => false
        || FreeCoinsErrand(init, now)
        || DailyErrand(init, now)
        || ShopErrand(init, now)
        || RentErrand(init, now)
        || BoardErrand(init, now);

    private void StartRun(float now)
    {
        Runs++;
        _attentionUntil = now + 15f + (float)_random.NextDouble() * 45f;
        _nextActionAt = now + 0.6f;
    }

    /// <summary>Input for a later frame: the second half of a key press, a click or a drag.</summary>
    private readonly record struct Step(Key ReleaseKey, Vector2? MoveTo, bool ReleaseButton);

    private void Apply(Step step)
    {
        if (step.ReleaseKey != Key.None)
        {
            _input.QueueKey(step.ReleaseKey, false);
        }
        if (step.MoveTo is { } p)
        {
            _input.QueueMouseMove(p);
        }
        if (step.ReleaseButton)
        {
            _input.QueueMouseButton(false);
        }
    }

    private void Press(Key key)
    {
        key = AsBound(key);
        _input.QueueKey(key, true);
        _pending.Enqueue(new Step(key, null, false));
    }

    /// <summary>The player may have put the lane changes and the climb on keys of their own: A, D and W mean those.</summary>
    private static Key AsBound(Key key)
    {
        ControlAction? action = key switch
        {
            Key.A => ControlAction.Left,
            Key.D => ControlAction.Right,
            Key.W => ControlAction.Climb,
            _ => null,
        };
        if (action is null || InputManager.instance is not { IsDestroyed: false } input)
        {
            return key;
        }
        return ControlPaths.TryParseKey(input.controlBindings.Find(action.Value, ControlDevice.Keyboard)?.Path, out Key bound) ? bound : key;
    }

    private void Drag(Vector2 delta)
    {
        Vector2 start = _input.ScreenSize * new Vector2(0.5f, 0.45f);
        _input.QueueMouseMove(start);
        _input.QueueMouseButton(true);
        _pending.Enqueue(new Step(Key.None, start + delta * 0.5f, false));
        _pending.Enqueue(new Step(Key.None, start + delta, true));
    }

    private bool ClickButtonNamed(Canvas? canvas, string name) => canvas is not null && ClickButtonIn(canvas.GameObject, name);

    /// <summary>Click the named, active button below <paramref name="root"/> with the mouse, at its centre on screen.</summary>
    private bool ClickButtonIn(GameObject? root, string name)
    {
        if (root is null || !root.ActiveInHierarchy)
        {
            return false;
        }
        Canvas? canvas = root.GetComponentInParent<Canvas>();
        Transform? t = FindDeep(root.Transform, name);
        if (canvas is null || t is null || !t.GameObject.ActiveInHierarchy)
        {
            return false;
        }
        _elements.Clear();
        UiLayout.Collect(canvas, _elements);
        for (int i = 0; i < _elements.Count; i++)
        {
            if (_elements[i].Graphic.GameObject != t.GameObject)
            {
                continue;
            }
            Vector2 centreCanvas = Vector2.Transform(_elements[i].Rect.Center, _elements[i].ToCanvas);
            Vector2 screen = canvas.CanvasToScreen(centreCanvas);
            _input.QueueMouseMove(screen);
            _input.QueueMouseButton(true);
            _pending.Enqueue(new Step(Key.None, null, true));
            return true;
        }
        return false;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name)
        {
            return t;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform? f = FindDeep(t.GetChild(i), name);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }
}
