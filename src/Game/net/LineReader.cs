using System.Text;

namespace BrickDuel.Game;

/// <summary>
/// Server lines from a byte stream. LF, CR or CR LF ends a line; text still open when the stream closes was
/// cut off on the way and is not a line. A line longer than the cap is skipped up to its end, so one huge
/// line costs no more memory than the cap. Used by the reader thread only (no logging there).
/// </summary>
public sealed class LineReader
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly Stream _stream;
    private readonly int _maxLineBytes;
    private readonly byte[] _buffer = new byte[16 * 1024];
    private int _pos, _len;
    private byte[] _line = new byte[1024];
    private int _lineLen;
    private bool _overLong;
    private bool _afterCR;
    private bool _atStart = true;
    private int _droppedLines;

    public LineReader(Stream stream, int maxLineBytes)
    {
        _stream = stream;
        _maxLineBytes = maxLineBytes;
    }

    /// <summary>Lines skipped for being over the cap (read from any thread).</summary>
    public int DroppedLines => Volatile.Read(ref _droppedLines);

    /// <summary>The next whole line without its ending; null once the stream has ended.</summary>
    public string? ReadLine()
    {
        while (true)
        {
            if (_pos >= _len)
            {
                _len = _stream.Read(_buffer, 0, _buffer.Length);
                _pos = 0;
                if (_len <= 0) return null;
                if (_atStart) SkipByteOrderMark();
            }
            if (_afterCR)
            {
                _afterCR = false;
                if (_buffer[_pos] == (byte)'\n') { _pos++; continue; }
            }
            var rest = _buffer.AsSpan(_pos, _len - _pos);
            int end = rest.IndexOfAny((byte)'\n', (byte)'\r');
            Append(end < 0 ? rest : rest[..end]);
            if (end < 0) { _pos = _len; continue; }
            _afterCR = rest[end] == (byte)'\r';
            _pos += end + 1;
            if (_overLong)
            {
                _overLong = false;
                _lineLen = 0;
                Interlocked.Increment(ref _droppedLines);
                continue;
            }
            var text = Utf8.GetString(_line, 0, _lineLen);
            _lineLen = 0;
            return text;
        }
    }

    private void SkipByteOrderMark()
    {
        _atStart = false;
        if (_len >= 3 && _buffer[0] == 0xEF && _buffer[1] == 0xBB && _buffer[2] == 0xBF) _pos = 3;
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        if (_overLong || part.IsEmpty) return;
        if (_lineLen + part.Length > _maxLineBytes)
        {
            _overLong = true;
            _lineLen = 0;
            // a huge line must not keep its memory once it is dropped
            if (_line.Length > 64 * 1024) _line = new byte[1024];
            return;
        }
        if (_lineLen + part.Length > _line.Length)
            Array.Resize(ref _line, Math.Min(_maxLineBytes, Math.Max(_line.Length * 2, _lineLen + part.Length)));
        part.CopyTo(_line.AsSpan(_lineLen));
        _lineLen += part.Length;
    }
}
