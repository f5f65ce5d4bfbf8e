using System.Globalization;
using System.Text;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Desktop.Diagnostics;

/// <summary>
/// Writes log lines to the log file, one flushed line at a time. When the next line would take the
/// file past its size limit, the file is kept once under the ".1" name and a new one begun, so a
/// long run never holds more than twice the limit. It never throws: a line that cannot be written
/// (a full disk) is lost, and the next one tries again.
/// </summary>
internal sealed class LogFileSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;
    private readonly long _limit;
    private readonly TimeProvider _clock;
    private readonly Lock _lock = new();
    private FileStream? _stream;
    private long _length;

    /// <summary>Opens (or rolls over, when already past <paramref name="limit"/>) the file at <paramref name="path"/>; throws when it cannot be opened at all.</summary>
    public LogFileSink(string path, long limit, TimeProvider clock)
    {
        _path = path;
        _limit = limit;
        _clock = clock;
        var existing = new FileInfo(path);
        if (existing.Exists && existing.Length >= limit)
            File.Move(path, path + ".1", overwrite: true);
        _stream = OpenFile();
        _length = _stream.Length;
    }

    public void Write(LogLevel level, string message)
    {
        var line = _clock.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + LevelName(level) + " " + message + "\n";
        var bytes = s_utf8.GetBytes(line);
        lock (_lock)
        {
            try
            {
                if (_stream is not null && _length > 0 && _length + bytes.Length > _limit)
                    RollOver();
                _stream ??= OpenFile();
                _stream.Write(bytes);
                _stream.Flush();
                _length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Drop the line; the stream is opened afresh for the next, so a half-written buffer is not repeated.
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
            Close();
    }

    private void RollOver()
    {
        Close();
        File.Move(_path, _path + ".1", overwrite: true);
        _length = 0;
    }

    private FileStream OpenFile()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        return stream;
    }

    private void Close()
    {
        var stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing flushes; on a full disk that fails too, and the bytes are lost either way.
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug]",
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warn] ",
        _ => "[error]",
    };
}
