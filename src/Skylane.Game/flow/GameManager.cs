/*
 * Runs the game scene through two separate mechanisms: a current GameState object that Update
 * drives each frame, and an AllGameStates phase whose changes are broadcast to subscribers. Start
 * claims the per-context instance slot, looks for the player if none was assigned, then constructs
 * GameStateInit as the first state. From there ChangeState swaps states, while assigning the
 * AllGameStates property notifies GameStateChanged handlers. Neither of the two updates the other
 * here, so code that needs both to change must set both.
 */
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Collectibles;
using Skylane.Game.Flight;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.World;

namespace Skylane.Game.Flow;

/// <summary>
/// The spine of the game scene: owns the current screen state, the game phase and its broadcast, the camera
/// rigs and the scene-wide references the other components reach through it.
/// </summary>
[ExecutionOrder(-100)]
public partial class GameManager : Behaviour
{
    /// <summary>
    /// Each value is an index into cameras, so that list must hold its rigs in this order: Shop, 2,
    /// switches on cameras[2].
    /// </summary>
    public enum CameraType
    {
        Init = 0,
        Game = 1,
        Shop = 2,
        LeaderBoard = 3,
    }

    private static readonly ContextLocal<GameManager> Instances = new();

    /// <summary>The scene's one GameManager: each engine context (each host) has its own.</summary>
#pragma warning disable IDE1006 // the name the game's code uses
    public static GameManager? instance
#pragma warning restore IDE1006
    {
        get => Instances.Value;
        set => Instances.Value = value;
    }

    // The phase listeners of each engine context (each host's game).
    private static readonly ContextLocal<PhaseListeners> Listeners = new(static () => new PhaseListeners());

    /// <summary>
    /// Null until Start picks the first state, unless assigned earlier, hence the null checks in
    /// Update and ChangeState.
    /// </summary>
    public GameState? state;
    public AllGameStates allGameStates;
    public AudioClip gameMusic;
    public PlayerInput? playerInput;
    public WorldGeneration worldGeneration;
    public SideChunksGenerator sideChunksGeneration;
    public AdManager adManager;
    public LeaderBoardManager LeaderBoardManager;
    public PowerUpManager powerUpManager;
    public DailyRewardManager dailyRewardManager;
    public ShareManager shareManager;
    public RewardCoinManager rewardCoinManager;
    public List<GameObject> cameras = new();
    public Renderer? playerRenderer;
    public CharacterMaterialStyle[] characterMaterialStyle = [];
    public CharacterManager characterManager;
    public VirtualCamera? gameCamera;
    public VirtualCamera? initCamera;
    public GameObject? pauseButton;
    public FollowPlayerX? environmentFollowPlayer;
    public int speedUpAtAmountShowedChunks = 10;
    /// <summary>
    /// PlayerInput.ResetPlayer clears this flag and speededUp through Instance.
    /// </summary>
    public bool canSpeedUp;
    public bool speededUp;
    public bool isRevived;

    /// <summary>The plane's input; set by the scene or found before the first frame.</summary>
    public PlayerInput Player => playerInput ?? throw new InvalidOperationException("GameManager.playerInput is not set");

    /// <summary>
    /// Throws where instance would give null, so code that may run before Start or after OnDestroy
    /// should test instance.
    /// </summary>
    public static GameManager Instance => instance ?? throw new InvalidOperationException("GameManager.instance is not set");

    /// <summary>The phase broadcast. Subscribing swaps the handler list atomically.</summary>
    public static event Action<AllGameStates> GameStateChanged
    {
        add
        {
            PhaseListeners listeners = Listeners.Required;
            Action<AllGameStates> current, updated;
            do
            {
                // Delegates are immutable, so Combine builds a new list. If another thread
                // replaced Handlers since this read, the exchange fails and the loop retries from
                // the newer list, losing no subscription.
                current = listeners.Handlers;
                updated = (Action<AllGameStates>)Delegate.Combine(current, value);
            }
            while (Interlocked.CompareExchange(ref listeners.Handlers, updated, current) != current);
        }
        remove
        {
            PhaseListeners listeners = Listeners.Required;
            Action<AllGameStates> current, updated;
            do
            {
                current = listeners.Handlers;
                // Delegate.Remove returns null once nothing is left; the empty handler stands in
                // because the phase setter invokes Handlers without a null check.
                updated = (Action<AllGameStates>?)Delegate.Remove(current, value) ?? (static _ => { });
            }
            while (Interlocked.CompareExchange(ref listeners.Handlers, updated, current) != current);
        }
    }

    public AllGameStates AllGameStates
    {
        get => allGameStates;
        set
        {
            // Assigning the current phase again is silent, so listeners hear changes only.
            if (allGameStates == value)
            {
                return;
            }
            // Stored before the broadcast, so a listener reading the property sees the new phase.
            // A listener that sets another phase starts a nested broadcast, which finishes before
            // the remaining listeners hear this one.
            allGameStates = value;
            Listeners.Required.Handlers(value);
        }
    }

    protected override void Start()
    {
        // A live manager already in the slot keeps it.
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
        }
        AudioManager.Instance.PlayMusicWithXFade(gameMusic, 0.5f, 1.0f, 1f);
        if (playerInput is null)
        {
            playerInput = FindFirstObjectByType<PlayerInput>();
            Log.Info("We've assigned playerTransform automaticly to the Camera.main");
        }
        state = GameObject.GetRequiredComponent<GameStateInit>();
        state.Construct();
    }

    protected override void Update() => state?.UpdateState();

    public void ChangeState(GameState newState)
    {
        // The old state is destructed while still current, and the new one is current before its
        // Construct runs. Passing the current state restarts it.
        state?.Destruct();
        state = newState;
        state.Construct();
    }

    public void ChangeCamera(CameraType cameraType)
    {
        // Switching every rig off first leaves just the chosen one active, whichever was on
        // before.
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].SetActive(false);
        }
        cameras[(int)cameraType].SetActive(true);
    }

    /// <summary>
    /// Also true before any phase is assigned, since the field's default, 0, is Revive.
    /// </summary>
    public bool IsInGamePlay() => allGameStates is AllGameStates.Revive or AllGameStates.GameOver or AllGameStates.InGame;

    public void SetFollowTarget(GameObject player)
    {
        if (environmentFollowPlayer is not null)
        {
            environmentFollowPlayer.target = player;
        }
        if (gameCamera is not null)
        {
            gameCamera.Follow = player.Transform;
            gameCamera.LookAt = player.Transform;
        }
        if (initCamera is not null)
        {
            initCamera.Follow = player.Transform;
            initCamera.LookAt = player.Transform;
        }
    }

    protected override void OnDestroy()
    {
        // Only the registered manager empties the slot, so destroying a duplicate leaves the
        // registered one reachable.
        if (instance == this)
        {
            instance = null;
        }
    }
}

/// <summary>The phase broadcast's listeners; starts with a handler that does nothing, so the list is never empty.</summary>
internal sealed class PhaseListeners
{
    public Action<AllGameStates> Handlers = static _ => { };
}
