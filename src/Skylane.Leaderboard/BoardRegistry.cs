using System.Security.Cryptography;
using System.Text;

namespace Skylane.Leaderboard;

/// <summary>A board being served: the id its entries are stored under, and its cached text.</summary>
internal sealed class Board(string id, BoardCache cache)
{
    public string Id { get; } = id;

    public BoardCache Cache { get; } = cache;
}

/// <summary>
/// Finds the board a code opens. Codes are compared as SHA-256 digests with a fixed-time comparison against every
/// board, so neither the time taken nor an early exit tells how much of a guessed code was right.
/// </summary>
internal sealed class BoardRegistry
{
    private readonly Entry[] _entries;

    public BoardRegistry(IEnumerable<(BoardOptions Options, Board Board)> boards)
    {
        _entries = boards
            .Select(b => new Entry(Digest(b.Options.PrivateCode), Digest(b.Options.PublicCode), b.Board))
            .ToArray();
    }

    public IEnumerable<Board> Boards => _entries.Select(e => e.Board);

    public Board? FindByPrivateCode(string code) => Find(code, write: true);

    public Board? FindByPublicCode(string code) => Find(code, write: false);

    private Board? Find(string code, bool write)
    {
        if (code.Length > BoardServiceOptions.MaxCodeLength)
        {
            return null;
        }
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        Span<byte> utf8 = stackalloc byte[BoardServiceOptions.MaxCodeLength * 3];
        int length = Encoding.UTF8.GetBytes(code, utf8);
        SHA256.HashData(utf8[..length], digest);
        Board? found = null;
        foreach (Entry entry in _entries)
        {
            if (CryptographicOperations.FixedTimeEquals(digest, write ? entry.PrivateDigest : entry.PublicDigest))
            {
                found = entry.Board;
            }
        }
        return found;
    }

    private static byte[] Digest(string code) => SHA256.HashData(Encoding.UTF8.GetBytes(code));

    private sealed record Entry(byte[] PrivateDigest, byte[] PublicDigest, Board Board);
}
