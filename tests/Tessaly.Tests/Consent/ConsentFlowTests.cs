/*
 * Takes the consent flow from the SDK's region report to the two answers, analytics and ads, that
 * the rest of the game waits for. Each flow test builds a ConsentWorld, calls SdkReady, and then
 * checks the panel, the recorded events, the stored preferences or the log. A loopback server
 * plays the source of the panel's texts where a test needs one. Tests about several launches open
 * one world after another on the same preference folder, and each world must be disposed before
 * the next opens it.
 */
using Tessaly.Consent;
using Tessaly.Engine.Storage;
using Tessaly.Platform;
using Tessaly.Tests.Kit;

namespace Tessaly.Tests.Consent;

public sealed class ConsentFlowTests
{
    private const string ServerTexts =
        """{"data":[{"name":"main_text","text":"Server main"},{"name":"ads_text","text":"Ad partners A and B"},{"name":"links_to_partners","text":"Links:\nhttps://partner.example/privacy\nThanks"}]}""";

    /// <summary>
    /// Writes both events into one list, so a test can check their order as well as their values.
    /// Call it before SdkReady, since answers may be raised during that call. The values appear as
    /// True and False.
    /// </summary>
    private static List<string> Record(GDPRConsent consent)
    {
        var events = new List<string>();
        consent.OnAnalyticsConsent += v => events.Add("analytics " + v);
        consent.OnAdsConsent += v => events.Add("ads " + v);
        return events;
    }

    /// <summary>
    /// An unknown region is treated like one where consent does not apply.
    /// </summary>
    [Theory]
    [InlineData(ConsentDialogState.DoesNotApply)]
    [InlineData(ConsentDialogState.Unknown)]
    public void Where_consent_does_not_apply_both_answers_are_yes_nothing_is_stored_and_no_panel_shows(ConsentDialogState region)
    {
        using var world = new ConsentWorld();
        var events = Record(world.Consent);
        world.SdkReady(region);
        world.Host.StepSeconds(2f);

        Assert.Equal(["analytics True", "ads True"], events);
        Assert.False(world.PanelShown);
        Assert.True(world.Sdk.Consent);
        // Passes when the key is absent or holds something other than 1; the next check is
        // stricter and demands that the ads key does not exist.
        Assert.False(Prefs.HasKey(GDPRConsent.KEY_CONSENT_SAVED) && Prefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED) == 1);
        Assert.False(Prefs.HasKey(GDPRConsent.KEY_ADS_LAST_TIME));
    }

    [Fact]
    public void The_panel_answer_is_stored_handed_on_analytics_first_and_used_again_on_the_next_launch()
    {
        var folder = Directory.CreateTempSubdirectory("tessaly-consent-").FullName;
        try
        {
            using (var world = new ConsentWorld(preferences: SqlitePreferenceBackend.OpenOrRecover(folder, _ => { })))
            {
                var events = Record(world.Consent);
                world.SdkReady(ConsentDialogState.Applies);
                Assert.True(world.PanelShown);
                // Without a server the built-in texts show, with the publisher's address and the partners.
                Assert.Contains(ConsentSettings.DefaultDataProtectionEmail, world.Panel._textMain!.Content, StringComparison.Ordinal);
                // The text may be wrapped in the middle of the partner list, so line breaks are
                // turned into spaces before the comparison.
                Assert.EndsWith("InMobi and Chartboost", world.Panel._textAds!.Content.Replace('\n', ' '), StringComparison.Ordinal);
                Assert.Contains(world.Host.Logs.Messages, m => m.Contains("no consent-text address is set", StringComparison.Ordinal));
                Assert.Contains(world.Panel.LinkLines, l => l.isLink && l.t!.Content.Trim() == "https://policies.google.com/privacy");
                Assert.Empty(events);

                world.Answer(ads: true, analytics: false);

                Assert.Equal(["analytics False", "ads True"], events);
                Assert.False(world.PanelShown);
                // The SDK gets the ads answer: it is true here although analytics was refused.
                Assert.True(world.Sdk.Consent);
                // The default of -1 tells a stored no, which is 0, from a key that was not
                // written.
                Assert.Equal(0, Prefs.GetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME, -1));
                Assert.Equal(1, Prefs.GetInt(GDPRConsent.KEY_ADS_LAST_TIME));
                Assert.Equal(1, Prefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED));
            }

            // A new world on the same folder acts as the second launch. It reports the stored
            // answers without showing the panel.
            using (var world = new ConsentWorld(preferences: SqlitePreferenceBackend.OpenOrRecover(folder, _ => { })))
            {
                var events = Record(world.Consent);
                world.SdkReady(ConsentDialogState.Applies);
                world.Host.StepSeconds(1f);
                Assert.False(world.PanelShown);
                Assert.Equal(["analytics False", "ads True"], events);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_installation_from_before_the_fix_with_ads_yes_and_analytics_no_is_asked_once_more()
    {
        var folder = Directory.CreateTempSubdirectory("tessaly-consent-").FullName;
        try
        {
            // This world is there to give Prefs a store to write to; its consent flow is not
            // started.
            using (new ConsentWorld(preferences: SqlitePreferenceBackend.OpenOrRecover(folder, _ => { })))
            {
                // What an older version left behind, before this one first starts.
                Prefs.DeleteKey(GDPRConsent.KEY_OLD_VERSION_FIXED);
                Prefs.SetInt(GDPRConsent.KEY_CONSENT_SAVED, 1);
                Prefs.SetInt(GDPRConsent.KEY_ADS_LAST_TIME, 1);
                Prefs.SetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME, 0);
                Prefs.Save();
            }
            using (var world = new ConsentWorld(preferences: SqlitePreferenceBackend.OpenOrRecover(folder, _ => { })))
            {
                world.SdkReady(ConsentDialogState.Applies);
                Assert.True(world.PanelShown);
                Assert.Contains(world.Host.Logs.Messages, m => m == "###UserConsent: FixOldVer 1");
                world.Answer(ads: true, analytics: false);
            }
            // The stored answers are again ads yes and analytics no, yet the panel stays away. So
            // it is the marker key, not this pair of answers, that decides whether the player is
            // asked once more.
            using (var world = new ConsentWorld(preferences: SqlitePreferenceBackend.OpenOrRecover(folder, _ => { })))
            {
                world.SdkReady(ConsentDialogState.Applies);
                Assert.False(world.PanelShown);
                Assert.True(world.Consent.IsConsentAds);
                Assert.False(world.Consent.IsConsentAnalytics);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The company name selects which file is requested from the server.
    /// </summary>
    [Theory]
    [InlineData("Tessaly", "/gdpr_game_data_kestle.json")]
    [InlineData("OSTREL Games", "/gdpr_consent.json")]
    public void The_texts_come_from_the_server_of_the_company(string company, string path)
    {
        using var server = LoopbackHttpServer.Answering(200, ServerTexts);
        // Resolving / against the server's address leaves its root, to which the flow adds the
        // file name.
        var settings = new ConsentSettings { TextsBaseUrl = new Uri(server.Url, "/").ToString() };
        using var world = new ConsentWorld(settings, companyName: company);
        world.SdkReady(ConsentDialogState.Applies);
        // The reply comes over a socket, so this wait runs in real time and not in simulated
        // steps.
        world.StepUntilReal(() => world.PanelShown, 10, "the panel");

        Assert.StartsWith("GET " + path + " ", server.Requests.Single(), StringComparison.Ordinal);
        Assert.True(world.Consent.TextsFromServer);
        Assert.Equal("Server main", world.Panel._textMain!.Content);
        Assert.Equal("Ad partners A and B", world.Panel._textAds!.Content);
        // A name the server left out keeps the panel's own text.
        Assert.Equal("Facebook, Google, Brenmoor GmbH", world.Panel._textAnalytics!.Content);
        Assert.Equal(["Links:", "https://partner.example/privacy", "Thanks"], world.Panel.LinkLines.Select(l => l.t!.Content));
        Assert.Equal([false, true, false], world.Panel.LinkLines.Select(l => l.isLink));
        world.Panel.LinkLines[0].OnClick();
        world.Panel.LinkLines[1].OnClick();
        Assert.Equal(["https://partner.example/privacy"], world.Host.Platform.OpenedUrls);
    }

    /// <summary>
    /// The replies arrive with status 200, so the download succeeds and the content is at fault.
    /// That leads to the built-in texts, whereas a failed download ends in no panel at all. The
    /// last case is well-formed JSON with a number and an object where strings belong.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { "broken JSON", "{\"data\":[{\"name\":" },
        { "no data list", "{\"other\":1}" },
        { "a JSON array", "[1,2,3]" },
        { "a list whose texts are not texts", "{\"data\":[{\"name\":1,\"text\":{}}]}" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void Texts_that_cannot_be_used_give_way_to_the_built_in_ones_and_the_panel_still_shows(string what, string body)
    {
        using var server = LoopbackHttpServer.Answering(200, body);
        var settings = new ConsentSettings { TextsBaseUrl = new Uri(server.Url, "/").ToString(), TextsMaxBytes = 16 * 1024 };
        using var world = new ConsentWorld(settings);
        world.SdkReady(ConsentDialogState.Applies);
        world.StepUntilReal(() => world.PanelShown, 10, "the panel after " + what);

        Assert.False(world.Consent.TextsFromServer);
        Assert.Contains(ConsentSettings.DefaultDataProtectionEmail, world.Panel._textMain!.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reply_of_endless_line_breaks_makes_a_bounded_list_of_links()
    {
        // The escaped breaks take 40,000 bytes and become 20,000 line breaks once parsed. The
        // reply is accepted as the server's text, so it is the panel's maxLinkLines that limits
        // the list and not the size limit on the download.
        var body = "{\"data\":[{\"name\":\"links_to_partners\",\"text\":\"" + string.Concat(Enumerable.Repeat("\\n", 20_000)) + "\"}]}";
        using var server = LoopbackHttpServer.Answering(200, body);
        using var world = new ConsentWorld(new ConsentSettings { TextsBaseUrl = new Uri(server.Url, "/").ToString() });
        world.SdkReady(ConsentDialogState.Applies);
        world.StepUntilReal(() => world.PanelShown, 10, "the panel");

        Assert.True(world.Consent.TextsFromServer);
        Assert.Equal(world.Panel.maxLinkLines, world.Panel.LinkLines.Count);
    }

    [Theory]
    [InlineData(500, 2, "#GDPR_Consent: ERR: InternalServerError")]
    [InlineData(200, 40_000, "#GDPR_Consent: Can't get data: the reply is 40000 bytes, more than the limit of 16384")]
    public void Three_failed_downloads_half_a_second_apart_end_the_flow_for_the_run(int status, int length, string failure)
    {
        // Spaces pad the body to exactly the wanted length: 2 gives a bare {} and 40,000 goes past
        // the limit of 16 * 1024 = 16,384 bytes. Since the padded body is still valid JSON, size
        // is the sole reason for that failure.
        using var server = LoopbackHttpServer.Answering(status, new string(' ', length - 2) + "{}");
        var settings = new ConsentSettings { TextsBaseUrl = new Uri(server.Url, "/").ToString(), TextsMaxBytes = 16 * 1024 };
        using var world = new ConsentWorld(settings);
        var events = Record(world.Consent);
        world.SdkReady(ConsentDialogState.Applies);
        world.StepUntilReal(() => server.Requests.Count == 3, 10, "three attempts");
        // Three times the half-second pause is long enough for a fourth request to show up if one
        // were made.
        world.StepForReal(1.5);

        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(3, world.Consent.tryCounter);
        Assert.Contains(world.Host.Logs.Messages, m => m == "#GDPR_Consent: Retry 3 in 0.5 sec...");
        Assert.Contains(world.Host.Logs.Messages, m => m == failure);
        Assert.False(world.PanelShown);
        Assert.Empty(events);
        // Giving up is not a refusal: no event is raised and the ads answer stays unset.
        Assert.False(world.Consent.IsConsentAdsSet);
        // The run still plays: the VPN check, which waits on the advertising id, passes with an empty id.
        world.StepUntilReal(() => world.Vpn.isTestPassed, 10, "the VPN check");
        Assert.Equal(string.Empty, Tessaly.Consent.GAIDGetter.gaid);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_at_each_deadline_and_the_frames_go_on()
    {
        using var server = new LoopbackHttpServer((_, _, token) => Task.Delay(Timeout.Infinite, token));
        var settings = new ConsentSettings { TextsBaseUrl = new Uri(server.Url, "/").ToString(), TextsDeadline = TimeSpan.FromSeconds(0.5) };
        using var world = new ConsentWorld(settings);
        world.SdkReady(ConsentDialogState.Applies);
        var framesBefore = Engine.Timing.GameTime.FrameCount;
        // The timeout messages are counted along with tryCounter, so the wait ends after the third
        // deadline has passed and not when the third attempt begins.
        world.StepUntilReal(() => world.Consent.tryCounter == 3 && world.Host.Logs.Messages.Count(m => m.Contains("no complete reply within", StringComparison.Ordinal)) == 3, 15, "three timed-out attempts");

        // Three deadlines of 0.5 seconds would hold up the frames if the download blocked them;
        // more than 60 frames show that it does not.
        Assert.True(Engine.Timing.GameTime.FrameCount - framesBefore > 60);
        Assert.False(world.PanelShown);
    }

    [Fact]
    public void GetConsent_replays_the_answers_only_once_both_exist()
    {
        using var world = new ConsentWorld();
        var events = Record(world.Consent);
        // Asked before any answer exists, the request stays pending and raises nothing until both
        // are there.
        world.Consent.GetConsent();
        world.SdkReady(ConsentDialogState.Applies);
        world.Host.StepSeconds(1f);
        Assert.Empty(events);

        world.Answer(ads: false, analytics: false);
        Assert.Equal(["analytics False", "ads False"], events);
        // The live answers are removed here so that the list shows the replay alone, which raises
        // the same two events in the opposite order.
        events.Clear();
        // The pending replay comes at its next 0.3-second turn, ads first.
        world.Host.StepSeconds(0.35f);
        Assert.Equal(["ads False", "analytics False"], events);
    }

    [Fact]
    public void The_main_text_is_wrapped_at_spaces_and_keeps_its_own_line_breaks()
    {
        // With a width of 8, one two takes 7 characters and three no longer fits, so it moves to
        // the next line. The text's own break stays, with \r\n turned into \n.
        Assert.Equal("one two\nthree\nfour", GDPRPanel.Wrap("one two three\r\nfour", 8));
        Assert.Equal("A, B and C", GDPRConsent.JoinWithAnd(["A", "B", "C"]));
        Assert.Equal("A", GDPRConsent.JoinWithAnd(["A"]));
        // The addresses are separated by a space in the settings. In the text each gets its own
        // line followed by an empty one.
        var links = GDPRConsent.DefaultTexts(new ConsentSettings { PrivacyPolicyUrls = "https://a.example https://b.example" }).data!.Single(i => i.name == "links_to_partners").text;
        Assert.Equal("Here are links to our partners' privacy policies:\r\nhttps://a.example\r\n\r\nhttps://b.example\r\n\r\nHow your data makes this game better!\r\nThanks for coming in here!", links);
    }
}
