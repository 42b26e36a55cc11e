using Skylane.Engine;

namespace Tellmar;

/// <summary>
/// Refuses offensive words in the name field: while a listed word appears anywhere in the text (ignoring case),
/// the alert shows and the confirm button is disabled.
/// </summary>
public class BadWordFilter : Behaviour
{
    public const string AlertMessage = "Please Don`t Use Bad Words!!";

    private static readonly char[] Separators = [',', '\n'];

    public TextAsset? badWordsList;
    public InputField inputField;
    public Text alertField;
    public Button playButton;
    public string[] bannedWordsList = [];
    public bool isBadWorded;

    protected override void Start()
    {
        if (badWordsList is null)
        {
            Log.Warning("Bad-word filter: no word list is set, so names are not checked for offensive words");
            return;
        }
        // A carriage return is no separator: it stays on its word, and the check trims it off.
        bannedWordsList = badWordsList.Text.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Bound to the name field's changes.</summary>
    public void CheckInput() => ProfanityCheck(inputField.Text);

    public void ProfanityCheck(string text)
    {
        // Invariant: under a Turkish culture "I" would not lower to "i", and capitals would slip through.
        string lower = text.ToLowerInvariant();
        foreach (string word in bannedWordsList)
        {
            if (lower.Contains(word.Trim(), StringComparison.Ordinal))
            {
                ShowAlert();
                return;
            }
        }
        if (bannedWordsList.Length == 0)
        {
            return;
        }
        playButton.interactable = true;
        alertField.GameObject.SetActive(false);
    }

    public void ShowAlert()
    {
        alertField.GameObject.SetActive(true);
        playButton.interactable = false;
        alertField.text = AlertMessage;
    }
}
