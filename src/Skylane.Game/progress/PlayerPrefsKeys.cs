/*
 * Fixes the text of preference keys as compile-time constants; changing a string would orphan any
 * value stored under the old one.
 */
namespace Skylane.Game.Progress;

/// <summary>Preference keys kept as named constants. Most are reserved: nothing reads or writes them.</summary>
public static class PlayerPrefsKeys
{
    public const string PPK_SAVED_LEVEL = "GAMES_SAVED_LEVEL";
    public const string PPK_SAVED_USER_NAME = "GAMES_SAVED_USERNAME";
    /// <summary>
    /// The shop and CharacterManager take the selection from SaveState.CurrentSelectedStyle, not
    /// from this key.
    /// </summary>
    public const string PPK_SELECTED_CHARACTER = "GAMES_CURRENT_CHARACTER_INDEX";
    public const string PPK_SOUND = "GAMES_SOUND_KEY";
    public const string PPK_MUSIC = "GAMES_MUSIC_KEY";
    /// <summary>
    /// The total the shop spends is SaveState.Coins, which SaveManager writes to its file.
    /// </summary>
    public const string PPK_TOTAL_COINS = "GAMES_TOTAL_COINS";
    public const string PPK_IS_CLAIMED_LAST_REWARD = "GAMES_IS_CLAIMED_LAST_REWARD";
    public const string PPK_SAVED_DAY_TIME_OF_LAST_REWARD = "GAMES_SAVED_DAY_TIME_OF_LAST_REWARD";
    public const string PPK_DAILY_REWARD_AD_BEEN_WATCHED = "GAMES_DAILY_REWARD_AD_BEEN_WATCHED";
}
