/*
 * Plain data for building levels, with no game logic of its own. A LevelConfiguration holds the
 * settings for a band of levels, mostly as minimum and maximum pairs in public fields, and
 * read-only properties pass them on unchanged. EnvironmentConfiguration ties an environment type
 * to a game object. The two params classes start empty and are filled through their setters, one
 * for the player's speeds and one for what a ground holds. No type here calls another, so choosing
 * a value from a range is left to the caller.
 */
using Skylane.Engine;

namespace Skylane.Game.World;

/// <summary>
/// The numbers are written out so that adding or reordering names leaves the existing values as
/// they are; data that stores the number keeps its meaning.
/// </summary>
public enum EnvironmentType
{
    FOREST = 0,
    DESERT = 1,
    CEMETERY = 2,
    SNOWY = 3,
    SPRING = 4,
}

/// <summary>Describes a band of levels: environment, music, player speeds and what a level holds.</summary>
[Serializable]
public sealed class LevelConfiguration
{
    // The designers' ranges, where they have one, stand beside each group.
    public int minLevel = 1;
    /// <summary>
    /// The defaults describe a band from level 1 to level 5.
    /// </summary>
    public int maxLevel = 5;

    public EnvironmentType environmentType = EnvironmentType.FOREST;
    /// <summary>
    /// Null until a clip is assigned, so a reader must allow for a band without music.
    /// </summary>
    public AudioClip? backgroundMusicClip;

    // Player: moving speeds 1..100, turning speeds 1..15.
    public int minPlayerMovingSpeed = 10;
    public int maxPlayerMovingSpeed = 15;
    public int minPlayerTurningSpeed = 2;
    public int maxPlayerTurningSpeed = 4;

    public int minGroundAmount = 20;
    public int maxGroundAmount = 30;

    // Blocks: amounts 1..6, numbers 1..20; goal: broken blocks 1..50.
    public int minBlockAmount = 1;
    public int maxBlockAmount = 3;
    public int minBlockNumber = 1;
    public int maxBlockNumber = 10;
    public int minBrokenBlockAmount = 1;
    public int maxBrokenBlockAmount = 10;

    // Items: frequencies 0..1, active times 1..30 s, coins 0..6.
    public float magnetFrequency = 0.1f;
    /// <summary>
    /// Whole seconds, unlike the frequency above it, which is a fraction: 0.1 lies near the low end
    /// of 0..1.
    /// </summary>
    public int activeMagnetTime = 15;
    public float shieldFrequency = 0.1f;
    public int activeShieldTime = 10;
    public int minCoinAmount = 1;
    public int maxCoinAmount = 3;

    // Snake body items 0..6, added body 1..20; obstacles 0..6.
    public int minSnakeBodyItemAmount = 1;
    public int maxSnakeBodyItemAmount = 3;
    public int minAddedSnakeBodyAmount = 1;
    public int maxAddedSnakeBodyAmount = 5;
    public int minObstacleAmount = 1;
    public int maxObstacleAmount = 5;

    /// <summary>
    /// Each property reads its field at every call and keeps no copy: after maxLevel is set to 8,
    /// MaxLevel returns 8. Changes go through the fields, as the properties have no setter.
    /// </summary>
    public int MinLevel => minLevel;
    public int MaxLevel => maxLevel;
    public EnvironmentType EnvironmentType => environmentType;
    public AudioClip? BackgroundMusicClip => backgroundMusicClip;
    public int MinPlayerMovingSpeed => minPlayerMovingSpeed;
    public int MaxPlayerMovingSpeed => maxPlayerMovingSpeed;
    public int MinPlayerTurningSpeed => minPlayerTurningSpeed;
    public int MaxPlayerTurningSpeed => maxPlayerTurningSpeed;
    public int MinGroundAmount => minGroundAmount;
    public int MaxGroundAmount => maxGroundAmount;
    public int MinBlockAmount => minBlockAmount;
    public int MaxBlockAmount => maxBlockAmount;
    public int MinBlockNumber => minBlockNumber;
    public int MaxBlockNumber => maxBlockNumber;
    public int MinBrokenBlockAmount => minBrokenBlockAmount;
    public int MaxBrokenBlockAmount => maxBrokenBlockAmount;
    public float MagnetFrequency => magnetFrequency;
    public int ActiveMagnetTime => activeMagnetTime;
    public float ShieldFrequency => shieldFrequency;
    public int ActiveShieldTime => activeShieldTime;
    public int MinCoinAmount => minCoinAmount;
    public int MaxCoinAmount => maxCoinAmount;
    public int MinSnakeBodyItemAmount => minSnakeBodyItemAmount;
    public int MaxSnakeBodyItemAmount => maxSnakeBodyItemAmount;
    public int MinAddedSnakeBodyAmount => minAddedSnakeBodyAmount;
    public int MaxAddedSnakeBodyAmount => maxAddedSnakeBodyAmount;
    public int MinObstacleAmount => minObstacleAmount;
    public int MaxObstacleAmount => maxObstacleAmount;
}

[Serializable]
public sealed class EnvironmentConfiguration
{
    /// <summary>
    /// Without an assigned value this is FOREST, the enum's zero.
    /// </summary>
    public EnvironmentType environmentType;
    public GameObject? environmentObject;

    public EnvironmentType EnvironmentType => environmentType;

    /// <summary>
    /// Null while no object is assigned; the environment type alone does not imply one.
    /// </summary>
    public GameObject? EnvironmentObject => environmentObject;
}

/// <summary>
/// Both speeds are 0 until their setters run, so set them before anything reads them. Each is one
/// settled number, where LevelConfiguration holds a range.
/// </summary>
public sealed class PlayerParamsConfiguration
{
    public float PlayerMovingSpeed { get; private set; }

    public float PlayerTurningSpeed { get; private set; }

    public void SetPlayerMovingSpeed(float playerMovingSpeed) => PlayerMovingSpeed = playerMovingSpeed;

    public void SetPlayerTurningSpeed(float playerTurningSpeed) => PlayerTurningSpeed = playerTurningSpeed;
}

/// <summary>
/// Amounts are single numbers here, while block numbers and added body stay as ranges, leaving that
/// choice to the reader. With the defaults above, a block amount of 1..3 has to become one number
/// before it is stored. The active times of magnet and shield are not carried.
/// </summary>
public sealed class GroundParamsConfiguration
{
    public int BlockAmount { get; private set; }
    public int MinBlockNumber { get; private set; }
    public int MaxBlockNumber { get; private set; }
    public int CoinAmount { get; private set; }
    public int SnakeBodyItemAmount { get; private set; }
    public int MinAddedSnakeBodyAmount { get; private set; }
    public int MaxAddedSnakeBodyAmount { get; private set; }
    public int ObstacleAmount { get; private set; }
    public float MagnetFrequency { get; private set; }
    public float ShieldFrequency { get; private set; }

    public void SetBlockAmount(int blockAmount) => BlockAmount = blockAmount;
    /// <summary>
    /// The two ends are set separately, so make both calls before reading either: going from 1..10
    /// to 12..20, the pair reads 12..10 between them.
    /// </summary>
    public void SetMinBlockNumber(int minBlockNumber) => MinBlockNumber = minBlockNumber;
    public void SetMaxBlockNumber(int maxBlockNumber) => MaxBlockNumber = maxBlockNumber;
    public void SetCoinAmount(int coinAmount) => CoinAmount = coinAmount;
    public void SetSnakeBodyItemAmount(int snakeBodyItemAmount) => SnakeBodyItemAmount = snakeBodyItemAmount;
    public void SetMinAddedSnakeBodyAmount(int minAddedSnakeBodyAmount) => MinAddedSnakeBodyAmount = minAddedSnakeBodyAmount;
    public void SetMaxAddedSnakeBodyAmount(int maxAddedSnakeBodyAmount) => MaxAddedSnakeBodyAmount = maxAddedSnakeBodyAmount;
    public void SetObstacleAmount(int obstacleAmount) => ObstacleAmount = obstacleAmount;
    public void SetMagnetFrequency(float magnetFrequency) => MagnetFrequency = magnetFrequency;
    /// <summary>
    /// Like the other setters, this replaces one value and leaves the rest, so an instance used
    /// again keeps whatever is not set anew.
    /// </summary>
    public void SetShieldFrequency(float shieldFrequency) => ShieldFrequency = shieldFrequency;
}
