using System.Globalization;
using Tessaly.Engine.Storage;
using Tessaly.StoreWriter;

// Writes to the preference store in a fast loop until it is killed, the way the frame loop saves:
// each "frame" sets a counter and values derived from it, then hands them to the store's disk writer
// as one batch, without waiting. Frames come far faster than the game's, so the writer is always
// busy committing and checkpointing. The crash test kills it at random moments and checks that what
// is left is one whole batch.
// Its lines are read by the test as they come, so they are written and flushed at once, in order.
#pragma warning disable CA1849
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tessaly.StoreWriter <data folder>");
    return 2;
}

Console.Out.WriteLine("opening");
Console.Out.Flush();
Prefs.LogError = Console.Error.WriteLine;
Prefs.Open(new PreferenceDiskWriter(SqlitePreferenceBackend.OpenOrRecover(args[0], Console.Error.WriteLine), Console.Error.WriteLine));
var counter = Prefs.GetInt(StoreWriterKeys.Counter);
Console.Out.WriteLine($"start {counter.ToString(CultureInfo.InvariantCulture)}");
Console.Out.Flush();

// The text goes in through a reused builder, as the game saves its board, so it reaches the disk in the
// store's reused buffers.
var text = new System.Text.StringBuilder();
while (true)
{
    counter++;
    Prefs.SetInt(StoreWriterKeys.Counter, counter);
    Prefs.SetString(StoreWriterKeys.Text, text.Clear().Append(StoreWriterKeys.TextFor(counter)));
    Prefs.SetFloat(StoreWriterKeys.Float, counter);
    for (var i = 0; i < StoreWriterKeys.ExtraCount; i++)
        Prefs.SetInt(StoreWriterKeys.Extra(i), counter + i);
    // A key that comes and goes: present on even counters only.
    if (counter % 2 == 0)
        Prefs.SetInt(StoreWriterKeys.Even, counter);
    else
        Prefs.DeleteKey(StoreWriterKeys.Even);
    Prefs.EndFrame();
    await Task.Delay(1);
}
