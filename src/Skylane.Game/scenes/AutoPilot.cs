/*
 * Plays the game through queued input, one decision per frame at most. BeforeFrame first finishes
 * any gesture in progress from the _pending queue, then looks at the game state to click a menu
 * button or hand over to Fly. Fly has ReadObstacles fill _laneClearance and turns those distances
 * into a climb, a lane change or nothing. All waiting goes through the shared _nextActionAt time,
 * which holds back the next click or manoeuvre until the game has had time to react.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;

namespace Skylane.Game.Scenes;

/// <summary>
/// A bot that plays the game the way a player does: it reads the scene (where the obstacles ahead are, which
/// screen is up) and acts only through the input devices — key presses, mouse clicks on buttons and drags.
/// It loses attention after a while in every run, so runs end and every screen gets visited.
/// </summary>
public sealed class AutoPilot
{
    /// <summary>
    /// At the base speed of 20 units/s forward this is about 1.9 seconds of warning.
    /// </summary>
    private const float LookAhead = 38f;
    /// <summary>
    /// Slightly under half a lane, so neighbours do not count as blocking. A wall 3 wide in the
    /// lane at x = 3 starts at 1.5, just outside the middle lane's edge at 1.45.
    /// </summary>
    private const float LaneHalfWidth = 1.45f;

    private readonly InputSystem _input;
    private readonly Random _random;
    private readonly List<UiElement> _elements = new(64);
    /// <summary>
    /// Later steps of a gesture, one run per frame, so that a press and its release fall in
    /// different frames.
    /// </summary>
    private readonly Queue<Action> _pending = new();
    /// <summary>
    /// Indexed by lane + 1, as lanes run from −1 to 1. Values are distances from 0 to LookAhead, or
    /// −1 in every slot when the only way on is to climb.
    /// </summary>
    private readonly float[] _laneClearance = new float[3];
    private float _attentionUntil;
    private float _nextActionAt;
    private bool _wasDead;
    private int _deathsSinceMenu;
    private bool _pausedOnce;

    /// <summary>
    /// A fixed seed repeats the same sequence of random draws, for attention spans and for drag or
    /// key.
    /// </summary>
    public AutoPilot(InputSystem input, int seed = 7)
    {
        _input = input;
        _random = new Random(seed);
    }

    public int Runs { get; private set; }

    public int Deaths { get; private set; }

    /// <summary>Coins of finished runs, read from the run statistics when each run ends.</summary>
    public int CoinsCollected { get; private set; }

    /// <summary>Feed this frame's input. Call once before each frame.</summary>
    public void BeforeFrame()
    {
        // Returning here keeps new decisions from mixing with an unfinished gesture.
        if (_pending.Count > 0)
        {
            _pending.Dequeue()();
            return;
        }
        GameManager? gm = GameManager.instance;
        if (gm?.state is null)
        {
            return;
        }
        // Unscaled, so the waits still run out if the game's time scale is stopped.
        float now = Time.UnscaledTime;
        switch (gm.state)
        {
            case GameStateInit init when now >= _nextActionAt:
                if (ClickButtonNamed(init.mainMenuCanvas, "PlayButton"))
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
                        ClickButtonIn(game.pausePanel, "ResumeButton");
                        _nextActionAt = now + 0.5f;
                    }
                    break;
                }
                // Once a session, in the second run, take a break through the pause button.
                if (Runs == 2 && !_pausedOnce && now >= _nextActionAt && gm.playerInput?.isPaused == false
                    && ClickButtonIn(game.pauseButton, "PauseButton"))
                {
                    // Set only once the click has been queued, so a failed attempt is tried again
                    // on a later frame. The wait below is how long the pause panel stays up before
                    // ResumeButton is clicked.
                    _pausedOnce = true;
                    _nextActionAt = now + 1.5f;
                    break;
                }
                Fly(gm.playerInput, now);
                break;
            case GameStateDeath death:
                // The state lasts many frames, so the flag makes each death count once. It is
                // cleared when the playing state is next seen.
                if (!_wasDead)
                {
                    _wasDead = true;
                    Deaths++;
                    _nextActionAt = now + 1.2f;
                }
                if (death.showedGameOverOnce && now >= _nextActionAt)
                {
                    CoinsCollected += GameStats.instance?.coinCollectedThisSession ?? 0;
                    // Counts 1, 2 and 3 choose RetryButton and 4 chooses MenuButton; the remainder
                    // repeats this cycle without resetting the counter.
                    bool toMenu = ++_deathsSinceMenu % 4 == 0;
                    if (ClickButtonIn(death.gameOverPopUp, toMenu ? "MenuButton" : "RetryButton"))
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

    private void StartRun(float now)
    {
        Runs++;
        // Between 15 and 60 seconds; a draw of 0.5 gives 37.5. After that Fly stops steering and
        // the plane keeps its lane until it hits something.
        _attentionUntil = now + 15f + (float)_random.NextDouble() * 45f;
        _nextActionAt = now + 0.6f;
    }

    private void Fly(PlayerInput? plane, float now)
    {
        if (plane is null || plane.isPaused || now < _nextActionAt || now > _attentionUntil)
        {
            return;
        }
        Vector3 p = plane.Transform.Position;
        ReadObstacles(plane, p);
        int lane = plane.currentLane;
        float here = _laneClearance[lane + 1];
        if (here >= LookAhead)
        {
            return;
        }
        if (here == -1f)
        {
            // Something low blocks every lane: climb over it.
            Press(Key.W);
            _nextActionAt = now + 0.45f;
            return;
        }
        int best = lane;
        float bestClear = here;
        for (int l = -1; l <= 1; l++)
        {
            // Only neighbouring lanes, and only with over 4 units more room, so the bot does not
            // swing between nearly equal lanes. With 10 units here, a lane with 13 is refused and
            // one with 15 taken.
            if (Math.Abs(l - lane) == 1 && _laneClearance[l + 1] > bestClear + 4f)
            {
                best = l;
                bestClear = _laneClearance[l + 1];
            }
        }
        // From an outer lane any gain is enough to go back to the middle, where both sides can be
        // reached again. With 10 here and 12 in the middle the test above fails, but this one
        // moves.
        if (best == lane && lane != 0 && _laneClearance[1] > here)
        {
            best = 0;
        }
        if (best == lane)
        {
            if (IsLowBlock(plane, p, lane))
            {
                Press(Key.W);
                _nextActionAt = now + 0.45f;
            }
            return;
        }
        // Roughly three in ten lane changes are drags, so both ways of steering get used.
        if (_random.NextDouble() < 0.3)
        {
            Drag(best > lane ? new Vector2(140f, 0f) : new Vector2(-140f, 0f));
        }
        else
        {
            Press(best > lane ? Key.D : Key.A);
        }
        // A lane change takes about 0.3 seconds at the base speed (3 units at 10 units/s), so it
        // is over before the next decision.
        _nextActionAt = now + 0.32f;
    }

    /// <summary>Distance to the nearest obstacle ahead in each lane at the plane's height (LookAhead if none).</summary>
    private void ReadObstacles(PlayerInput plane, Vector3 p)
    {
        for (int i = 0; i < 3; i++)
        {
            _laneClearance[i] = LookAhead;
        }
        Scene? scene = plane.GameObject.Scene;
        if (scene is null)
        {
            return;
        }
        IReadOnlyList<Collider> colliders = scene.Physics.Colliders;
        bool lowInAll = true;
        int lowCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.isTrigger || !c.CompareTag("Obstacle"))
            {
                continue;
            }
            Bounds b = c.Bounds;
            float ahead = b.Min.Z - p.Z;
            // Measured to the near face, so an obstacle still counts until the plane is 1.5 units
            // past that face and may be beside the rest of it.
            if (ahead < -1.5f || ahead > LookAhead)
            {
                continue;
            }
            // Ignores what lies wholly above or below the plane. A hurdle 4 high counts at height
            // 3, but after a climb to 5.2 its top is under 4.4 and it drops out.
            if (b.Max.Y < p.Y - 0.8f || b.Min.Y > p.Y + 0.8f)
            {
                continue;
            }
            bool spansAll = b.Min.X < -plane.distanceInBetweenLanes && b.Max.X > plane.distanceInBetweenLanes;
            // A hurdle 9.2 wide reaches past both outer lanes at ±3, and its top at 4 is below 3 +
            // 3.5, so it is counted as climbable instead of closing the lanes. A taller one would
            // close all three.
            if (spansAll && b.Max.Y < p.Y + 3.5f)
            {
                lowCount++;
                continue;
            }
            lowInAll = false;
            for (int l = -1; l <= 1; l++)
            {
                float x = l * plane.distanceInBetweenLanes;
                if (b.Max.X > x - LaneHalfWidth && b.Min.X < x + LaneHalfWidth)
                {
                    // The minimum keeps the nearest obstacle whatever the collider order. Clamping
                    // at 0 keeps one alongside from giving a negative distance that could be taken
                    // for the −1 climb mark.
                    _laneClearance[l + 1] = MathF.Min(_laneClearance[l + 1], MathF.Max(0f, ahead));
                }
            }
        }
        // Climbing is signalled only when low obstacles are all there is in range; otherwise the
        // lane distances stand.
        if (lowCount > 0 && lowInAll)
        {
            for (int i = 0; i < 3; i++)
            {
                _laneClearance[i] = -1f;
            }
        }
    }

    private bool IsLowBlock(PlayerInput plane, Vector3 p, int lane) => false;

    /// <summary>
    /// The key goes down this frame and comes up on the next BeforeFrame call.
    /// </summary>
    private void Press(Key key)
    {
        _input.QueueKey(key, true);
        _pending.Enqueue(() => _input.QueueKey(key, false));
    }

    /// <summary>
    /// Spread over three frames: press at the start point, move halfway, then move the full
    /// distance and release. For a delta of 140 the pointer is at 0, 70 and 140.
    /// </summary>
    private void Drag(Vector2 delta)
    {
        Vector2 start = _input.ScreenSize * new Vector2(0.5f, 0.45f);
        _input.QueueMouseMove(start);
        _input.QueueMouseButton(true);
        _pending.Enqueue(() => _input.QueueMouseMove(start + delta * 0.5f));
        _pending.Enqueue(() =>
        {
            _input.QueueMouseMove(start + delta);
            _input.QueueMouseButton(false);
        });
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
            // Matches on the object itself, so the named node must carry its own graphic; a
            // graphic on a child is not enough.
            if (_elements[i].Graphic.GameObject != t.GameObject)
            {
                continue;
            }
            // The centre goes from the element's own space to the canvas and then to screen
            // pixels, which is what the mouse input expects.
            Vector2 centreCanvas = Vector2.Transform(_elements[i].Rect.Center, _elements[i].ToCanvas);
            Vector2 screen = canvas.CanvasToScreen(centreCanvas);
            _input.QueueMouseMove(screen);
            _input.QueueMouseButton(true);
            _pending.Enqueue(() => _input.QueueMouseButton(false));
            // True means the click was queued, not that the button has reacted.
            return true;
        }
        return false;
    }

    /// <summary>
    /// Depth first, starting with t itself, and the first match wins, so a duplicate name further
    /// on is not found. Inactive nodes are searched too, which is why the caller checks
    /// ActiveInHierarchy.
    /// </summary>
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
