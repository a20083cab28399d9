namespace Kestrune.Platform;

/// <summary>
/// Bytes that only ever grow, kept in fixed-size chunks, so a long recording never copies what it already
/// holds and a reader on another thread can go on reading the first bytes while more are added.
/// </summary>
/// <remarks>
/// A byte once written below <see cref="Length"/> never changes and a chunk is never moved or reused, so a
/// <see cref="View"/> taken on this thread stays valid while this one keeps writing after its end.
/// </remarks>
internal sealed class ChunkedBytes : Stream
{
    private const int ChunkSize = 64 * 1024;

    private byte[][] _chunks = new byte[4][];
    private int _chunkCount;
    private long _length;

    public override long Length => _length;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    /// <summary>The bytes written so far, for reading on any thread.</summary>
    public View Snapshot() => new(_chunks, _length);

    /// <summary>Makes room ahead for at least this many more bytes, so writing them makes no new chunk.</summary>
    public void Reserve(long room)
    {
        while ((long)_chunkCount * ChunkSize < _length + room)
            AddChunk();
    }

    /// <summary>Forgets the bytes after <paramref name="length"/>; no view may reach past it.</summary>
    public void Truncate(long length)
    {
        if (length < 0 || length > _length)
            throw new ArgumentOutOfRangeException(nameof(length));
        _length = length;
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            var offset = (int)(_length % ChunkSize);
            var index = (int)(_length / ChunkSize);
            if (index == _chunkCount)
                AddChunk();
            var part = Math.Min(buffer.Length, ChunkSize - offset);
            buffer[..part].CopyTo(_chunks[index].AsSpan(offset));
            _length += part;
            buffer = buffer[part..];
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void WriteByte(byte value)
    {
        var index = (int)(_length / ChunkSize);
        if (index == _chunkCount)
            AddChunk();
        _chunks[index][_length % ChunkSize] = value;
        _length++;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private void AddChunk()
    {
        if (_chunkCount == _chunks.Length)
        {
            // A view holds the old list, whose entries stay as they are; only this one grows.
            var grown = new byte[_chunks.Length * 2][];
            Array.Copy(_chunks, grown, _chunkCount);
            _chunks = grown;
        }
        _chunks[_chunkCount++] = new byte[ChunkSize];
    }

    /// <summary>The first bytes of a <see cref="ChunkedBytes"/>, as they were when taken.</summary>
    public readonly struct View(byte[][] chunks, long length)
    {
        public long Length => length;

        public void CopyTo(Stream target)
        {
            var left = length;
            for (var i = 0; left > 0; i++)
            {
                var part = (int)Math.Min(left, ChunkSize);
                target.Write(chunks[i], 0, part);
                left -= part;
            }
        }
    }
}
