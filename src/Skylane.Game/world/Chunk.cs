using System.Runtime.CompilerServices;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.World;

/// <summary>The root of a course section. Showing it counts towards the run's speed-up chance.</summary>
public class Chunk : Behaviour
{
    public float chunkLength;

    private static readonly ContextLocal<StrongBox<long>> Shown = new(static () => new StrongBox<long>());

    /// <summary>Course sections shown since the host started (side scenery is not counted), for run reports.</summary>
    public static long ShownCount => Shown.Required.Value;

    protected override void OnEnable() => GameObject.BroadcastMessage("OnShowChunk");

    public Chunk ShowChunk()
    {
        GameObject.SetActive(true);
        if (GameObject.Name.Contains("Side", StringComparison.Ordinal))
        {
            return this;
        }
        Shown.Required.Value++;
        Log.Info("hi");
        const string key = WorldGeneration.AmountShowedChunksKey;
        if (PreferenceStore.HasKey(key))
        {
            int n = PreferenceStore.GetInt(key);
            GameManager gm = GameManager.Instance;
            if (n == gm.speedUpAtAmountShowedChunks)
            {
                PreferenceStore.SetInt(key, 0);
                gm.canSpeedUp = true;
            }
            else
            {
                PreferenceStore.SetInt(key, n + 1);
            }
        }
        else
        {
            PreferenceStore.SetInt(key, 0);
        }
        return this;
    }

    public Chunk HideChunk()
    {
        GameObject.SetActive(false);
        return this;
    }
}
