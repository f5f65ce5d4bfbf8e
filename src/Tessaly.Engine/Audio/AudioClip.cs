using Tessaly.Engine.Storage;

namespace Tessaly.Engine.Audio;

/// <summary>A sound: a name, the file it comes from and its length.</summary>
public sealed class AudioClip
{
    /// <summary>The largest sound file played: over six minutes of CD-quality music, which a sound the host loads whole stays far below.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public AudioClip(string name, string? path, float length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    public string Name { get; }

    /// <summary>The WAV file, or null for a silent clip made in code.</summary>
    public string? Path { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Host-side handle; the host owns it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>
    /// Reads a WAV file's header for its length; a missing or broken file, or one that is no regular file
    /// of at most <see cref="MaxFileBytes"/>, gives a silent clip and a log line, and the host never loads it.
    /// </summary>
    public static AudioClip FromWav(string name, string path)
    {
        try
        {
            // A pipe would hold up the scene's preparation on opening; a device would be loaded by the host without end.
            if (File.Exists(path) && !DataFile.IsReadable(path, MaxFileBytes, out _, out var problem))
                throw new InvalidDataException(problem);
            using var stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (new string(reader.ReadChars(4)) != "RIFF")
                throw new InvalidDataException("not a RIFF file");
            reader.ReadInt32();
            if (new string(reader.ReadChars(4)) != "WAVE")
                throw new InvalidDataException("not a WAVE file");
            int byteRate = 0;
            while (stream.Position + 8 <= stream.Length)
            {
                var id = new string(reader.ReadChars(4));
                var size = reader.ReadInt32();
                // A size past 2 GB reads as negative, and would step back onto this chunk for ever.
                if (size < 0)
                    throw new InvalidDataException($"the chunk '{id}' has a negative size");
                if (id == "fmt ")
                {
                    // The byte rate ends 12 bytes in; a shorter chunk would step back too.
                    if (size < 12)
                        throw new InvalidDataException("the format chunk is too short");
                    reader.ReadInt16();
                    reader.ReadInt16();
                    reader.ReadInt32();
                    byteRate = reader.ReadInt32();
                    stream.Position += size - 12;
                }
                else if (id == "data")
                {
                    if (byteRate <= 0)
                        throw new InvalidDataException("no format chunk before the data");
                    return new AudioClip(name, path, size / (float)byteRate);
                }
                else
                {
                    stream.Position += size + (size & 1);
                }
            }
            throw new InvalidDataException("no data chunk");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            Diagnostics.Log.Warning($"Sound '{path}' could not be read ({e.Message}); it will be silent.");
            return new AudioClip(name, null, 0.1f);
        }
    }
}
