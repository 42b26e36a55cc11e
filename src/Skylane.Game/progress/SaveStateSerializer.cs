using System.Formats.Nrbf;
using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>
/// The save file's format: one [MS-NRBF] stream whose root is a class record "SaveState" with six members
/// in a fixed order (name, high score, coins, selected plane, last save time, unlock flags). Writes exactly
/// what BinaryFormatter writes for the record; reads with the safe NRBF decoder, never by resolving types.
/// </summary>
public sealed class SaveStateSerializer
{
    /// <summary>The class name the stream carries for the record.</summary>
    public const string RecordName = "SaveState";

    private static readonly NrbfMember[] Members =
    {
        NrbfMember.OfString(MemberName(nameof(SaveState.PlayerName))),
        NrbfMember.OfPrimitive(MemberName(nameof(SaveState.HighScore)), NrbfPrimitiveType.Int32),
        NrbfMember.OfPrimitive(MemberName(nameof(SaveState.Coins)), NrbfPrimitiveType.Int32),
        NrbfMember.OfPrimitive(MemberName(nameof(SaveState.CurrentSelectedStyle)), NrbfPrimitiveType.Int32),
        NrbfMember.OfPrimitive(MemberName(nameof(SaveState.LastSaveTime)), NrbfPrimitiveType.DateTime),
        NrbfMember.OfSystemClass(MemberName(nameof(SaveState.UnlockedCharacters)), NrbfStringInt32Dictionary.TypeName),
    };

    /// <summary>The library (assembly) name written for the record's class.</summary>
    public string LibraryName { get; init; } = typeof(SaveState).Assembly.GetName().FullName;

    /// <summary>The member name of an auto-property: its compiler-made backing field.</summary>
    public static string MemberName(string property) => $"<{property}>k__BackingField";

    public byte[] Serialize(SaveState save)
    {
        using var buffer = new MemoryStream(1024);
        Serialize(buffer, save);
        return buffer.ToArray();
    }

    public void Serialize(Stream output, SaveState save)
    {
        using var w = new NrbfWriter(output, leaveOpen: true);
        int rootId = w.NextId();
        w.WriteHeader(rootId);
        int libraryId = w.NextId();
        w.WriteLibrary(libraryId, LibraryName);
        w.WriteClassWithMembersAndTypes(rootId, RecordName, libraryId, Members);
        w.WriteStringOrNull(save.PlayerName);
        w.WriteInt32(save.HighScore);
        w.WriteInt32(save.Coins);
        w.WriteInt32(save.CurrentSelectedStyle);
        w.WriteDateTime(save.LastSaveTime);
        if (save.UnlockedCharacters is null)
        {
            w.WriteNull();
        }
        else
        {
            int dictionaryId = w.NextId();
            w.WriteReference(dictionaryId);
            NrbfStringInt32Dictionary.Write(w, dictionaryId, save.UnlockedCharacters);
        }
        w.WriteMessageEnd();
    }

    /// <summary>
    /// Read one record. Members are found by name, as BinaryFormatter finds them; a record that lacks one of the
    /// six is damaged, as BinaryFormatter also judges it, rather than a record with defaults. Throws for anything
    /// that is not a well-formed SaveState: the decoder's own exceptions for bad bytes,
    /// <see cref="InvalidDataException"/> for another root class, a missing member or a member of the wrong kind.
    /// </summary>
    public SaveState Deserialize(Stream input)
    {
        ClassRecord root = NrbfDecoder.DecodeClassRecord(input, options: null, leaveOpen: true);
        string rootName = root.TypeName.FullName;
        if (rootName != RecordName && rootName != typeof(SaveState).FullName)
        {
            throw new InvalidDataException($"the file holds a {rootName}, not a {RecordName}");
        }
        string nameMember = Require(root, nameof(SaveState.PlayerName));
        string highScore = Require(root, nameof(SaveState.HighScore));
        string coins = Require(root, nameof(SaveState.Coins));
        string style = Require(root, nameof(SaveState.CurrentSelectedStyle));
        string time = Require(root, nameof(SaveState.LastSaveTime));
        string unlocked = Require(root, nameof(SaveState.UnlockedCharacters));
        return new SaveState
        {
            PlayerName = root.GetRawValue(nameMember) switch
            {
                null => null,
                string s => s,
                _ => throw new InvalidDataException("the player name is not text"),
            },
            HighScore = root.GetInt32(highScore),
            Coins = root.GetInt32(coins),
            CurrentSelectedStyle = root.GetInt32(style),
            LastSaveTime = AsLocal(root.GetDateTime(time)),
            // Null is a record written without the flags, which the save manager mends; anything else is damage.
            UnlockedCharacters = root.GetRawValue(unlocked) switch
            {
                null => null,
                ClassRecord dictionary => NrbfStringInt32Dictionary.Read(dictionary),
                _ => throw new InvalidDataException("the unlock flags are not a dictionary"),
            },
        };
    }

    private static string Require(ClassRecord record, string property) =>
        Find(record, property) ?? throw new InvalidDataException($"the record has no member {MemberName(property)}");

    /// <summary>The member's name in <paramref name="record"/>: the backing field, or a plain field of that name.</summary>
    private static string? Find(ClassRecord record, string property)
    {
        string backing = MemberName(property);
        if (record.HasMember(backing))
        {
            return backing;
        }
        return record.HasMember(property) ? property : null;
    }

    private static DateTime AsLocal(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time.ToLocalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Local),
        _ => time,
    };
}
