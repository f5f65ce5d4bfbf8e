/*
 * Drives the file-backed DataManager and checks both its results and the raw files, whose exact
 * text is part of the contract. Each saved name is a file in the data subfolder, while the
 * key-value calls share _dictInt for numbers and switches and _dictStr for texts. Broken files are
 * written by hand to show that loading falls back to defaults. xUnit creates the class anew for
 * each test, so each gets its own host and store.
 */
using Tessaly.Engine.Hosting;
using Tessaly.Kit;
using Tessaly.RemoteConfig;

namespace Tessaly.Tests.Kit;

public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host's data folder is known when
    /// the store is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly DataManager _store;

    public DataManagerTests() => _store = new DataManager(_host.DataFolder);

    public void Dispose() => _host.Dispose();

    private string FileText(string name) => File.ReadAllText(Path.Combine(_host.DataFolder, "data", name));

    /// <summary>
    /// Goes around the store to plant any content. Creating the folder first is harmless when it
    /// already exists.
    /// </summary>
    private void WriteFile(string name, string text)
    {
        Directory.CreateDirectory(Path.Combine(_host.DataFolder, "data"));
        File.WriteAllText(Path.Combine(_host.DataFolder, "data", name), text);
    }

    [Fact]
    public void Each_kind_of_value_is_written_in_its_own_envelope_byte_for_byte()
    {
        _store.Save(5, "int");
        _store.Save("x\"y", "text");
        _store.Save(new ExperimentData { experimentAssigned = true, assignedVariantID = "B" }, "exp");
        _store.SaveArray<int>(new[] { 3, 4 }, "array");
        _store.SaveList<string>(new List<string> { "a", "b" }, "list");
        _store.SaveDictionary(new Dictionary<string, int> { ["a"] = 1, ["b"] = 0 }, "_dictInt");
        _store.Save(2.5, "double");

        Assert.Equal("{\"value\":5}", FileText("int"));
        Assert.Equal("{\"value\":\"x\\\"y\"}", FileText("text"));
        Assert.Equal("{\"value\":{\"experimentAssigned\":true,\"assignedVariantID\":\"B\"}}", FileText("exp"));
        Assert.Equal("{\"array\":[3,4]}", FileText("array"));
        Assert.Equal("{\"array\":[\"a\",\"b\"]}", FileText("list"));
        // A dictionary is two arrays joined by a divider, keys first, and a key finds its value by
        // position: a goes with 1 and b with 0.
        Assert.Equal("{\"array\":[\"a\",\"b\"]}-dict-{\"array\":[1,0]}", FileText("_dictInt"));
        // Doubles are stored bare, without an envelope, and in the current culture, so the same
        // value may be 2.5 on one machine and 2,5 on another.
        Assert.Equal(2.5.ToString(System.Globalization.CultureInfo.CurrentCulture), FileText("double"));
        Assert.Empty(Directory.GetFiles(_store.Folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void What_is_written_reads_back()
    {
        var when = new DateTime(2026, 5, 6, 7, 8, 9);
        _store.Save(when, "when");
        _store.Save(12.75m, "money");
        _store.SaveList<int>(new List<int> { 3, 4 }, "list");
        // The second key contains the divider itself, so a reader that cut the file at the first
        // "-dict-" would break here.
        _store.SaveDictionary(new Dictionary<string, string> { ["k"] = "v", ["a-dict-b"] = "divider inside a key" }, "dict");

        Assert.Equal(when, _store.Load<DateTime>("when"));
        Assert.Equal(12.75m, _store.Load<decimal>("money"));
        Assert.Equal([3, 4], _store.LoadList<int>("list"));
        var dict = _store.LoadDictionary<string, string>("dict");
        Assert.Equal("v", dict["k"]);
        Assert.Equal("divider inside a key", dict["a-dict-b"]);
    }

    [Fact]
    public void The_key_value_dictionaries_live_in_their_files_and_reload_in_a_new_store()
    {
        // Reading an unknown key returns the given default and must not create a file, even though
        // the folder is already there.
        Assert.Equal(7, _store.GetInt("x", 7));
        Assert.True(Directory.Exists(_store.Folder));
        Assert.Empty(Directory.GetFiles(_store.Folder));

        _store.SetBool("sound", true);
        _store.SetString("name", "Ada");
        // Switches live among the integers under the prefix bool_, with true as 1. That is why
        // GetInt("bool_sound", 0) returns 1 further down.
        Assert.Equal("{\"array\":[\"bool_sound\"]}-dict-{\"array\":[1]}", FileText("_dictInt"));
        Assert.Equal("{\"array\":[\"name\"]}-dict-{\"array\":[\"Ada\"]}", FileText("_dictStr"));

        // A second store on the same folder shares no memory with the first, so its values must
        // come from the files.
        var again = new DataManager(_host.DataFolder);
        Assert.True(again.GetBool("sound", false));
        Assert.Equal(1, again.GetInt("bool_sound", 0));
        Assert.Equal("Ada", again.GetString("name", "?"));
    }

    [Fact]
    public void Missing_files_read_as_the_empty_results()
    {
        // A missing object is null and a missing number is zero, but collections come back empty
        // rather than null, so callers can loop over them without a check.
        Assert.Null(_store.Load<ExperimentData>("none"));
        Assert.Equal(0, _store.Load<int>("none"));
        Assert.Empty(_store.LoadList<int>("none"));
        Assert.Empty(_store.LoadArray<string>("none"));
        Assert.Empty(_store.LoadDictionary<string, int>("none"));
        Assert.Equal(DateTime.MinValue, _store.LoadDateTime("none"));
        Assert.Equal(0m, _store.LoadDecimal("none"));
        Assert.Equal(0.0, _store.LoadDouble("none"));
    }

    /// <summary>
    /// The texts cover JSON cut off midway, control characters, two keys with one value, a divider
    /// with nothing after it, no divider at all, and a bare JSON null.
    /// </summary>
    [Theory]
    [InlineData("{\"value\":{\"experimentAssigned\":tr")]
    [InlineData("{\"array\":[3,")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"array\":[\"a\",\"b\"]}-dict-{\"array\":[1]}")]
    [InlineData("{\"array\":[\"a\"]}-dict-")]
    [InlineData("{\"array\":[\"a\"]}")]
    [InlineData("null")]
    public void A_truncated_or_garbage_file_loads_as_the_default_and_the_next_write_replaces_it(string text)
    {
        WriteFile("f", text);
        WriteFile("_dictInt", text);

        Assert.Null(_store.Load<ExperimentData>("f"));
        Assert.Empty(_store.LoadList<int>("f"));
        Assert.Empty(_store.LoadDictionary<string, int>("f"));
        // Three of the texts contain the key a, so a dictionary accepted in part could show up
        // here as something other than 7.
        Assert.Equal(7, _store.GetInt("a", 7));

        _store.SetInt("c", 2);
        // Only the new key is in the file: nothing is salvaged from the damaged text.
        Assert.Equal("{\"array\":[\"c\"]}-dict-{\"array\":[2]}", FileText("_dictInt"));
    }

    [Fact]
    public void Unparsable_numbers_are_logged_and_read_as_zero_and_a_bad_date_as_the_minimum()
    {
        // Numbers are planted bare, but the date sits in a value envelope, so its JSON is sound
        // and only the date inside is bad.
        WriteFile("d", "lots");
        WriteFile("m", "many");
        WriteFile("t", "{\"value\":\"someday\"}");
        Assert.Equal(0.0, _store.LoadDouble("d"));
        Assert.Equal(0m, _store.LoadDecimal("m"));
        Assert.Equal(DateTime.MinValue, _store.LoadDateTime("t"));
        Assert.Contains("Can't parse to double: lots", _host.Logs.Messages);
        Assert.Contains("Can't parse to decimal: many", _host.Logs.Messages);
    }

    [Fact]
    public void The_process_store_is_forgotten_on_dispose_and_the_next_one_reloads_its_files()
    {
        var first = DataManager.instance;
        Assert.Same(first, DataManager.instance);
        first.SetInt("n", 4);
        // Changes the file behind the store's back. The store keeps answering 4 from memory; after
        // Dispose, a new instance reads 9, which also shows that disposing doesn't write the old
        // values back.
        File.WriteAllText(Path.Combine(first.Folder, "_dictInt"), "{\"array\":[\"n\"]}-dict-{\"array\":[9]}");
        Assert.Equal(4, DataManager.instance.GetInt("n", 0));
        first.Dispose();
        Assert.NotSame(first, DataManager.instance);
        Assert.Equal(9, DataManager.instance.GetInt("n", 0));
        // Drops the shared instance again so that no later test inherits it.
        DataManager.instance.Dispose();
    }
}
