using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Skylane.Engine.Serialization;

/// <summary>
/// A Dictionary&lt;string, int&gt; in [MS-NRBF], laid out as BinaryFormatter lays it out: the dictionary record
/// (Version, Comparer, HashSize and, when not empty, KeyValuePairs), then the comparer, then the array of
/// key-value pairs.
/// </summary>
public static class NrbfStringInt32Dictionary
{
    public const string DictionaryName = "System.Collections.Generic.Dictionary`2";
    public const string PairName = "System.Collections.Generic.KeyValuePair`2";
    public const string ComparerName = "System.Collections.Generic.GenericEqualityComparer`1";

    private static readonly string ClosedDictionaryName = NrbfWriter.GenericSystemName(DictionaryName, "System.String", "System.Int32");
    private static readonly string ClosedPairName = NrbfWriter.GenericSystemName(PairName, "System.String", "System.Int32");
    private static readonly string ClosedComparerName = NrbfWriter.GenericSystemName(ComparerName, "System.String");

    /// <summary>The type name a member holding such a dictionary declares.</summary>
    public static string TypeName => ClosedDictionaryName;

    /// <summary>
    /// Write the dictionary record with <paramref name="objectId"/> and the objects it refers to. Call it where
    /// BinaryFormatter would place the object: after the record that referred to it has ended.
    /// </summary>
    public static void Write(NrbfWriter writer, int objectId, IReadOnlyCollection<KeyValuePair<string, int>> pairs)
    {
        bool hasPairs = pairs.Count > 0;
        NrbfMember[] members = hasPairs
            ? new[]
            {
                NrbfMember.OfPrimitive("Version", NrbfPrimitiveType.Int32),
                NrbfMember.OfSystemClass("Comparer", ClosedComparerName),
                NrbfMember.OfPrimitive("HashSize", NrbfPrimitiveType.Int32),
                NrbfMember.OfSystemClass("KeyValuePairs", ClosedPairName + "[]"),
            }
            : new[]
            {
                NrbfMember.OfPrimitive("Version", NrbfPrimitiveType.Int32),
                NrbfMember.OfSystemClass("Comparer", ClosedComparerName),
                NrbfMember.OfPrimitive("HashSize", NrbfPrimitiveType.Int32),
            };
        writer.WriteSystemClassWithMembersAndTypes(objectId, ClosedDictionaryName, members);
        writer.WriteInt32(pairs.Count);
        int comparerId = writer.NextId();
        writer.WriteReference(comparerId);
        writer.WriteInt32(hasPairs ? HashSize(pairs.Count) : 0);
        int arrayId = 0;
        if (hasPairs)
        {
            arrayId = writer.NextId();
            writer.WriteReference(arrayId);
        }

        writer.WriteSystemClassWithMembersAndTypes(comparerId, ClosedComparerName, ReadOnlySpan<NrbfMember>.Empty);
        if (!hasPairs)
        {
            return;
        }
        writer.WriteSystemClassArray(arrayId, pairs.Count, ClosedPairName);
        int metadataId = 0;
        foreach (KeyValuePair<string, int> pair in pairs)
        {
            // Value-type elements get negative ids; the first one carries the member layout for the rest.
            int elementId = -writer.NextId();
            if (metadataId == 0)
            {
                metadataId = elementId;
                writer.WriteSystemClassWithMembersAndTypes(elementId, ClosedPairName, new[]
                {
                    NrbfMember.OfString("key"),
                    NrbfMember.OfPrimitive("value", NrbfPrimitiveType.Int32),
                });
            }
            else
            {
                writer.WriteClassWithId(elementId, metadataId);
            }
            writer.WriteString(writer.NextId(), pair.Key);
            writer.WriteInt32(pair.Value);
        }
    }

    /// <summary>
    /// Read a decoded dictionary record back. Whatever library names the writer used are accepted; anything
    /// that is not a dictionary of string keys and int values, or has a missing or repeated key, is refused
    /// with <see cref="InvalidDataException"/> (or the decoder's own exception for a member of the wrong kind).
    /// </summary>
    public static Dictionary<string, int> Read(ClassRecord record)
    {
        if (!IsStringInt32(record.TypeName))
        {
            throw new InvalidDataException($"expected a dictionary of string to int, found {record.TypeName.FullName}");
        }
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!record.HasMember("KeyValuePairs"))
        {
            return result;
        }
        ArrayRecord? pairs = record.GetArrayRecord("KeyValuePairs");
        if (pairs is null)
        {
            return result;
        }
        if (pairs is not SZArrayRecord<SerializationRecord> array)
        {
            throw new InvalidDataException("the dictionary's pairs are not an array of records");
        }
        foreach (SerializationRecord? element in array.GetArray())
        {
            if (element is not ClassRecord pair || !pair.HasMember("key") || !pair.HasMember("value"))
            {
                throw new InvalidDataException("a dictionary entry is not a key-value pair");
            }
            string key = pair.GetString("key") ?? throw new InvalidDataException("a dictionary entry has no key");
            if (!result.TryAdd(key, pair.GetInt32("value")))
            {
                throw new InvalidDataException($"the dictionary repeats the key '{key}'");
            }
        }
        return result;
    }

    internal static bool IsStringInt32(TypeName name)
    {
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != DictionaryName)
        {
            return false;
        }
        var args = name.GetGenericArguments();
        return args.Length == 2 && args[0].FullName == "System.String" && args[1].FullName == "System.Int32";
    }

    /// <summary>The bucket count the runtime's dictionary has after <paramref name="count"/> additions.</summary>
    internal static int HashSize(int count)
    {
        int size = 3;
        while (size < count)
        {
            size = NextPrime(size * 2);
        }
        return size;
    }

    private static int NextPrime(int min)
    {
        for (int n = min | 1; ; n += 2)
        {
            if (IsPrime(n))
            {
                return n;
            }
        }
    }

    private static bool IsPrime(int n)
    {
        for (int d = 3; d * d <= n; d += 2)
        {
            if (n % d == 0)
            {
                return false;
            }
        }
        return true;
    }
}
