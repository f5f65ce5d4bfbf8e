using System.Collections;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Kit;
using Tessaly.Platform;

namespace Tessaly.Engagement;

/// <summary>
/// The game's front to the native dialogs: a message, a two-button dialog, a custom dialog and the rate
/// dialog. One dialog is on screen at a time; further requests wait in a queue and each follows the
/// previous one's close by at least <see cref="TIME_DELAY"/> seconds of game time, so they also wait
/// while the game is paused.
/// </summary>
public sealed class MobileNativePopupsController : SingletonMono<MobileNativePopupsController>
{
    public const float TIME_DELAY = 0.3f;

    /// <summary>A dialog is on screen, or the gap after its close is still running.</summary>
    public static bool isShowingNow
    {
        get => Engine.Engine.RunState<ShowingFlag>().Value;
        private set => Engine.Engine.RunState<ShowingFlag>().Value = value;
    }

    /// <summary>The platform's dialog package (scene data); without one a dialog is logged and counts as dismissed.</summary>
    public INativePopups? popups;

    /// <summary>Scheme and host of the app store (a setting).</summary>
    public string storeBaseUrl = "https://play.google.com";

    public float timeShow = -1000f;

    private readonly Queue<Action> _msgQueue = new();

    /// <summary>The game's page in the app store.</summary>
    public string appLink => storeBaseUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier);

    /// <summary>Requests waiting for their turn.</summary>
    public int QueuedCount => _msgQueue.Count;

    // The flag is the run's and outlives scene loads with the controller; a new controller has no dialog up.
    protected override void AwakeSingleton() => isShowingNow = false;

    public void ShowMessage(string? title, string? message, string? btText, Action? onAction, Action? onDismiss) =>
        Request(() =>
        {
            var dialog = Create(title, message);
            if (dialog is null)
                return;
            dialog.AddButton(btText ?? string.Empty, () => Then(onAction));
            dialog.SetDismissAction(() => Then(onDismiss));
            dialog.Show();
        });

    public void ShowDialog(string? title, string? message, string? btOne, string? btTwo, Action? onActionFirst, Action? onActionSecond, Action? onDismiss) =>
        Request(() =>
        {
            var dialog = Create(title, message);
            if (dialog is null)
                return;
            dialog.AddButton(btOne ?? string.Empty, () => Then(onActionFirst));
            dialog.AddButton(btTwo ?? string.Empty, () => Then(onActionSecond));
            dialog.SetDismissAction(() => Then(onDismiss));
            dialog.Show();
        });

    public void ShowCustom(string? title, string? message, NativePopupAction[]? actions, Action? onDismiss) =>
        Request(() =>
        {
            var dialog = Create(title, message);
            if (dialog is null)
                return;
            foreach (var action in actions ?? [])
            {
                var then = action.action;
                dialog.AddButton(action.buttonText ?? string.Empty, () => Then(then));
            }
            dialog.SetDismissAction(() => Then(onDismiss));
            dialog.Show();
        });

    public void ShowRate(string? title, string? message, string? btRate, string? btCancell, string? btLater, Action? onRate, Action? onCancelled, Action? onLater) =>
        Request(() =>
        {
            if (popups is null)
            {
                NoPackage(title, message);
                return;
            }
            popups.ShowRateDialog(title ?? string.Empty, message ?? string.Empty, btRate ?? string.Empty, btCancell ?? string.Empty, btLater ?? string.Empty, appLink,
                () => Then(onRate), () => Then(onCancelled), () => Then(onLater), _OnHide);
        });

    /// <summary>A developer aid: 1 a message, 2 a dialog, 3 a custom dialog with three buttons, 4 the rate dialog.</summary>
    public void Test(int cnt)
    {
        switch (cnt)
        {
            case 1:
                ShowMessage("Message", "A message with one button.", "Ok", null, null);
                break;
            case 2:
                ShowDialog("Dialog", "A dialog with two buttons.", "One", "Two", null, null, null);
                break;
            case 3:
                ShowCustom("Custom", "A dialog with three buttons.", [new("One", null), new("Two", null), new("Three", null)], null);
                break;
            case 4:
                ShowRate("Rate us", "Do you like the game?", "Rate", "No, thanks", "Later", null, null, null);
                break;
            default:
                break;
        }
    }

    private INativeDialog? Create(string? title, string? message)
    {
        if (popups is null)
        {
            NoPackage(title, message);
            return null;
        }
        return popups.CreateDialog(title ?? string.Empty, message ?? string.Empty);
    }

    // Nothing can be shown: the dialog counts as dismissed at once, so the queue moves on.
    private void NoPackage(string? title, string? message)
    {
        Log.Info($"Native dialog '{title}': {message} (no dialog package in this run; dismissed)");
        _OnHide();
    }

    private void Then(Action? callerAction)
    {
        try
        {
            callerAction?.Invoke();
        }
        finally
        {
            _OnHide();
        }
    }

    private void Request(Action show)
    {
        if (!isShowingNow && GameTime.Time - timeShow > TIME_DELAY)
        {
            isShowingNow = true;
            timeShow = GameTime.Time;
            show();
        }
        else
        {
            _msgQueue.Enqueue(show);
        }
    }

    private void _OnHide()
    {
        timeShow = GameTime.Time;
        StartRoutine(AfterGap());
    }

    private IEnumerator AfterGap()
    {
        yield return Wait.Seconds(TIME_DELAY);
        isShowingNow = false;
        CheckQueue();
    }

    private void CheckQueue()
    {
        if (isShowingNow)
        {
            StartRoutine(CheckQueueLater(TIME_DELAY));
            return;
        }
        var since = GameTime.Time - timeShow;
        if (since > TIME_DELAY)
        {
            if (_msgQueue.Count == 0)
                return;
            var show = _msgQueue.Dequeue();
            isShowingNow = true;
            timeShow = GameTime.Time;
            show();
            return;
        }
        StartRoutine(CheckQueueLater(since + 0.1f));
    }

    private IEnumerator CheckQueueLater(float seconds)
    {
        yield return Wait.Seconds(seconds);
        CheckQueue();
    }

    private sealed class ShowingFlag
    {
        public bool Value;
    }
}
