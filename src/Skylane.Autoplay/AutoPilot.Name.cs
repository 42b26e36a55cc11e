using Skylane.Engine;
using Skylane.Game.Online;

namespace Skylane.Autoplay;

public sealed partial class AutoPilot
{
    private static readonly string[] NameStarts = ["Sky", "Cloud", "Swift", "Red", "Blue", "Jet", "Sunny", "Wing", "Storm", "Dawn", "Silver", "Happy"];
    private static readonly string[] NameEnds = ["Rider", "Hawk", "Falcon", "Pilot", "Flyer", "Baron", "Comet", "Dart", "Kite", "Glider", "Swallow", "Otter"];

    // Seconds to wait for the form to answer a confirm before trying again.
    private const float NameAnswerWait = 12f;

    private LoadFirst? _nameForm;
    private string? _name;
    private int _typed;
    private float _confirmedAt = -1f;

    /// <summary>The name the bot typed into the name form (null when the form never showed).</summary>
    public string? TypedName { get; private set; }

    /// <summary>
    /// Fill in the first scene's name form through the keyboard, one key a frame: a name of its own, then Enter.
    /// A refused name (taken, say) is erased with Backspace and another one typed.
    /// </summary>
    private void NameFormStep(float now)
    {
        if (_nameForm is null || _nameForm.IsDestroyed)
        {
            _nameForm = EngineObject.FindFirstObjectByType<LoadFirst>();
        }
        LoadFirst? form = _nameForm;
        if (form?.inputPanel is not { ActiveInHierarchy: true } || form.nameText is not { } field || now < _nextActionAt)
        {
            return;
        }
        if (_confirmedAt >= 0f)
        {
            bool refused = form.errorTxt is { GameObject.ActiveSelf: true } || form.confirmButton is { interactable: false };
            if (!refused && now - _confirmedAt < NameAnswerWait)
            {
                // The board is asked over the network; headless frames would otherwise outrun its answer.
#pragma warning disable RS0030 // the bot, not the game, waits for the network so headless frames do not outrun it
                Thread.Sleep(1);
#pragma warning restore RS0030
                return;
            }
            // Refused, or no answer: start over with another name.
            _confirmedAt = -1f;
            _name = null;
        }
        if (!field.IsFocused)
        {
            ClickButtonIn(form.inputPanel, field.GameObject.Name);
            return;
        }
        if (_name is null)
        {
            if (field.Text.Length > 0)
            {
                Press(Key.Backspace);
                return;
            }
            _name = NewName();
            _typed = 0;
        }
        if (_typed < _name.Length)
        {
            TypeCharacter(_name[_typed++]);
            return;
        }
        TypedName = _name;
        Press(Key.Enter);
        _confirmedAt = now;
        _nextActionAt = now + 0.2f;
    }

    // From the game's random source, which is not seeded in a real run: each fresh data folder gets another name.
    private static string NewName() =>
        NameStarts[GameRandom.Range(0, NameStarts.Length)] + " " + NameEnds[GameRandom.Range(0, NameEnds.Length)] + " "
        + GameRandom.Range(10, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A key as a keyboard sends it: the key goes down (with its character) and comes up next frame.</summary>
    private void TypeCharacter(char c)
    {
        Key key = c switch
        {
            >= 'a' and <= 'z' => Key.A + (c - 'a'),
            >= 'A' and <= 'Z' => Key.A + (c - 'A'),
            >= '0' and <= '9' => Key.Digit0 + (c - '0'),
            ' ' => Key.Space,
            _ => Key.None,
        };
        if (key != Key.None)
        {
            _input.QueueKey(key, true);
            _pending.Enqueue(new Step(key, null, false));
        }
        _input.QueueText(c);
    }
}
