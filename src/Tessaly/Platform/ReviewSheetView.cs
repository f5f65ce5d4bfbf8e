using System.Collections;
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.UI;
using static Tessaly.Scene.UiParts;

namespace Tessaly.Platform;

/// <summary>
/// The desktop store's rating sheet: it rises from the bottom of the window with five stars and "Not
/// now". A star thanks the player and closes it; "Not now" or Escape closes it at once. Either way the
/// game learns only that the flow ended.
/// </summary>
public sealed class ReviewSheetView : Component
{
    public const int SortingOrder = 1100;

    private Action? _onClosed;
    private Image[] _stars = [];
    private Text? _caption;
    private bool _closing;

    /// <summary>The stars picked, 0 until one is.</summary>
    public int Rating { get; private set; }

    internal static ReviewSheetView Open(Action onClosed)
    {
        var root = Canvas("ReviewSheet", SortingOrder);
        root.KeepAcrossLoads();
        var view = root.AddComponent<ReviewSheetView>();
        view._onClosed = onClosed;
        view.Build();
        root.AddComponent<Tessaly.Ui.BackClosable>().close = view.OnBackKey;
        return view;
    }

    /// <summary>The back key closes the sheet, as "not now" does.</summary>
    private void OnBackKey()
    {
        if (!_closing)
            Close();
    }

    public void OnStarClick(int stars)
    {
        if (_closing)
            return;
        Rating = stars;
        for (var i = 0; i < _stars.Length; i++)
            _stars[i].Color = i < stars ? Amber : Secondary;
        if (_caption is not null)
            _caption.Content = "Thanks for your rating!";
        _closing = true;
        StartRoutine(CloseSoon());
    }

    public void OnNotNowClick()
    {
        if (!_closing)
            Close();
    }

    private IEnumerator CloseSoon()
    {
        yield return new WaitRealSeconds(0.8f);
        Close();
    }

    private void Close()
    {
        _closing = true;
        var then = _onClosed;
        _onClosed = null;
        GameObject.DestroyNow(GameObject);
        then?.Invoke();
    }

    private void Build()
    {
        Backdrop("Overlay", Transform, Dim);
        var sheet = Image("Sheet", Transform, Panel, PanelColor, catchesPointer: true);
        sheet.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 620f), new Vector2(0f, -40f), new Vector2(0.5f, 1f));
        Label("AppName", sheet.Transform, Engine.Platform.Application.ProductName, 64f, TextColor, bold: true).Rect!.AtTop(0f, 80f, 900f, 90f);
        _caption = Label("Caption", sheet.Transform, "Enjoying it? Tap a star to rate it.", 46f, Secondary);
        _caption.Rect!.AtTop(0f, 170f, 900f, 70f);
        _stars = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            var stars = i + 1;
            var star = RoundButton("ReviewStar" + stars, sheet.Transform, IconKind.Star, Raised, Secondary, 150f);
            star.GetComponent<RectTransform>()!.AtTop((i - 2) * 170f, 320f, 150f, 150f);
            // The star's icon is the button's first child; picking colours it.
            _stars[i] = star.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
            star.OnClick.AddListener(() => OnStarClick(stars));
        }
        var notNow = PillButton("ReviewNotNowButton", sheet.Transform, "Not now", IconKind.None, Raised, TextColor, 420f, 110f, 48f);
        notNow.GetComponent<RectTransform>()!.AtTop(0f, 520f, 420f, 110f);
        notNow.OnClick.AddListener(OnNotNowClick);
    }
}
