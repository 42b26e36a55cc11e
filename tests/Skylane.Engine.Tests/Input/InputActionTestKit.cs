using System.Numerics;

namespace Skylane.Engine.Tests.Input;

/// <summary>Builds small action definitions and records what actions report.</summary>
internal static class InputActionTestKit
{
    /// <summary>A definition with one map "M" holding one action "A" bound to <paramref name="paths"/>.</summary>
    public static string OneAction(string type, string interactions, string expected, params string[] paths)
    {
        string bindings = string.Join(",", paths.Select(p => $$"""{ "path": "{{p}}", "action": "A" }"""));
        return $$"""
            { "name": "Test", "maps": [ { "name": "M",
              "actions": [ { "name": "A", "type": "{{type}}", "expectedControlType": "{{expected}}", "interactions": "{{interactions}}" } ],
              "bindings": [ {{bindings}} ] } ] }
            """;
    }

    /// <summary>Enable <paramref name="json"/>'s actions and write "phase path value" lines for each callback.</summary>
    public static InputActionAsset Listen(string json, List<string> log)
    {
        InputActionAsset asset = InputActionAsset.FromJson(json);
        foreach (InputAction action in asset)
        {
            action.Started += c => log.Add(Line(c));
            action.Performed += c => log.Add(Line(c));
            action.Canceled += c => log.Add(Line(c));
        }
        asset.Enable();
        return asset;
    }

    public static string Line(InputAction.CallbackContext c)
    {
        string value = c.Action.ExpectedControlType == "Vector2"
            ? $"{c.ReadValue<Vector2>().X},{c.ReadValue<Vector2>().Y}"
            : c.ReadValue<float>().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"{c.Action.Name} {c.Phase} {c.ControlPath} {value}";
    }
}
