using System.Reflection;
using System.Text;

namespace Skylane.Engine;

/// <summary>A text resource a scene hands to a component (a word list, a table), with the name it is known by.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string Text { get; }

    /// <summary>
    /// A UTF-8 resource embedded in <paramref name="assembly"/>, or null (logged) when it is not there, so a
    /// build that lost the file still starts.
    /// </summary>
    public static TextAsset? FromEmbeddedResource(Assembly assembly, string resourceName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using Stream? stream = assembly.GetManifestResourceStream(resourceName);
        if (stream is null)
        {
            Log.Error($"Text resource \"{resourceName}\" is missing from {assembly.GetName().Name}");
            return null;
        }
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return new TextAsset(resourceName, reader.ReadToEnd());
    }

    public override string ToString() => Name;
}
