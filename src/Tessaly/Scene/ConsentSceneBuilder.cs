/*
 * Puts the consent objects into the scene and wires them to the run's services. Build looks for
 * each part among the existing objects and makes only what is missing. The consent object and its
 * panel come first, because the advertising-id getter and the initializer chain hold a reference
 * to it. A new object stays inactive while its fields are filled and is switched on last, so its
 * component wakes fully wired. BuildPanel lays the panel out in code, with SwitchRow for the two
 * choices and LinkLineTemplate for the lines of links.
 */
using System.Numerics;
using Tessaly.Ads;
using Tessaly.Consent;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Platform;
using static Tessaly.Scene.UiParts;

namespace Tessaly.Scene;

/// <summary>
/// The consent flow with its panel, the advertising-id getter, the VPN check, and the initializer chain
/// VPN → consent → partner apps → ads manager. All are kept across scene loads, so a reload builds nothing
/// again. Built after the ads layer and the native pop-ups, which it uses; without consent settings
/// nothing is built.
/// </summary>
public static class ConsentSceneBuilder
{
    /// <summary>Above the VPN overlay, which waits for the answer given here; below the system's dialogs.</summary>
    public const int PanelSortingOrder = VpnCheckerController.OverlaySortingOrder + 1;

    public static void Build(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Consent is not { } settings)
            return;
        // The scene may be built inactive, behind the splash's held activation: look among inactive objects too.
        var ads = GameObject.FindFirstObjectOfType<AdNetworksManager>(includeInactive: true);
        // The static instance may refer to an object that has been destroyed, so a non-null value
        // is not enough: IsAlive decides whether it is reused or a new one is built.
        var consent = GDPRConsent.instance;
        if (consent is null || !consent.IsAlive)
            consent = BuildConsent(services, settings, ads);

        if (GameObject.FindFirstObjectOfType<GAIDGetter>(includeInactive: true) is null)
        {
            var obj = new GameObject(nameof(GAIDGetter));
            obj.SetActive(false);
            var getter = obj.AddComponent<GAIDGetter>();
            getter.plugin = services.AdvertisingId;
            getter.consent = consent;
            getter.isLog = settings.AdvertisingIdLog;
            obj.SetActive(true);
        }

        if (GameObject.FindFirstObjectOfType<VpnCheckerController>(includeInactive: true) is null)
        {
            var obj = new GameObject(nameof(VpnCheckerController));
            obj.SetActive(false);
            var vpn = obj.AddComponent<VpnCheckerController>();
            vpn.isLog = settings.VpnLog;
            vpn.networkInterfaces = services.NetworkInterfaces;
            vpn.installedApps = services.InstalledApps;
            // EngagementBuilder makes the pop-ups earlier in GameScene.BuildGame; without that
            // step this lookup gives null.
            vpn.popups = GameObject.FindFirstObjectOfType<MobileNativePopupsController>(includeInactive: true);
            vpn.serverBaseUrl = settings.VpnCheckBaseUrl.Trim();
            vpn.maxReplyBytes = settings.VpnMaxBytes;
            obj.SetActive(true);
        }

        // The VPN link is the last one BuildChain makes, so finding it stands for the whole chain.
        // Without an ads manager the chain would have nothing to end on and is left out.
        if (ads is not null && GameObject.FindFirstObjectOfType<AdNetworksManagerVpnInitializer>(includeInactive: true) is null)
            BuildChain(services, settings, consent, ads);
    }

    private static GDPRConsent BuildConsent(GameServices services, ConsentSettings settings, AdNetworksManager? ads)
    {
        var obj = new GameObject(nameof(GDPRConsent));
        obj.SetActive(false);
        var consent = obj.AddComponent<GDPRConsent>();
        consent.sdk = services.AdMediation;
        consent.adsManager = ads;
        consent.regionWithoutSdk = services.Ads.StandIn.ConsentRegion;
        consent.settings = settings;
        consent.isLog = settings.Log;
        consent.maxTryCounter = settings.TextsMaxTries;
        consent._panel = BuildPanel(obj.Transform, settings);
        obj.SetActive(true);
        return consent;
    }

    /// <summary>
    /// Each managerToUse names the object a link passes on to: the VPN link holds the consent link,
    /// that one the partner-app link, and that one the ads manager's object. A link inserted here
    /// has to be created between its two neighbours.
    /// </summary>
    private static void BuildChain(GameServices services, ConsentSettings settings, GDPRConsent consent, AdNetworksManager ads)
    {
        // Built last to first, so each link finds the next one when it wakes.
        var appObject = new GameObject(nameof(AdnetworksAppdependentInitializer));
        appObject.SetActive(false);
        var app = appObject.AddComponent<AdnetworksAppdependentInitializer>();
        app.installedApps = services.InstalledApps;
        app.isLog = settings.ChainLog;
        app.managerToUse = ads.GameObject;
        appObject.SetActive(true);

        var gdprObject = new GameObject(nameof(AdNetworksGDPRInitializer));
        gdprObject.SetActive(false);
        var gdpr = gdprObject.AddComponent<AdNetworksGDPRInitializer>();
        gdpr.consent = consent;
        gdpr.isLog = settings.ChainLog;
        gdpr.managerToUse = appObject;
        gdprObject.SetActive(true);

        var vpnObject = new GameObject(nameof(AdNetworksManagerVpnInitializer));
        vpnObject.SetActive(false);
        var vpn = vpnObject.AddComponent<AdNetworksManagerVpnInitializer>();
        vpn.isAutoInitOnConditions = true;
        vpn.isLog = settings.ChainLog;
        vpn.adsManager = ads;
        vpn.managerToUse = gdprObject;
        vpnObject.SetActive(true);
    }

    private static readonly Color Switch = Color.FromHex("#3A4160");

    /// <summary>
    /// Builds the card, 1840 high, and returns the panel inactive. AtTop takes the centre of a box
    /// measured from the parent's top edge, so the main text at 345 with a height of 450 runs from
    /// 120 to 570.
    /// </summary>
    private static GDPRPanel BuildPanel(Transform parent, ConsentSettings settings)
    {
        Ui.ScreenScaler.Ensure();
        var root = new GameObject("GDPRPanel", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = PanelSortingOrder;
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 1f;
        // The card spans nearly the whole reference width: a narrow window shows all of it, smaller.
        root.AddComponent<Ui.ScreenScalerIgnore>();
        root.AddComponent<Ui.FitWholeFrame>();
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<GDPRPanel>();
        Backdrop("Overlay", root.Transform, new Color(0.03f, 0.04f, 0.08f, 0.9f));

        var content = Frame1080(root.Transform);
        var card = Image("Card", content.Transform, Panel, PanelColor, catchesPointer: true);
        card.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 1840f));
        Label("Title", card.Transform, "Your data, your choice", 64f, TextColor, bold: true).Rect!.AtTop(0f, 80f, 900f, 90f);

        var defaults = GDPRConsent.DefaultTexts(settings);
        // Finds a default text by its name; a name that is not in the list gives an empty string,
        // so the panel still builds. The list itself must not be null, as Array.Find throws on
        // that.
        string Default(string name) => Array.Find(defaults.data!, i => i.name == name)?.text ?? string.Empty;

        // Characters to a line, set before the Wrap calls that use them. They go with the label's
        // width and letter size: 900 wide at size 38 takes 58, about 15.5 each; 680 wide at size
        // 34 takes 46, about 14.8 each.
        panel.mainTextLineLength = 58;
        panel.partnerTextLineLength = 46;
        panel._textMain = Label("MainText", card.Transform, GDPRPanel.Wrap(Default("main_text"), panel.mainTextLineLength), 38f, TextColor, align: TextAlign.Left);
        panel._textMain.Rect!.AtTop(0f, 345f, 900f, 450f);

        // Rows are 180 high and 190 apart: this one runs from 575 to 755, the next from 765 to
        // 945. SwitchRow gives the partners' label back empty, so its text is set right after.
        panel._toggleAnalytics = SwitchRow(card.Transform, "GdprToggleAnalytics", "Analytics", 665f, out var analyticsText);
        analyticsText.Content = GDPRPanel.Wrap(Default("analytics_text"), panel.partnerTextLineLength);
        panel._textAnalytics = analyticsText;
        panel._toggleAds = SwitchRow(card.Transform, "GdprToggleAds", "Personalised ads", 855f, out var adsText);
        adsText.Content = GDPRPanel.Wrap(Default("ads_text"), panel.partnerTextLineLength);
        panel._textAds = adsText;

        var links = Element("Links", card.Transform);
        links.AtTop(0f, 1305f, 900f, 560f);
        panel._rectTransformParent = links;
        panel._buttonClickableTextPrefab = LinkLineTemplate(card.Transform);
        // Equals the height LinkLineTemplate gives a line; if only one of them changes, lines
        // overlap or drift apart.
        panel.linkLineHeight = 42f;

        var accept = PillButton(GDPRPanel.AcceptButtonName, card.Transform, "Confirm", IconKind.None, Mint, Navy, 560f, 130f, 56f);
        accept.GetComponent<RectTransform>()!.AtTop(0f, 1720f, 560f, 130f);
        accept.OnClick.AddListener(panel.Accept);

        // The panel's own object is switched off, so activating its parent in BuildConsent does
        // not show it.
        root.SetActive(false);
        return panel;
    }

    /// <summary>A row with its heading, the partners' text and an on/off switch at its right; the switch starts off.</summary>
    private static Toggle SwitchRow(Transform parent, string name, string heading, float y, out Text partners)
    {
        // The row gets a suffix, because the plain name goes to the track, which carries the
        // Toggle: a lookup by that name finds the switch, not the row.
        var row = Element(name + "Row", parent);
        row.AtTop(0f, y, 900f, 180f);
        Label("Heading", row.Transform, heading, 44f, TextColor, bold: true, align: TextAlign.Left).Rect!.Place(new Vector2(0f, 0f), new Vector2(660f, 60f), new Vector2(0f, 10f), new Vector2(0f, 0f));
        partners = Label("Partners", row.Transform, string.Empty, 34f, Secondary, align: TextAlign.Left);
        partners.Rect!.Place(new Vector2(0f, 0f), new Vector2(680f, 110f), new Vector2(0f, 70f), new Vector2(0f, 0f));

        var track = Image(name, row.Transform, Pill, Switch, catchesPointer: true);
        track.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(160f, 84f), Vector2.Zero, new Vector2(1f, 0.5f));
        var toggle = track.GameObject.AddComponent<Toggle>();
        var knob = Image("Knob", track.Transform, Disc, TextColor);
        // The knob sits 38 to either side of the middle: 80 (half the track) - 38 - 34 (half the
        // knob) leaves a rim of 8, the same as above and below it.
        knob.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(68f, 68f), new Vector2(-38f, 0f));
        var state = Label("State", row.Transform, "Off", 30f, Secondary, bold: true);
        state.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(160f, 40f), new Vector2(0f, 64f), new Vector2(1f, 0.5f));
        // Repaints the switch on a change. Nothing here calls it for the first state, so the
        // track, knob and label are built in the off look and must match the off branch.
        toggle.ValueChanged += on =>
        {
            track.Color = on ? Mint : Switch;
            knob.Rect!.AnchoredPosition = new Vector2(on ? 38f : -38f, 0f);
            state.Content = on ? "On" : "Off";
            state.Color = on ? Mint : Secondary;
        };
        return toggle;
    }

    private static GdprLinkButton LinkLineTemplate(Transform parent)
    {
        var rt = Element("GdprLinkLine", parent);
        rt.Place(new Vector2(0.5f, 0f), new Vector2(900f, 42f));
        var hit = rt.GameObject.AddComponent<Image>();
        // Fully transparent but still a raycast target, so a press counts on the whole 900 by 42
        // strip, not just on the letters.
        hit.Color = new Color(0f, 0f, 0f, 0f);
        hit.RaycastTarget = true;
        var line = rt.GameObject.AddComponent<GdprLinkButton>();
        line.isLink = true;
        line.t = Label("Text", rt.Transform, string.Empty, 34f, TextColor);
        line.t.Rect!.Stretch();
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(line.OnClick);
        rt.GameObject.SetActive(false);
        return line;
    }
}
