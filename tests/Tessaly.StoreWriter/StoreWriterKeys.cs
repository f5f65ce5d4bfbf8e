using System.Globalization;

namespace Tessaly.StoreWriter;

/// <summary>The keys the writer sets each frame and how their values follow from the counter.</summary>
internal static class StoreWriterKeys
{
    public const string Counter = "writer.counter";
    public const string Text = "writer.text";
    public const string Float = "writer.float";
    public const string Even = "writer.even";
    public const int ExtraCount = 16;

    public static string Extra(int i) => "writer.extra." + i.ToString(CultureInfo.InvariantCulture);

    // Several kilobytes, so a batch spans more than one database page and a kill can land inside it.
    public static string TextFor(int counter) =>
        counter.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + (counter % 26)), 6000);
}
