using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;

namespace Skylane.Game.Progress;

/// <summary>
/// Which plane flies: one copy of every plane template is made before the first frame and only the selected
/// one is shown. Each time the menu opens the selected plane becomes the flying one, unless its 24-hour
/// unlock is over, in which case the default plane (index 0) takes its place.
/// </summary>
// Before the game manager: the menu it opens at start-up shows the selected copy, so the copies must exist.
[ExecutionOrder(-200)]
public class CharacterManager : Behaviour
{
    public static readonly Vector3 SpawnPosition = new(0f, 3f, 0f);

    /// <summary>The plane templates, in shop order.</summary>
    public Prefab<CharacterController>[] characterControllers = [];

    /// <summary>The copies, in the same order; an index is a <see cref="SaveState.CurrentSelectedStyle"/>.</summary>
    public List<GameObject> characters = new();

    /// <summary>A plane object of the scene hidden when a plane bought for good is selected; none in this scene.</summary>
    public CharacterController? defaultPlayer;

    public GameObject charactersContainerUI;

    protected override void Start()
    {
        if (characters.Count == 0)
        {
            SpawnCharacters();
        }
        SaveState save = SaveManager.Instance.Record;
        if (save.CurrentSelectedStyle < 0 || save.CurrentSelectedStyle >= characters.Count)
        {
            Log.Warning($"The save selects plane {save.CurrentSelectedStyle}, which does not exist; the default plane is selected");
            save.CurrentSelectedStyle = 0;
        }
        GameObject selected = characters[save.CurrentSelectedStyle];
        selected.SetActive(true);
        // The copies are made by this component, so the scene cannot name the plane in use: the selected copy is it.
        if (FindFirstObjectByType<GameManager>() is { playerInput: null } gm)
        {
            gm.playerInput = selected.GetRequiredComponent<PlayerInput>();
        }
    }

    /// <summary>
    /// Make one copy of every template, hidden until <see cref="Start"/> shows the selected one. A scene builder
    /// calls it while it builds, so that the planes take their place in the frame's update order ahead of what
    /// follows them; otherwise it runs before the first frame.
    /// </summary>
    public void SpawnCharacters()
    {
        for (int i = 0; i < characterControllers.Length; i++)
        {
            GameObject copy = InstantiateCharacter(SpawnPosition, charactersContainerUI.Transform, i);
            copy.SetActive(false);
            characters.Add(copy);
        }
    }

    public GameObject InstantiateCharacter(Vector3 position, Transform parent, int index)
    {
        GameObject copy = Instantiate((Prefab)characterControllers[index], position, Quaternion.Identity);
        copy.Transform.SetParent(parent, worldPositionStays: true);
        return copy;
    }

    /// <summary>Make the selected plane the flying one, or fall back to the default plane (called when the menu opens).</summary>
    public void SetCharacter()
    {
        SaveState save = SaveManager.Instance.Record;
        int selected = save.CurrentSelectedStyle;
        GameObject plane = characters[selected];
        CharacterController c = plane.GetRequiredComponent<CharacterController>();
        Dictionary<string, int> flags = SaveManager.Instance.UnlockFlags;
        if (c.paymentType == ShopItemPaymentType.LifeTime)
        {
            defaultPlayer?.GameObject.SetActive(false);
        }
        else if (!c.CheckIfSavedTimeKey() && flags.TryGetValue(c.UnlockedKey, out int flag) && flag == 1)
        {
            // Unlocked by an ad, but the start of its 24 hours is gone: locked again.
            flags[c.UnlockedKey] = 0;
            plane.SetActive(false);
            AssignToDefaultCharacter();
            return;
        }
        else if (c.TimeRemains() == 0.0)
        {
            if (!flags.ContainsKey(c.UnlockedKey))
            {
                return;
            }
            flags[c.UnlockedKey] = 0;
            plane.SetActive(false);
            AssignToDefaultCharacter();
            return;
        }
        Fly(selected);
    }

    /// <summary>The copy of the plane at <paramref name="index"/>'s controller.</summary>
    public CharacterController ControllerAt(int index) => characters[index].GetRequiredComponent<CharacterController>();

    private void AssignToDefaultCharacter()
    {
        SaveManager.Instance.Record.CurrentSelectedStyle = 0;
        SaveManager.Instance.Save();
        Fly(0);
    }

    /// <summary>Show only the plane at <paramref name="index"/> and make it the one the game flies and follows.</summary>
    private void Fly(int index)
    {
        for (int i = 0; i < characters.Count; i++)
        {
            if (i != index)
            {
                characters[i].SetActive(false);
            }
        }
        GameObject plane = characters[index];
        plane.SetActive(true);
        GameManager gm = GameManager.Instance;
        gm.SetFollowTarget(plane);
        gm.playerInput = plane.GetRequiredComponent<PlayerInput>();
        gm.playerRenderer = plane.GetComponentInChildren<Renderer>();
    }
}
