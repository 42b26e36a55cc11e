namespace Skylane.Engine;

/// <summary>The platform's key-value store of ints, floats and strings.</summary>
public static class PreferenceStore
{
    internal static void FlushIfDirty()
    {
    }

    public static void Save()
    {
    }
}
