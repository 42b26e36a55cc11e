using Skylane.Engine;

namespace Skylane.PreferenceWriter;

/// <summary>
/// Usage: Skylane.PreferenceWriter DATA_DIR. Writes the preferences over and over, each time with a counter
/// and a large value derived from it, and prints "saved N" after each write, until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Skylane.PreferenceWriter DATA_DIR");
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Error;
        Paths.UseDataDirectory(args[0]);
        int start = PreferenceStore.GetInt("counter");
        for (int n = start + 1; ; n++)
        {
            PreferenceStore.SetInt("counter", n);
            PreferenceStore.SetString("payload", Payload(n));
            PreferenceStore.SetFloat("half", n / 2f);
            PreferenceStore.Save();
            Console.Out.WriteLine($"saved {n}");
            Console.Out.Flush();
        }
    }

    /// <summary>Big enough that a write takes a while, so kills land in the middle of one.</summary>
    public static string Payload(int n) => string.Create(200_000, n, (span, value) =>
    {
        string digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < span.Length; i++)
        {
            span[i] = digits[i % digits.Length];
        }
    });
}
