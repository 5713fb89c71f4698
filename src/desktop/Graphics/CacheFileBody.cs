using System.Security.Cryptography;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// The shared frame of the cache files (the sprite atlas, the text faces): a mark of the kind of file,
/// the key it was made from, the body, and a SHA-256 of all of it at the end. A file is only believed
/// when the checksum, the mark and the key all match; anything else is made again.
/// </summary>
internal static class CacheFileBody
{
    /// <summary>
    /// A reader placed just after the key, or null with the reason. Reading the file may throw the
    /// caller's usual I/O exceptions.
    /// </summary>
    public static BinaryReader? Open(string file, byte[] magic, string key, string otherKind, string otherKey, out string? problem)
    {
        problem = null;
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < magic.Length + 32) { problem = "cut short"; return null; }
        var body = bytes.AsSpan(0, bytes.Length - 32);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32))) { problem = "checksum does not match"; return null; }
        var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length));
        if (!r.ReadBytes(magic.Length).AsSpan().SequenceEqual(magic)) problem = otherKind;
        else if (r.ReadString() != key) problem = otherKey;
        else return r;
        r.Dispose();
        return null;
    }
}
