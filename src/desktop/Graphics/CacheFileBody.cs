using System.IO.MemoryMappedFiles;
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
    /// The file's body as <paramref name="parse"/> reads it from just after the key, or null with the
    /// reason. The file is mapped, not read into memory first, and its checksum is taken on another
    /// thread while the body is parsed (an atlas is tens of MB: reading it whole, then checking it,
    /// then copying its pixels out cost a copy of all of it and the two passes one after the other).
    /// Whatever was parsed is only given when the checksum matches; a file that does not match is
    /// reported as such, whatever the parse made of it. Reading the file may throw the caller's
    /// usual I/O exceptions.
    /// </summary>
    /// <param name="parse">Reads the body: the value, or null with the reason (a reader past the end throws <see cref="EndOfStreamException"/>).</param>
    public static T? Read<T>(string file, byte[] magic, string key, string otherKind, string otherKey, Func<BinaryReader, (T? value, string? problem)> parse, out string? problem)
        where T : class
    {
        problem = null;
        using var body = MappedBody.Open(file, magic.Length + 32, out problem);
        if (body == null) return null;
        var checksum = Task.Run(body.ChecksumMatches);
        T? value = null;
        try
        {
            using var r = new BinaryReader(body, System.Text.Encoding.UTF8, leaveOpen: true);
            if (!r.ReadBytes(magic.Length).AsSpan().SequenceEqual(magic)) problem = otherKind;
            else if (r.ReadString() != key) problem = otherKey;
            else (value, problem) = parse(r);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            problem = e.Message;
            value = null;
        }
        finally
        {
            // the mapping is not let go while the checksum still reads it
            bool whole = checksum.GetAwaiter().GetResult();
            if (!whole) { problem = "checksum does not match"; value = null; }
        }
        return problem == null ? value : null;
    }

    /// <summary>The next <paramref name="count"/> bytes, or null where fewer are left before the checksum.</summary>
    public static byte[]? ReadBlock(BinaryReader r, int count)
    {
        var s = r.BaseStream;
        if (count < 0 || s.Length - s.Position < count) return null;
        // every byte is written by the copy below, so the array need not be cleared first
        var block = GC.AllocateUninitializedArray<byte>(count);
        s.ReadExactly(block);
        return block;
    }

    /// <summary>Far above the largest cache file (an atlas with its smaller levels, some 40 MB), and within what one mapping reads.</summary>
    public const int MaxLength = 512 << 20;

    /// <summary>A cache file mapped into memory, read as a stream up to its checksum; disposing it unmaps the file.</summary>
    private sealed unsafe class MappedBody : UnmanagedMemoryStream
    {
        private readonly MemoryMappedFile map;
        private readonly MemoryMappedViewAccessor view;
        private readonly byte* start;
        private readonly int length;
        private bool unmapped;

        private MappedBody(MemoryMappedFile map, MemoryMappedViewAccessor view, byte* start, int length)
            : base(start, length - 32)
        {
            this.map = map;
            this.view = view;
            this.start = start;
            this.length = length;
        }

        public static MappedBody? Open(string file, int shortest, out string? problem)
        {
            problem = null;
            // a link, a FIFO or a device in the file's place is refused at the open, which never waits
            var fs = Palisade.Runtime.Storage.BoundedFile.OpenRegular(file, MaxLength);
            MemoryMappedFile? map = null;
            MemoryMappedViewAccessor? view = null;
            try
            {
                long length = fs.Length;
                if (length < shortest) { problem = "cut short"; return null; }
                map = MemoryMappedFile.CreateFromFile(fs, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
                fs = null;
                view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* p = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                var body = new MappedBody(map, view, p + view.PointerOffset, (int)length);
                map = null;
                view = null;
                return body;
            }
            finally
            {
                view?.Dispose();
                map?.Dispose();
                fs?.Dispose();
            }
        }

        public bool ChecksumMatches() =>
            SHA256.HashData(new ReadOnlySpan<byte>(start, length - 32)).AsSpan().SequenceEqual(new ReadOnlySpan<byte>(start + length - 32, 32));

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (!disposing || unmapped) return;
            unmapped = true;
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            map.Dispose();
        }
    }

    /// <summary>
    /// Writes mark, key, body and checksum beside the final name and moves the file over it, so a
    /// reader never sees half a file.
    /// </summary>
    public static void Write(string file, byte[] magic, string key, Action<BinaryWriter> body)
    {
        // a new file under a name nobody can guess (CreateNew refuses anything already there, a planted
        // link included), renamed over the final name, which replaces a link there rather than writing through it
        var tmp = Platform.CacheDirectory.TemporaryName(file);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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

    /// <summary>Feeds what is written to a hash and on to the file.</summary>
    private sealed class HashStream(IncrementalHash hash, Stream inner) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer) { hash.AppendData(buffer); inner.Write(buffer); }
        public override void Flush() => inner.Flush();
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
