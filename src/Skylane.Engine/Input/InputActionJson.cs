/*
 * Turns a JSON text into a complete InputActionAsset or throws an InputActionDefinitionException
 * that says where the problem is. Load parses the text and walks it top down: control schemes,
 * then each map with its actions, then that map's bindings. The order matters, because bindings
 * are checked against schemes and actions already stored. One set of ids is passed through the
 * whole walk to catch repeats, and a location text grows at each level to prefix the error
 * messages. The small Get and Require helpers at the end decide how missing, null and wrongly
 * typed properties are treated.
 */
using System.Globalization;
using System.Text.Json;

namespace Skylane.Engine.Input;

/// <summary>Reads the JSON form of <see cref="InputActionAsset"/>. Anything it cannot honour is an error, not a silent no-op.</summary>
internal static class InputActionJson
{
    /// <summary>
    /// Looser than strict JSON, so hand-edited definitions may hold comments and a comma after the
    /// last item.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static InputActionAsset Load(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw new InputActionDefinitionException($"input actions: not valid JSON: {ex.Message}", ex);
        }
        // Elements are views into the document and cannot be read once it is disposed, so the
        // whole asset is built inside this block. What the asset keeps is strings and values taken
        // out of the elements.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InputActionDefinitionException("input actions: the definition must be a JSON object");
            }
            string assetName = GetString(root, "name", "input actions", required: false);
            string where = $"input actions '{assetName}'";
            var asset = new InputActionAsset(assetName);
            var ids = new HashSet<Guid>();

            // Schemes must come before maps: ReadBinding checks binding groups against the schemes
            // already on the asset and skips the check when there are none, so the reverse order
            // would let unknown groups through.
            foreach (JsonElement s in GetArray(root, "controlSchemes", where))
            {
                asset.AddScheme(ReadScheme(asset, s, where));
            }
            foreach (JsonElement m in GetArray(root, "maps", where))
            {
                // Each map is added only once fully read, so the duplicate check in ReadMap
                // compares it with earlier maps and not with itself.
                asset.AddMap(ReadMap(asset, m, where, ids));
            }
            // Gathers the bindings held by the actions into the flat lists of each map and of the
            // asset; without this call both Bindings lists would stay empty.
            asset.FinishLoading();
            return asset;
        }
    }

    private static InputControlScheme ReadScheme(InputActionAsset asset, JsonElement s, string where)
    {
        RequireObject(s, $"{where}: a control scheme");
        string name = GetString(s, "name", $"{where}: a control scheme", required: true);
        string at = $"{where}, control scheme '{name}'";
        // The lookup ignores case, so "computer" after "Computer" counts as a duplicate.
        if (asset.FindControlSchemeIndex(name) >= 0)
        {
            throw new InputActionDefinitionException($"{at}: defined twice");
        }
        string group = GetString(s, "bindingGroup", at, required: false);
        // A scheme without a binding group uses its own name as the group, so bindings can refer
        // to it by that name.
        if (group.Length == 0)
        {
            group = name;
        }
        var devices = new List<InputDeviceRequirement>();
        foreach (JsonElement d in GetArray(s, "devices", at))
        {
            RequireObject(d, $"{at}: a device");
            string path = GetString(d, "devicePath", $"{at}: a device", required: true);
            // The parse only validates here; its result is dropped and the requirement keeps the
            // path as text.
            if (!InputControlPath.TryParseDevice(path, out _))
            {
                throw new InputActionDefinitionException($"{at}: unknown device \"{path}\" (<Keyboard>, <Mouse>, <Touchscreen> or <Gamepad>)");
            }
            if (GetBool(d, "isOR", at))
            {
                throw new InputActionDefinitionException($"{at}: alternative (isOR) device requirements are not supported");
            }
            devices.Add(new InputDeviceRequirement(path, GetBool(d, "isOptional", at)));
        }
        return new InputControlScheme(name, group, devices);
    }

    /// <summary>
    /// Builds one map with its actions and bindings. The caller adds it to the asset, so until then
    /// lookups on the asset do not find it.
    /// </summary>
    private static InputActionMap ReadMap(InputActionAsset asset, JsonElement m, string where, HashSet<Guid> ids)
    {
        RequireObject(m, $"{where}: a map");
        string name = GetString(m, "name", $"{where}: a map", required: true);
        string at = $"{where}, map '{name}'";
        // InputActionAsset.FindAction splits "map/action" at the first slash, so a map name
        // holding one could not be reached that way.
        if (name.Contains('/'))
        {
            throw new InputActionDefinitionException($"{at}: a map name cannot contain '/'");
        }
        // FindActionMap also matches ids, so a name that is the GUID text of an earlier map's id
        // is rejected here too.
        if (asset.FindActionMap(name) is not null)
        {
            throw new InputActionDefinitionException($"{at}: defined twice");
        }
        var map = new InputActionMap(asset, name, GetId(m, at, ids));
        // Actions are stored before any binding is read, because a binding names its action and
        // ReadBinding looks it up in the map. Adding them one at a time also lets ReadAction
        // detect a repeated name.
        foreach (JsonElement a in GetArray(m, "actions", at))
        {
            map.AddAction(ReadAction(map, a, at, ids));
        }
        foreach (JsonElement b in GetArray(m, "bindings", at))
        {
            ReadBinding(asset, map, b, at, ids);
        }
        return map;
    }

    private static InputAction ReadAction(InputActionMap map, JsonElement a, string where, HashSet<Guid> ids)
    {
        RequireObject(a, $"{where}: an action");
        string name = GetString(a, "name", $"{where}: an action", required: true);
        string at = $"{where}, action '{name}'";
        if (name.Contains('/'))
        {
            throw new InputActionDefinitionException($"{at}: an action name cannot contain '/'");
        }
        if (map.FindActionNoThrow(name) is not null)
        {
            throw new InputActionDefinitionException($"{at}: defined twice");
        }
        Guid id = GetId(a, at, ids);
        string typeText = GetString(a, "type", at, required: false);
        // Case is ignored and a missing type means Value. The error quotes the text as written,
        // not the lowered form.
        InputActionType type = typeText.ToLowerInvariant() switch
        {
            "" or "value" => InputActionType.Value,
            "button" => InputActionType.Button,
            "passthrough" => InputActionType.PassThrough,
            _ => throw new InputActionDefinitionException($"{at}: unknown type \"{typeText}\" (Button, PassThrough or Value)"),
        };
        // Any casing is accepted but one fixed spelling is stored, since ReadBinding compares it
        // with the control's type case-sensitively.
        string expected = GetString(a, "expectedControlType", at, required: false).ToLowerInvariant() switch
        {
            "" => "",
            "button" => "Button",
            "vector2" => "Vector2",
            string other => throw new InputActionDefinitionException($"{at}: unknown expected control type \"{other}\" (Button or Vector2)"),
        };
        RequireEmpty(a, "processors", at, "processors are not supported");
        if (GetBool(a, "initialStateCheck", at))
        {
            throw new InputActionDefinitionException($"{at}: initial state checks are not supported");
        }
        // The action receives both the text as written and the parsed behavior, which is null when
        // no interaction is given.
        string interactions = GetString(a, "interactions", at, required: false);
        PressBehavior? press = ParseInteractions(interactions, at);
        return new InputAction(map, name, id, type, expected, interactions, press);
    }

    /// <summary>
    /// Validates one binding and attaches it to its action rather than to the map; the map collects
    /// it later in FinishLoading.
    /// </summary>
    private static void ReadBinding(InputActionAsset asset, InputActionMap map, JsonElement b, string where, HashSet<Guid> ids)
    {
        RequireObject(b, $"{where}: a binding");
        string path = GetString(b, "path", $"{where}: a binding", required: true);
        string at = $"{where}, binding \"{path}\"";
        string actionName = GetString(b, "action", at, required: true);
        // The lookup takes a name in any casing or an id. The binding below stores action.Name, so
        // it carries the defined spelling whichever form was used.
        InputAction action = map.FindActionNoThrow(actionName)
            ?? throw new InputActionDefinitionException($"{at}: the map has no action '{actionName}'");
        at = $"{where}, binding \"{path}\" of action '{action.Name}'";
        if (GetBool(b, "isComposite", at) || GetBool(b, "isPartOfComposite", at))
        {
            throw new InputActionDefinitionException($"{at}: composite bindings are not supported");
        }
        RequireEmpty(b, "interactions", at, "interactions belong on the action, not on a binding");
        RequireEmpty(b, "processors", at, "processors are not supported");
        if (!InputControlPath.TryParse(path, out InputControlRef? control, out string error))
        {
            throw new InputActionDefinitionException($"{at}: {error}");
        }
        // An empty expected type accepts any control; otherwise the type of the parsed control
        // must equal it.
        if (action.ExpectedControlType.Length > 0 && action.ExpectedControlType != control!.ControlType)
        {
            throw new InputActionDefinitionException($"{at}: the control is a {control.ControlType}, the action expects a {action.ExpectedControlType}");
        }
        string groups = GetString(b, "groups", at, required: false);
        // Groups are checked only if the asset defines schemes. "Computer;Other" then needs a
        // scheme for both "Computer" and "Other"; empty pieces, as in "Computer;;", are ignored.
        if (asset.ControlSchemes.Count > 0)
        {
            foreach (string group in groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!SchemeGroupExists(asset, group))
                {
                    throw new InputActionDefinitionException($"{at}: no control scheme has the binding group '{group}'");
                }
            }
        }
        var binding = new InputBinding(path, action.Name, groups)
        {
            Id = GetId(b, at, ids),
            Name = GetString(b, "name", at, required: false),
        };
        action.AddBinding(binding, control!);
    }

    private static bool SchemeGroupExists(InputActionAsset asset, string group)
    {
        foreach (InputControlScheme scheme in asset.ControlSchemes)
        {
            if (string.Equals(scheme.BindingGroup, group, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>"" (none), "Press" or "Press(behavior=0|1|2)". One interaction per action.</summary>
    internal static PressBehavior? ParseInteractions(string text, string at)
    {
        string t = text.Trim();
        if (t.Length == 0)
        {
            return null;
        }
        int close = t.IndexOf(')');
        // The first ')' must be the last character. "Press(behavior=0)" has it at index 16 of 17
        // characters and passes; in "Press(behavior=0),Press" more text follows, so it is refused
        // as a second interaction.
        if (t.Contains(';') || (close >= 0 && close < t.Length - 1))
        {
            throw new InputActionDefinitionException($"{at}: only one interaction per action is supported (\"{text}\")");
        }
        string name = t;
        string parameters = "";
        int open = t.IndexOf('(');
        if (open >= 0)
        {
            if (!t.EndsWith(')'))
            {
                throw new InputActionDefinitionException($"{at}: malformed interaction \"{text}\"");
            }
            name = t[..open].Trim();
            // Takes what lies between the first '(' and the final ')': "Press(behavior=1)" gives
            // "behavior=1". "Press()" gives no parameters and keeps PressOnly.
            parameters = t[(open + 1)..^1];
        }
        if (!name.Equals("Press", StringComparison.OrdinalIgnoreCase))
        {
            throw new InputActionDefinitionException($"{at}: unknown interaction \"{name}\" (only Press is supported)");
        }
        PressBehavior behavior = PressBehavior.PressOnly;
        // If behavior is repeated, the last value wins. A parameter without '=' gets an empty
        // value, which fails the number check.
        foreach (string part in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part : part[..eq].Trim();
            string value = eq < 0 ? "" : part[(eq + 1)..].Trim();
            if (!key.Equals("behavior", StringComparison.OrdinalIgnoreCase))
            {
                throw new InputActionDefinitionException($"{at}: the Press interaction has no parameter \"{key}\"");
            }
            // NumberStyles.None admits digits only, so "-1" and "+1" fail to parse and n cannot be
            // negative; only the upper bound needs testing before the cast.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 2)
            {
                throw new InputActionDefinitionException($"{at}: Press behavior must be 0 (press), 1 (release) or 2 (both), not \"{value}\"");
            }
            behavior = (PressBehavior)n;
        }
        return behavior;
    }

    /// <summary>
    /// Returns the id of a map, action or binding. One without an id gets a random GUID, which
    /// therefore differs on each load and should not be stored as a lasting reference.
    /// </summary>
    private static Guid GetId(JsonElement e, string at, HashSet<Guid> ids)
    {
        string text = GetString(e, "id", at, required: false);
        if (text.Length == 0)
        {
            return Guid.NewGuid();
        }
        if (!InputActionAsset.TryParseId(text, out Guid id))
        {
            throw new InputActionDefinitionException($"{at}: the id \"{text}\" is not a GUID");
        }
        // The set is shared by the maps, actions and bindings of the asset, so an action may not
        // reuse the id of a map either.
        if (!ids.Add(id))
        {
            throw new InputActionDefinitionException($"{at}: the id {id} is used twice");
        }
        return id;
    }

    /// <summary>
    /// Call this before reading properties of an element: TryGetProperty throws
    /// InvalidOperationException on anything but an object, which callers would not see as a
    /// definition error.
    /// </summary>
    private static void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InputActionDefinitionException($"{what} must be a JSON object, not {e.ValueKind}");
        }
    }

    /// <summary>
    /// Rejects an unsupported setting only when it says something; missing, null and blank text
    /// pass, while a value that is not a string fails in GetString.
    /// </summary>
    private static void RequireEmpty(JsonElement e, string property, string at, string reason)
    {
        if (GetString(e, property, at, required: false).Trim().Length > 0)
        {
            throw new InputActionDefinitionException($"{at}: {reason}");
        }
    }

    /// <summary>
    /// Missing and null are treated alike: an error if required, otherwise "". A required text must
    /// also not be blank, but it is returned untrimmed, so surrounding spaces remain part of a
    /// name.
    /// </summary>
    private static string GetString(JsonElement e, string property, string at, bool required)
    {
        if (!e.TryGetProperty(property, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required)
            {
                throw new InputActionDefinitionException($"{at}: \"{property}\" is missing");
            }
            return "";
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new InputActionDefinitionException($"{at}: \"{property}\" must be a string");
        }
        string text = value.GetString()!;
        if (required && text.Trim().Length == 0)
        {
            throw new InputActionDefinitionException($"{at}: \"{property}\" is empty");
        }
        return text;
    }

    /// <summary>
    /// Missing or null reads as false. Only real JSON booleans are accepted, so the string "true"
    /// or the number 1 is an error.
    /// </summary>
    private static bool GetBool(JsonElement e, string property, string at)
    {
        if (!e.TryGetProperty(property, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return false;
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InputActionDefinitionException($"{at}: \"{property}\" must be true or false"),
        };
    }

    // What a missing or null list reads as.
    private static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement;

    /// <summary>
    /// Missing or null gives an empty sequence, so callers can loop without a check. The enumerator
    /// reads from the parsed document and must be used before Load disposes it.
    /// </summary>
    private static JsonElement.ArrayEnumerator GetArray(JsonElement e, string property, string at)
    {
        if (!e.TryGetProperty(property, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return EmptyArray.EnumerateArray();
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new InputActionDefinitionException($"{at}: \"{property}\" must be an array");
        }
        return value.EnumerateArray();
    }
}
