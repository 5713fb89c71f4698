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

    /// <summary>
    /// Writes mark, key, body and checksum beside the final name and moves the file over it, so a
    /// reader never sees half a file.
    /// </summary>
    public static void Write(string file, byte[] magic, string key, Action<BinaryWriter> body)
    {
        var tmp = file + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var w = new BinaryWriter(new HashStream(sha, fs));
                w.Write(magic);
                w.Write(key);
                body(w);
                w.Flush();
                fs.Write(sha.GetHashAndReset());
            }
            File.Move(tmp, file, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>Feeds what is written to a hash, and on to a file when given one.</summary>
    internal sealed class HashStream(IncrementalHash hash, Stream? inner = null) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer) { hash.AppendData(buffer); inner?.Write(buffer); }
        public override void Flush() => inner?.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
