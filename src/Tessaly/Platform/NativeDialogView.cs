using System.Numerics;
using System.Text;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using static Tessaly.Scene.UiParts;

namespace Tessaly.Platform;

/// <summary>
/// The panel of a desktop native dialog, on its own canvas above every screen. A button closes it and
/// then runs its action; Escape closes the topmost dialog and runs its dismiss action.
/// </summary>
public sealed class NativeDialogView : Component
{
    /// <summary>
    /// Above every canvas of the game, the full-window overlays of the VPN check and the consent panel
    /// included, as the system's own dialogs are; a dialog opened over another goes above it.
    /// </summary>
    public const int BaseSortingOrder = 40000;

    private const float Width = 900f;
    private const float MessageFontSize = 50f;
    private const int MessageLineLength = 30;
    private const int MaxMessageLines = 14;

    private Action? _onDismiss;
    private bool _closed;

    public int SortingOrder { get; private set; }

    /// <summary>The button texts in order, for tests and the log.</summary>
    public IReadOnlyList<string> ButtonTexts { get; private set; } = [];

    public string Title { get; private set; } = string.Empty;

    public string Message { get; private set; } = string.Empty;

    /// <param name="primary">The button drawn as the one to press; the last one (where the platform puts its positive button) when not given.</param>
    internal static NativeDialogView Open(string title, string message, IReadOnlyList<(string Text, Action OnClick)> buttons, Action? onDismiss, int primary = -1)
    {
        var order = BaseSortingOrder;
        foreach (var open in GameObject.FindObjectsOfTypeAll<NativeDialogView>())
        {
            if (open.IsAlive && !open._closed)
                order = Math.Max(order, open.SortingOrder + 1);
        }
        var root = Canvas("NativeDialog", order);
        root.KeepAcrossLoads();
        var view = root.AddComponent<NativeDialogView>();
        view.SortingOrder = order;
        view.Title = title;
        view.Message = message;
        view._onDismiss = onDismiss;
        var texts = new string[buttons.Count];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = buttons[i].Text;
        view.ButtonTexts = texts;
        view.Build(buttons, primary < 0 ? buttons.Count - 1 : primary);
        // The back key dismisses the topmost dialog; the review sheet, on a higher canvas, goes first.
        root.AddComponent<Tessaly.Ui.BackClosable>().close = view.Dismiss;
        return view;
    }

    /// <summary>Closes the dialog as the back key does.</summary>
    public void Dismiss() => Close(_onDismiss);

    private void Close(Action? then)
    {
        if (_closed)
            return;
        _closed = true;
        GameObject.DestroyNow(GameObject);
        then?.Invoke();
    }

    private void Build(IReadOnlyList<(string Text, Action OnClick)> buttons, int primaryIndex)
    {
        var lines = Wrap(Message, MessageLineLength);
        // A message longer than the window holds is cut, so the buttons stay on screen.
        if (lines.Length > MaxMessageLines)
        {
            lines = lines[..MaxMessageLines];
            lines[^1] = (lines[^1].Length > MessageLineLength - 1 ? lines[^1][..(MessageLineLength - 1)] : lines[^1]) + "…";
        }
        var hasTitle = Title.Length > 0;
        var inRow = buttons.Count <= 2 && AllShort(buttons);
        var buttonRows = inRow ? Math.Min(1, buttons.Count) : buttons.Count;
        var titleHeight = hasTitle ? 130f : 40f;
        var messageHeight = Math.Max(1, lines.Length) * MessageFontSize * 1.3f;
        var height = 60f + titleHeight + messageHeight + 50f + buttonRows * 150f + 40f;

        Backdrop("Overlay", Transform, Dim);
        var panel = Image("Panel", Transform, Panel, PanelColor, catchesPointer: true);
        panel.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(Width, height));
        var y = 60f;
        if (hasTitle)
        {
            Label("Title", panel.Transform, Title, 66f, TextColor, bold: true).Rect!.AtTop(0f, y + 45f, Width - 80f, 100f);
            y += titleHeight;
        }
        else
        {
            y += titleHeight;
        }
        Label("Message", panel.Transform, string.Join('\n', lines), MessageFontSize, TextColor).Rect!.AtTop(0f, y + messageHeight / 2f, Width - 80f, messageHeight);
        y += messageHeight + 50f;
        for (var i = 0; i < buttons.Count; i++)
        {
            var (text, onClick) = buttons[i];
            var primary = i == primaryIndex;
            var width = inRow ? (buttons.Count == 2 ? 370f : 560f) : Width - 140f;
            var button = PillButton("DialogButton" + i, panel.Transform, text, IconKind.None, primary ? Mint : Raised, primary ? Navy : TextColor, width, 120f, 50f);
            var x = inRow && buttons.Count == 2 ? (i == 0 ? -200f : 200f) : 0f;
            button.GetComponent<RectTransform>()!.AtTop(x, y + 60f, width, 120f);
            button.OnClick.AddListener(() => Close(onClick));
            if (!inRow)
                y += 150f;
        }
    }

    private static bool AllShort(IReadOnlyList<(string Text, Action OnClick)> buttons)
    {
        foreach (var (text, _) in buttons)
        {
            if (text.Length > 12)
                return false;
        }
        return true;
    }

    /// <summary>Breaks a message into lines of about this many characters, at spaces where it can.</summary>
    internal static string[] Wrap(string message, int lineLength)
    {
        var lines = new List<string>();
        foreach (var paragraph in message.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var rest = word;
                while (rest.Length > lineLength)
                {
                    if (line.Length > 0)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }
                    lines.Add(rest[..lineLength]);
                    rest = rest[lineLength..];
                }
                if (line.Length > 0 && line.Length + 1 + rest.Length > lineLength)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0)
                    line.Append(' ');
                line.Append(rest);
            }
            lines.Add(line.ToString());
        }
        return [.. lines];
    }
}
