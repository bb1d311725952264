/*
 * Wraps a read-only, forward-only stream and passes the running byte total to a callback after
 * each read. WebRequest puts it beneath the decompressor, so the total can be compared with
 * Content-Length for progress and, at the end, to detect a connection closed early.
 */
namespace Chromabeat.Platform;

/// <summary>Counts the bytes read through it: the bytes on the wire, beneath any decompression.</summary>
sealed class CountingStream(Stream inner, Action<long> onRead) : Stream
{
    long _count;

    public long Count => _count;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _count; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
        Counted(await inner.ReadAsync(buffer, token).ConfigureAwait(false));

    /// <summary>
    /// Goes through the Memory overload, so each read is counted once.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
        ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

    /// <summary>
    /// Reports the total, not the step: reads of 100 and 50 bytes report 100, then 150.
    /// </summary>
    int Counted(int n)
    {
        _count += n;
        onRead(_count);
        return n;
    }

    protected override void Dispose(bool disposing)
    {
        // Owns the inner stream, so disposing a decompressor above closes the response body too.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
