/*
 * Checks an NRBF writer and a string-to-int dictionary format by reading the written bytes back
 * with the System.Formats.Nrbf decoder. WriteRecord emits one complete stream, Decode turns it
 * into a ClassRecord, and the tests compare members or pass the nested dictionary record to
 * NrbfStringInt32Dictionary. The writing order matters: header, library, class description, member
 * values in declared order, referenced objects, then the end marker. Other tests cover hash sizes,
 * accepted type names and refused input.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Skylane.Engine.Tests.Serialization;

public sealed class NrbfWriterTests
{
    /// <summary>
    /// The order is binding: values are written without names, so WriteRecord must emit them in
    /// exactly this sequence. A new entry here needs a matching write there.
    /// </summary>
    private static readonly NrbfMember[] RecordMembers =
    {
        NrbfMember.OfString("name"),
        NrbfMember.OfString("absent"),
        NrbfMember.OfPrimitive("count", NrbfPrimitiveType.Int32),
        NrbfMember.OfPrimitive("when", NrbfPrimitiveType.DateTime),
        NrbfMember.OfSystemClass("flags", NrbfStringInt32Dictionary.TypeName),
    };

    /// <summary>A record shaped like a saved game: strings, an int, a date and a dictionary it refers to.</summary>
    private static byte[] WriteRecord(string name, int count, DateTime when, IReadOnlyCollection<KeyValuePair<string, int>>? flags)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the bytes are copied out, so anything it does on disposal
        // is included. With leaveOpen the stream stays under the control of the outer using.
        using (var w = new NrbfWriter(buffer, leaveOpen: true))
        {
            // Taken first because the header names the root object before that object is written.
            int root = w.NextId();
            w.WriteHeader(root);
            int library = w.NextId();
            w.WriteLibrary(library, "Some.Library, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null");
            w.WriteClassWithMembersAndTypes(root, "Some.Record", library, RecordMembers);
            w.WriteStringOrNull(name);
            // Fills the "absent" member, so each record made here also covers a null string.
            w.WriteStringOrNull(null);
            w.WriteInt32(count);
            w.WriteDateTime(when);
            // Null and empty differ: null writes a null member, while an empty collection still
            // writes a dictionary object.
            if (flags is null)
            {
                w.WriteNull();
            }
            else
            {
                int dictionary = w.NextId();
                // The member holds just an id. The dictionary follows as a record of its own under
                // that same id, once the root's last value is written, and the decoder joins the
                // two.
                w.WriteReference(dictionary);
                NrbfStringInt32Dictionary.Write(w, dictionary, flags);
            }
            w.WriteMessageEnd();
        }
        return buffer.ToArray();
    }

    private static ClassRecord Decode(byte[] bytes) => NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

    [Theory]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    public void The_safe_decoder_reads_back_every_member_and_the_date_keeps_its_kind(DateTimeKind kind)
    {
        // The extra 1234567 ticks are 123.4567 ms, so a date cut to whole milliseconds or
        // microseconds would fail. AddTicks keeps the kind.
        var when = new DateTime(2024, 3, 7, 9, 5, 0, kind).AddTicks(1234567);
        // The text has 7 UTF-16 units but takes 10 bytes in UTF-8, so a length prefix that counted
        // characters would be wrong.
        ClassRecord record = Decode(WriteRecord("Ace \u00e9\U0001F600", -5, when, null));

        Assert.Equal("Some.Record", record.TypeName.FullName);
        Assert.Equal("Some.Library", record.TypeName.AssemblyName!.Name);
        Assert.Equal(new[] { "name", "absent", "count", "when", "flags" }, record.MemberNames);
        Assert.Equal("Ace \u00e9\U0001F600", record.GetString("name"));
        Assert.Null(record.GetString("absent"));
        Assert.Equal(-5, record.GetInt32("count"));
        DateTime read = record.GetDateTime("when");
        Assert.Equal(when.Ticks, read.Ticks);
        // Checked separately from the ticks because DateTime equality ignores the kind.
        Assert.Equal(kind, read.Kind);
        Assert.Null(record.GetClassRecord("flags"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(60)]
    public void Dictionaries_of_any_size_read_back_in_order(int count)
    {
        var flags = new Dictionary<string, int>();
        for (int i = 0; i < count; i++)
        {
            // Values cycle through -1, 0 and 1, and the keys hold a non-ASCII letter, so signs and
            // text encoding are covered too.
            flags[$"plane{i}\u00fcUnlocked"] = i % 3 - 1;
        }
        ClassRecord dictionary = Decode(WriteRecord("x", 0, DateTime.Now, flags)).GetClassRecord("flags")!;

        // An empty dictionary has no KeyValuePairs member at all, so a reader must test for it
        // before fetching it.
        Assert.Equal(count > 0, dictionary.HasMember("KeyValuePairs"));
        Assert.Equal(count, dictionary.GetInt32("Version"));
        // Zero entries store a hash size of 0, a case kept apart from the HashSize calculation.
        // Version equals the number of entries.
        Assert.Equal(count == 0 ? 0 : NrbfStringInt32Dictionary.HashSize(count), dictionary.GetInt32("HashSize"));
        Assert.Equal(flags.ToList(), NrbfStringInt32Dictionary.Read(dictionary).ToList());
    }

    /// <summary>
    /// Capacity starts at 3 and, when full, moves to a prime at or above twice the old size: 3
    /// doubles to 6 and gives 7, 7 to 14 and gives 17, 17 to 34 and gives 37. So 8 entries expect
    /// 17, not 11, the smallest prime that would fit.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(7, 7)]
    [InlineData(8, 17)]
    [InlineData(18, 37)]
    public void The_hash_size_is_what_the_runtime_dictionary_grows_to(int count, int expected)
    {
        Assert.Equal(expected, NrbfStringInt32Dictionary.HashSize(count));
    }

    [Fact]
    public void Repeated_keys_are_refused_on_reading()
    {
        // A list of pairs is used because a Dictionary could not hold the key "a" twice. Writing
        // accepts the repeat; the exception comes from Read.
        var pairs = new List<KeyValuePair<string, int>> { new("a", 1), new("a", 2) };
        ClassRecord dictionary = Decode(WriteRecord("x", 0, DateTime.Now, pairs)).GetClassRecord("flags")!;
        Assert.Throws<InvalidDataException>(() => NrbfStringInt32Dictionary.Read(dictionary));
    }

    /// <summary>
    /// The generic type and its two arguments decide, while assembly names and versions may differ
    /// or be missing. A string value type, a SortedDictionary and a Hashtable are each turned down.
    /// </summary>
    [Theory]
    [InlineData("System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]], mscorlib", true)]
    [InlineData("System.Collections.Generic.Dictionary`2[[System.String, System.Private.CoreLib, Version=10.0.0.0],[System.Int32, System.Private.CoreLib]], System.Private.CoreLib", true)]
    [InlineData("System.Collections.Generic.Dictionary`2[[System.String],[System.Int32]]", true)]
    [InlineData("System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.String, mscorlib]], mscorlib", false)]
    [InlineData("System.Collections.Generic.SortedDictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]], System", false)]
    [InlineData("System.Collections.Hashtable, mscorlib", false)]
    public void Any_library_name_is_accepted_for_a_dictionary_of_string_to_int(string typeName, bool accepted)
    {
        Assert.Equal(accepted, NrbfStringInt32Dictionary.IsStringInt32(TypeName.Parse(typeName)));
    }

    [Fact]
    public void A_record_of_another_dictionary_type_is_refused()
    {
        using var buffer = new MemoryStream();
        using (var w = new NrbfWriter(buffer, leaveOpen: true))
        {
            w.WriteHeader(1);
            // Has the two members of an empty dictionary, Version and HashSize, both 0, so the
            // string value type is what sets it apart from a readable record.
            w.WriteSystemClassWithMembersAndTypes(1, NrbfWriter.GenericSystemName(NrbfStringInt32Dictionary.DictionaryName, "System.String", "System.String"), new[]
            {
                NrbfMember.OfPrimitive("Version", NrbfPrimitiveType.Int32),
                NrbfMember.OfPrimitive("HashSize", NrbfPrimitiveType.Int32),
            });
            w.WriteInt32(0);
            w.WriteInt32(0);
            w.WriteMessageEnd();
        }
        Assert.Throws<InvalidDataException>(() => NrbfStringInt32Dictionary.Read(Decode(buffer.ToArray())));
    }
}
