/*
 * Covers experiments from the weighted draw to the written event: picking a variant, keeping it in
 * a DataManager file, reporting it through ExperimentsController and appending events to a
 * JSON-lines file. Scripted draws make the picks predictable, and a new DataManager on the same
 * folder plays the part of a later launch. The headless host supplies the data folder, the log,
 * the frames and the calendar. Sinks are flushed before their files are read.
 */
using System.Text.Json;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Tests.RemoteConfig;

public sealed class ExperimentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own host, which
    /// Dispose ends.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the default weights the running sums are 1 for A and 4 for B, so a draw of 0 gives A
    /// and draws of 1 to 3 give B.
    /// </summary>
    private static ExperimentVariant<string>[] AB(int a = 1, int b = 3) => [new("a-value", "A", a), new("b-value", "B", b)];

    /// <summary>Draws the given numbers in turn.</summary>
    private sealed class Draws(params int[] values) : Random
    {
        private int _next;

        /// <summary>
        /// Ignores the bounds, and only this overload is scripted, so the picker must draw through
        /// it. Asking for more numbers than were given throws, which exposes an unexpected extra
        /// draw.
        /// </summary>
        public override int Next(int minValue, int maxValue) => values[_next++];
    }

    /// <summary>
    /// For weights 3 and 1, B comes first with a sum of 1 and A follows with 4: a draw of 0 takes
    /// B, while 1 and 3 take A. Equal weights keep their given order, so with 2 and 2 a draw of 1
    /// takes A and 2 takes B. A weight of 0 never lifts the sum above the draw, and when both are 0
    /// the pick is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, 0, "B")]
    [InlineData(new[] { 3, 1 }, 1, "A")]
    [InlineData(new[] { 3, 1 }, 3, "A")]
    [InlineData(new[] { 2, 2 }, 1, "A")]
    [InlineData(new[] { 2, 2 }, 2, "B")]
    [InlineData(new[] { 0, 5 }, 0, "B")]
    [InlineData(new[] { 0, 0 }, 0, null)]
    public void The_pick_walks_the_variants_by_ascending_weight_and_takes_the_first_whose_running_sum_exceeds_the_draw(int[] weights, int drawn, string? picked)
    {
        var variants = new[] { new ExperimentVariant<int>(0, "A", weights[0]), new ExperimentVariant<int>(0, "B", weights[1]) };
        Assert.Equal(picked, ItemPicker.Pick(variants, v => v.allocation, new Draws(drawn))?.variantID);
    }

    [Fact]
    public void About_three_quarters_of_fresh_picks_get_the_variant_of_weight_three_and_none_gets_a_weight_of_zero()
    {
        // The fixed seed makes the counts repeatable. B holds 3 of the total weight of 4, so its
        // share should be near 0.75.
        var random = new Random(7);
        ExperimentVariant<string>[] variants = [new("a", "A", 1), new("z", "Z", 0), new("b", "B", 3)];
        var counts = new Dictionary<string, int> { ["A"] = 0, ["B"] = 0, ["Z"] = 0 };
        for (var i = 0; i < 4000; i++)
            counts[ItemPicker.Pick(variants, v => v.allocation, random)!.variantID]++;
        Assert.Equal(0, counts["Z"]);
        Assert.InRange(counts["B"] / 4000.0, 0.72, 0.78);
    }

    [Fact]
    public void An_installation_keeps_its_variant_on_every_later_construction_and_the_callback_runs_only_the_first_time()
    {
        var store = new DataManager(_host.DataFolder);
        var calls = 0;
        var first = new Experiment<string>(AB(), "inter_test", _ => calls++, store, new Draws(0));
        Assert.Equal("A", first.assignedVariant!.variantID);
        // Pins the exact stored text, because assignments already on disk must stay readable.
        Assert.Equal("{\"value\":{\"experimentAssigned\":true,\"assignedVariantID\":\"A\"}}",
            File.ReadAllText(Path.Combine(store.Folder, "inter_test")));

        for (var launch = 0; launch < 3; launch++)
        {
            // A fresh draw of 3 would give B, so getting A proves that the stored assignment was
            // used. The callback shares the counter, which must stay at 1.
            var again = new Experiment<string>(AB(), "inter_test", _ => calls++, new DataManager(_host.DataFolder), new Draws(3));
            Assert.Equal("a-value", again.assignedVariant!.Get());
            Assert.True(again.variantAssigned);
        }
        Assert.Equal(1, calls);
        Assert.Contains("ExperimentVariant: inter_test already assigned with value a-value", _host.Logs.Messages);
    }

    /// <summary>
    /// A well-formed record naming an unknown variant still counts as assigned, but leaves
    /// assignedVariant null and draws nothing new. A cut-off record or a null value counts as no
    /// assignment, so the draw of 3 picks B.
    /// </summary>
    [Theory]
    [InlineData("{\"value\":{\"experimentAssigned\":true,\"assignedVariantID\":\"gone\"}}", true)]
    [InlineData("{\"value\":{\"experimentAssigned\":tr", false)]
    [InlineData("{\"value\":null}", false)]
    public void A_stored_assignment_that_names_no_variant_or_is_damaged_is_handled(string stored, bool keptAsAssigned)
    {
        var store = new DataManager(_host.DataFolder);
        // Saves through the store first, then overwrites that file with the raw text, so the
        // experiment reads the damaged content from the place it normally uses.
        store.Save("placeholder", "exp");
        File.WriteAllText(Path.Combine(store.Folder, "exp"), stored);
        var experiment = new Experiment<string>(AB(), "exp", null, store, new Draws(3));
        Assert.True(experiment.variantAssigned);
        Assert.Equal(keptAsAssigned ? null : "B", experiment.assignedVariant?.variantID);
    }

    [Fact]
    public void A_property_is_unset_until_set_and_then_reloads_from_its_file()
    {
        var store = new DataManager(_host.DataFolder);
        var property = new ExperimentProperty<int>("inter_mins", 3, 0.5f, store);
        var onSet = 0;
        property.onSet = () => onSet++;
        property.LoadAndInitialize();
        // A load that finds no stored value leaves the property unset but still runs onSet, where
        // the caller can supply one.
        Assert.Equal((false, 1), (property.isSet, onSet));

        property.Set(4);
        var reloaded = new ExperimentProperty<int>("inter_mins", 3, 0.5f, new DataManager(_host.DataFolder));
        reloaded.onSet = () => onSet++;
        reloaded.LoadAndInitialize();
        // The count is still 1: neither Set nor a load that finds a value runs onSet.
        Assert.Equal((true, 4, 1), (reloaded.isSet, reloaded.Get(), onSet));
    }

    [Fact]
    public void An_assignment_is_reported_five_frames_later_and_the_event_goes_to_the_events_file_once_the_sdk_is_up()
    {
        var sink = JsonLinesEventSink.InFolder(_host.DataFolder, _host.Calendar);
        var social = new DesktopSocialSdk(sink);
        ExperimentsController controller = null!;
        _host.Load("experiments", () =>
        {
            controller = new GameObject("Experiments").AddComponent<ExperimentsController>();
            controller.social = social;
        });
        var reported = new List<(string, string)>();
        controller.ExperimentSet += (name, id) => reported.Add((name, id));
        var experiment = new Experiment<string>(AB(), "inter_test", null, new DataManager(_host.DataFolder), new Draws(2));

        controller.InvokeExperimentSetEvent(experiment);
        // Four frames are not enough and the fifth delivers the report, so the delay is pinned
        // from both sides. The draw of 2 above gives B.
        _host.StepFrames(4);
        Assert.Empty(reported);
        _host.StepFrames(1);
        Assert.Equal([("inter_test", "B")], reported);

        controller.LogFacebookEvent("experiment_set", new Dictionary<string, object> { ["inter_mins"] = 3, ["variant"] = "B" });
        _host.StepFrames(5);
        sink.Flush();
        // The event was logged before Init, so even a flush leaves no file: it is held back until
        // the SDK is up.
        Assert.False(File.Exists(sink.Path));
        social.Init(null);
        _host.StepFrames(2);

        sink.Flush();
        var lines = File.ReadAllLines(sink.Path);
        // Init writes its own line first, and the event that was waiting follows it.
        Assert.Equal(2, lines.Length);
        using var initialize = JsonDocument.Parse(lines[0]);
        Assert.Equal("initialize", initialize.RootElement.GetProperty("event").GetString());
        using var line = JsonDocument.Parse(lines[1]);
        Assert.Equal("experiment_set", line.RootElement.GetProperty("event").GetString());
        Assert.Equal("social", line.RootElement.GetProperty("sdk").GetString());
        Assert.Equal(3, line.RootElement.GetProperty("parameters").GetProperty("inter_mins").GetInt32());
        Assert.Equal("B", line.RootElement.GetProperty("parameters").GetProperty("variant").GetString());
        // Parsed as UTC whatever the machine's time zone, and compared within 50 ms.
        Assert.Equal(_host.Calendar.GetUtcNow().UtcDateTime, DateTime.Parse(line.RootElement.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal), TimeSpan.FromMilliseconds(50));
        Assert.Contains("#Exp: Log: experiment_set - inter_mins - 3", _host.Logs.Messages);
    }

    [Fact]
    public void The_events_file_is_kept_once_and_begun_anew_past_its_limit()
    {
        var sink = new JsonLinesEventSink(Path.Combine(_host.DataFolder, "events.jsonl"), _host.Calendar, maxBytes: 2048);
        var parameters = new Dictionary<string, object> { ["text"] = new string('x', 100), ["n"] = 1.5, ["on"] = true };
        // Each line holds 100 characters of text alone, so 100 events come to over 10000 bytes and
        // pass the 2048-byte limit several times.
        for (var i = 0; i < 100; i++)
            sink.Append("analytics", "e" + i, parameters);
        sink.Flush();

        Assert.InRange(new FileInfo(sink.Path).Length, 1, 2048);
        // The earlier file is kept under the added suffix and obeys the same limit, while the
        // newest event, e99, is in the current file.
        Assert.InRange(new FileInfo(sink.Path + ".1").Length, 1, 2048);
        var last = File.ReadAllLines(sink.Path)[^1];
        using var document = JsonDocument.Parse(last);
        Assert.Equal("e99", document.RootElement.GetProperty("event").GetString());
        Assert.Equal(1.5, document.RootElement.GetProperty("parameters").GetProperty("n").GetDouble());
    }

    /// <summary>
    /// Event i is appended with n equal to i + 1, and n then becomes i + 2. A sink that kept a
    /// reference to the table, or read the calendar only when writing, would show later values in
    /// its lines.
    /// </summary>
    [Fact]
    public void Events_are_written_in_the_order_they_came_with_the_time_and_parameters_they_had_then()
    {
        var sink = JsonLinesEventSink.InFolder(_host.DataFolder, _host.Calendar);
        var parameters = new Dictionary<string, object> { ["n"] = 1 };
        var noted = new List<DateTimeOffset>();
        for (var i = 0; i < 50; i++)
        {
            noted.Add(_host.Calendar.GetUtcNow());
            sink.Append("analytics", "e" + i, parameters);
            // The caller's table changes, and the calendar moves on, before the line may be written.
            parameters["n"] = i + 2;
            _host.Calendar.Advance(TimeSpan.FromSeconds(1));
        }
        sink.Flush();

        var lines = File.ReadAllLines(sink.Path);
        Assert.Equal(50, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            using var document = JsonDocument.Parse(lines[i]);
            Assert.Equal("e" + i, document.RootElement.GetProperty("event").GetString());
            Assert.Equal(i + 1, document.RootElement.GetProperty("parameters").GetProperty("n").GetInt32());
            // The time is written in UTC with three decimals, and the calendar's one-second steps
            // give each event a different one.
            Assert.Equal(noted[i].UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture), document.RootElement.GetProperty("time").GetString());
        }
    }
}
