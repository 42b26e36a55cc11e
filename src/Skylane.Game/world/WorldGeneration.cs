using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.World;

/// <summary>
/// Keeps <see cref="chunkOnScreen"/> chunks laid end to end along +z around the plane, parking passed ones
/// for reuse and copying a template only when no parked copy of it is free.
/// </summary>
public class WorldGeneration : Behaviour
{
    /// <summary>Preference key of the running count of course chunks shown since the last reset or speed-up chance.</summary>
    public const string AmountShowedChunksKey = "amountShowedChunks";

    public float chunkSpawnZ;
    public Queue<Chunk> activeChunks = new();
    // Room for every copy a streamer makes (at most one more than the chunks on show per template): the list never
    // grows when a copy is parked for the first time, some exchanges after the frame that made it.
    public List<Chunk> chunkPool = new(64);
    public int firstChunkSpawnPosition = -10;
    public int chunkOnScreen = 5;
    public float despawnDistance = 5f;
    public List<Prefab> chunkPrefab = new();

    protected override void Start()
    {
        if (chunkPrefab.Count > 0)
        {
            ResetWorld();
        }
        else
        {
            Log.Error("No chunk prefab found on the world generator, please assign some chunks!");
        }
    }

    public void ScanPosition()
    {
        if (activeChunks.Count == 0 || chunkPrefab.Count == 0)
        {
            return;
        }
        Chunk oldest = activeChunks.Peek();
        float planeZ = GameManager.Instance.Player.Transform.Position.Z;
        if (planeZ >= oldest.Transform.Position.Z + oldest.chunkLength + despawnDistance)
        {
            SpawnNewChunk();
            DeleteLastChunk();
        }
    }

    public void ResetWorld()
    {
        PreferenceStore.SetInt(AmountShowedChunksKey, 0);
        chunkSpawnZ = firstChunkSpawnPosition;
        int onShow = activeChunks.Count;
        for (int i = 0; i < onShow; i++)
        {
            DeleteLastChunk();
        }
        if (chunkPrefab.Count == 0)
        {
            return;
        }
        for (int i = 0; i < chunkOnScreen; i++)
        {
            SpawnNewChunk();
        }
    }

    public void SpawnNewChunk()
    {
        int i = GameRandom.Range(0, chunkPrefab.Count);
        if (IsOnShow(chunkPrefab[i].CloneName))
        {
            i = GameRandom.Range(0, chunkPrefab.Count);
        }
        Prefab template = chunkPrefab[i];
        string cloneName = template.CloneName;
        Chunk? chunk = null;
        for (int k = 0; k < chunkPool.Count; k++)
        {
            Chunk parked = chunkPool[k];
            if (!parked.GameObject.ActiveSelf && parked.GameObject.Name == cloneName)
            {
                chunk = parked;
                break;
            }
        }
        chunk ??= Instantiate(template, Transform).GetRequiredComponent<Chunk>();
        chunk.Transform.Position = new Vector3(0f, 0f, chunkSpawnZ);
        chunkSpawnZ += chunk.chunkLength;
        activeChunks.Enqueue(chunk);
        chunk.ShowChunk();
    }

    public void DeleteLastChunk()
    {
        if (activeChunks.Count == 0)
        {
            return;
        }
        Chunk oldest = activeChunks.Dequeue();
        oldest.HideChunk();
        // The pool lists every parked copy once, in the order of parking: a copy parked again moves to the end
        // instead of being listed a second time (which grew the list by one entry per park, without bound).
        chunkPool.Remove(oldest);
        chunkPool.Add(oldest);
    }

    private bool IsOnShow(string cloneName)
    {
        foreach (Chunk c in activeChunks)
        {
            if (c.GameObject.Name == cloneName)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>The side-scenery streamer: a chunk streamer with its own templates.</summary>
public class SideChunksGenerator : WorldGeneration
{
}
