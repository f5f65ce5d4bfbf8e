/*
 * Pins down how the kit's preference managers lay out their data in the engine's store. The tests
 * write through one class and read through another, so key names and stored kinds are checked and
 * not just round trips. Each test makes a HeadlessHost before it touches any preference. The
 * cached manager also keeps values in memory, so the test of that cache clears it at the start and
 * at the end.
 */
using System.Globalization;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Storage;
using Tessaly.Kit;

namespace Tessaly.Tests.Kit;

public class PlayerPrefsManagerTests
{
    [Fact]
    public void Every_kind_is_stored_under_two_underscores_and_the_callers_key_in_the_stores_own_kinds()
    {
        using var host = new HeadlessHost();
        PlayerPrefsManager.SetInt("_rotCount", 3);
        PlayerPrefsManager.SetFloat("f", 1.5f);
        PlayerPrefsManager.SetString("adnmc_keys", "a;b");
        PlayerPrefsManager.SetBool("flag", true);
        PlayerPrefsManager.SetDouble("d", 0.25);

        // The caller's own underscore follows the two of the prefix, hence three. The defaults
        // given in these reads differ from the expected values, so a missing key fails the check.
        Assert.Equal(3, Prefs.GetInt("___rotCount", -1));
        Assert.Equal(1.5f, Prefs.GetFloat("__f", -1f));
        Assert.Equal("a;b", Prefs.GetString("__adnmc_keys", "?"));
        Assert.Equal(1, Prefs.GetInt("__flag", -1));
        // A double is stored as text, a boolean as the integer 1 or 0.
        Assert.Equal((0.25).ToString(CultureInfo.CurrentCulture), Prefs.GetString("__d", "?"));
        // Values written through one class read through the other.
        Assert.Equal(3, PlayerPrefsManagerCached.GetInt("_rotCount", 0));
    }

    [Fact]
    public void A_date_time_is_its_tick_count_under_the_key_with_dt_appended_and_reads_back_with_no_zone()
    {
        using var host = new HeadlessHost();
        // The 89 extra ticks are 8.9 microseconds, so a format that kept only milliseconds would
        // fail.
        var when = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddTicks(89);
        PlayerPrefsManager.SetDateTime("adnmc_time", when);

        Assert.Equal(when.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString("__adnmc_time_dt", "?"));
        Assert.False(Prefs.HasKey("__adnmc_time"));
        // HasKey adds the prefix but not the _dt ending, so a caller asking about a date has to
        // append it.
        Assert.False(PlayerPrefsManager.HasKey("adnmc_time"));
        Assert.True(PlayerPrefsManager.HasKey("adnmc_time_dt"));
        var read = PlayerPrefsManager.GetDateTime("adnmc_time", DateTime.MinValue);
        Assert.Equal(when.Ticks, read.Ticks);
        // Only the tick count is stored, so the UTC mark of the written value is lost.
        Assert.Equal(DateTimeKind.Unspecified, read.Kind);
    }

    [Fact]
    public void Absent_or_unreadable_values_give_the_defaults_and_a_missing_date_time_the_current_utc_time()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0.5, PlayerPrefsManager.GetDouble("none", 0.5));
        // The time must match the host's calendar exactly, not the machine's clock.
        Assert.Equal(host.Calendar.GetUtcNow().UtcDateTime, PlayerPrefsManager.GetDateTime("none"));

        // Written straight to the store under the full key, because the manager's own setter would
        // not produce text that fails to parse.
        Prefs.SetString("__word", "lots");
        Assert.Equal(2.5, PlayerPrefsManager.GetDouble("word", 2.5));
        Prefs.SetString("__broken_dt", "yesterday");
        var fallback = new DateTime(2000, 1, 1);
        Assert.Equal(fallback, PlayerPrefsManager.GetDateTime("broken", fallback));
    }

    [Fact]
    public void A_double_is_written_and_read_in_the_current_cultures_own_decimal_form()
    {
        using var host = new HeadlessHost();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so 0.5 is stored as "0,5". The old culture is put
            // back in the finally block so that it does not leak into other code.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            PlayerPrefsManager.SetDouble("half", 0.5);
            Assert.Equal("0,5", Prefs.GetString("__half", "?"));
            Assert.Equal(0.5, PlayerPrefsManager.GetDouble("half", 9));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// A null row stores nothing, and only then does the default count: a stored 2 gives false even
    /// when the default is true.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void A_boolean_is_true_exactly_when_the_stored_integer_is_one(int? stored, bool defaultValue, bool expected)
    {
        using var host = new HeadlessHost();
        if (stored is { } value)
            Prefs.SetInt("__b", value);
        Assert.Equal(expected, PlayerPrefsManager.GetBool("b", defaultValue));
    }

    [Fact]
    public void The_cached_manager_keeps_the_first_boolean_it_read_for_the_rest_of_the_run()
    {
        using var host = new HeadlessHost();
        PlayerPrefsManagerCached.ClearCache();
        PlayerPrefsManager.SetInt("cachedFlag", 1);
        // This read puts true into the cache. Setting the stored value to 0 and deleting the key
        // both leave that entry alone, so the next read still gives true, although the key is gone
        // from the store.
        Assert.True(PlayerPrefsManagerCached.GetBool("cachedFlag", false));

        PlayerPrefsManager.SetInt("cachedFlag", 0);
        PlayerPrefsManagerCached.DeleteKey("cachedFlag");
        Assert.True(PlayerPrefsManagerCached.GetBool("cachedFlag", false));
        Assert.False(PlayerPrefsManager.HasKey("cachedFlag"));

        // Setting through the cached manager replaces the cached value and the stored one
        // together.
        PlayerPrefsManagerCached.SetBool("cachedFlag", false);
        Assert.False(PlayerPrefsManagerCached.GetBool("cachedFlag", true));
        Assert.Equal(0, Prefs.GetInt("__cachedFlag", -1));
        PlayerPrefsManagerCached.ClearCache();
    }
}
