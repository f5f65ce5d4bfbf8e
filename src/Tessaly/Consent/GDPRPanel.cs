using System.Numerics;
using System.Text;
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;

namespace Tessaly.Consent;

/// <summary>
/// The consent panel: the main text, an on/off switch each for analytics and for personalised ads with
/// their partners, the partners' privacy links, and a confirm button that hands both answers back.
/// </summary>
public sealed class GDPRPanel : Component
{
    public const string AcceptButtonName = "GdprAcceptButton";

    public Toggle? _toggleAnalytics;
    public Toggle? _toggleAds;
    public Text? _textMain;
    public Text? _textAnalytics;
    public Text? _textAds;

    /// <summary>Nothing fills it; the links go into <see cref="_rectTransformParent"/>.</summary>
    public Text? _textLinks;

    public RectTransform? _rectTransformParent;

    /// <summary>Template of one link line; inactive.</summary>
    public GdprLinkButton? _buttonClickableTextPrefab;

    /// <summary>Height of one link line, in canvas units.</summary>
    public float linkLineHeight = 34f;

    /// <summary>Characters per line of the wrapped main text.</summary>
    public int mainTextLineLength = 52;

    /// <summary>Characters per line of the wrapped partner texts.</summary>
    public int partnerTextLineLength = 40;

    /// <summary>The most link lines made: downloaded texts are outside input, and a reply of line breaks must not turn into thousands of objects.</summary>
    public int maxLinkLines = 48;

    /// <summary>Colours of a line that opens an address and of a plain line.</summary>
    public Color LinkColor = Color.FromHex("#7FB2F0");

    public Color TextColor = Color.FromHex("#F3F1EA");

    private Action<bool, bool>? _onConsent;
    private readonly List<GdprLinkButton> _lines = [];

    public IReadOnlyList<GdprLinkButton> LinkLines => _lines;

    public void ShowPanel(Action<bool, bool> onConsent)
    {
        _onConsent = onConsent;
        GameObject.SetActive(true);
        if (GDPRConsent.GetString("main_text") is { } main && _textMain is not null)
            _textMain.Content = Wrap(main, mainTextLineLength);
        if (GDPRConsent.GetString("analytics_text") is { } analytics && _textAnalytics is not null)
            _textAnalytics.Content = Wrap(analytics, partnerTextLineLength);
        if (GDPRConsent.GetString("ads_text") is { } ads && _textAds is not null)
            _textAds.Content = Wrap(ads, partnerTextLineLength);
        if (GDPRConsent.GetString("links_to_partners") is { } links)
            ShowLinks(links);
    }

    /// <summary>Bound to the panel's confirm button.</summary>
    public void Accept()
    {
        var ads = _toggleAds?.IsOn ?? false;
        var analytics = _toggleAnalytics?.IsOn ?? false;
        var answer = _onConsent;
        // One answer per showing: a second press in the same frame finds no callback.
        _onConsent = null;
        answer?.Invoke(ads, analytics);
        GameObject.SetActive(false);
    }

    private void ShowLinks(string links)
    {
        if (_rectTransformParent is null || _buttonClickableTextPrefab is null)
            return;
        foreach (var old in _lines)
        {
            if (old.IsAlive)
                GameObject.Destroy(old.GameObject);
        }
        _lines.Clear();
        var parts = links.Split('\n');
        var count = Math.Min(parts.Length, maxLinkLines);
        for (var i = 0; i < count; i++)
        {
            var line = GameObject.Instantiate(_buttonClickableTextPrefab, _rectTransformParent.Transform, false);
            line.Initilize(parts[i]);
            // A copied button still calls the template's line; each line answers for itself.
            if (line.GetComponent<Button>() is { } button)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(line.OnClick);
            }
            line.isLink = _buttonClickableTextPrefab.isLink && Application.IsSafeUrl(parts[i].Trim());
            if (line.t is not null)
                line.t.Color = line.isLink ? LinkColor : TextColor;
            // Lines stack from the container's top, one line height apart, across its whole width.
            if (line.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = new Vector2(1f, 0f);
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.SizeDelta = new Vector2(0f, linkLineHeight);
                rect.AnchoredPosition = new Vector2(0f, (i + 0.5f) * linkLineHeight);
            }
            line.GameObject.SetActive(true);
            _lines.Add(line);
        }
    }

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters at spaces; line breaks in the text stay.</summary>
    public static string Wrap(string text, int width)
    {
        var result = new StringBuilder(text.Length + 16);
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (result.Length > 0)
                result.Append('\n');
            var lineLength = 0;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (lineLength > 0 && lineLength + 1 + word.Length > width)
                {
                    result.Append('\n');
                    lineLength = 0;
                }
                else if (lineLength > 0)
                {
                    result.Append(' ');
                    lineLength++;
                }
                result.Append(word);
                lineLength += word.Length;
            }
        }
        return result.ToString();
    }
}
