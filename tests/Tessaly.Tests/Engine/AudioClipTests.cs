/*
 * Writes small wave files into the host's data folder and reads them back through
 * AudioClip.FromWav. Damaged ones must give a clip with a null Path and a single logged line; a
 * whole one must give its path and length. The helpers at the end build the bytes by hand, and
 * Chunk takes its declared size apart from its content, which is how a header is made to disagree
 * with what follows it.
 */
using System.Buffers.Binary;
using System.Text;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;

namespace Tessaly.Tests.EngineLayer;

/// <summary>A sound file's header, read for the clip's length: a damaged one gives a silent clip and one line, and never a hang.</summary>
public sealed class AudioClipTests
{
    public static TheoryData<string, byte[]> DamagedHeaders() => new()
    {
        // The chunk's size leads back to the chunk itself: read as given, it is read again for ever.
        { "a chunk whose size points back at it", Wav(Chunk("junk", -8, [])) },
        { "a chunk of negative size", Wav(Chunk("junk", -1000, [])) },
        { "a format chunk too short for its fields", Wav(Chunk("fmt ", 4, Format(byteRate: 88200)), Chunk("data", 4, [1, 2, 3, 4])) },
        { "no format before the data", Wav(Chunk("data", 4, [1, 2, 3, 4])) },
        { "a header cut short", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEfmt ") },
        { "no wave file at all", Encoding.ASCII.GetBytes("ID3 tags and then nothing") },
    };

    [Theory]
    [MemberData(nameof(DamagedHeaders))]
    public async Task A_damaged_header_gives_a_silent_clip_and_one_line(string what, byte[] content)
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "sound.wav");
        await File.WriteAllBytesAsync(file, content);

        // The reading runs on a worker and races a 30 second delay, so a loop without end fails
        // the test by name instead of hanging the run.
        var reading = Task.Run(() => AudioClip.FromWav("sound", file));
        Assert.True(ReferenceEquals(reading, await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30)))), $"reading {what} did not end");

        // The task has already ended here, so this await only hands over the clip or rethrows what
        // the reading threw.
        Assert.Null((await reading).Path);
        var line = Assert.Single(host.Logs.Lines, l => l.Level >= LogLevel.Warning).Message;
        Assert.Contains("sound.wav", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_s_length_comes_from_its_data_and_byte_rate_past_other_chunks()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "sound.wav");
        // 500 bytes of data at 1000 bytes a second last 0.5 s. The odd-sized LIST chunk takes 3
        // bytes and one of padding, so a reader that skips only 3 misses the data chunk.
        File.WriteAllBytes(file, Wav(Chunk("fmt ", 16, Format(byteRate: 1000)), Chunk("LIST", 3, [1, 2, 3]), Chunk("data", 500, new byte[500])));

        var clip = AudioClip.FromWav("sound", file);

        Assert.Equal(file, clip.Path);
        Assert.Equal(0.5f, clip.Length);
    }

    private static byte[] Wav(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        // The RIFF size counts the four letters of WAVE and the chunks, but not the eight bytes
        // before them.
        return [.. "RIFF"u8, .. Int(4 + body.Length), .. "WAVE"u8, .. body];
    }

    private static byte[] Chunk(string id, int size, byte[] content)
    {
        // A chunk of odd size is followed by one byte of padding.
        var padding = content.Length % 2 == 1 ? new byte[1] : [];
        // The size is written as given, even when it is negative or differs from the content's
        // length.
        return [.. Encoding.ASCII.GetBytes(id), .. Int(size), .. content, .. padding];
    }

    private static byte[] Format(int byteRate)
    {
        // The 16 bytes of a PCM format: tag 1, two channels, 44100 samples a second, the byte
        // rate, 4 bytes per sample frame (2 channels of 2 bytes) and 16 bits. The true rate would
        // be 176400, so a caller's 1000 shows that the length follows the stored byte rate.
        var format = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(format, 1);
        BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(2), 2);
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(4), 44100);
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(8), byteRate);
        BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(12), 4);
        BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(14), 16);
        return format;
    }

    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }
}
