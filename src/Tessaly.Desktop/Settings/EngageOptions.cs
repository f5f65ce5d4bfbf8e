namespace Tessaly.Desktop.Settings;

/// <summary>The engagement features: one more chance, the rate-us rule, and the desktop's review sheet.</summary>
public sealed class EngageOptions : ICheckedSettings
{
    /// <summary>Grant the one more chance without a rewarded video (a tester's switch while no ads exist).</summary>
    public bool OneMoreChanceDebug { get; set; }

    public bool OneMoreChanceLog { get; set; }

    /// <summary>Finished games counted before the review is requested (remote "rate_review_matches_required" overrides it).</summary>
    public int RateUsAfterGames { get; set; } = 3;

    /// <summary>Seconds after the start before the review may be requested (remote "rate_review_delay" overrides it).</summary>
    public int RateUsDelaySeconds { get; set; } = 90;

    public bool RateUsKeepCount { get; set; } = true;

    public bool RateUsCheckOnStart { get; set; }

    public bool RateUsDebugPercent { get; set; }

    public bool RateUsLog { get; set; } = true;

    /// <summary>How many times the desktop store shows its review sheet on this installation.</summary>
    public int ReviewSheetQuota { get; set; } = 1;

    /// <summary>Seconds each step of the desktop store's review takes.</summary>
    public float ReviewLatencySeconds { get; set; } = 0.4f;

    /// <summary>"" (none), "request" or "launch": the review step the desktop store fails.</summary>
    public string ReviewFailStep { get; set; } = string.Empty;

    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        if (RateUsAfterGames < 0)
            yield return new(nameof(RateUsAfterGames), "is negative; give the number of finished games to count, 0 or more.");
        if (RateUsDelaySeconds < 0)
            yield return new(nameof(RateUsDelaySeconds), "is negative; give seconds, 0 or more.");
        if (ReviewSheetQuota < 0)
            yield return new(nameof(ReviewSheetQuota), "is negative; give how many times the sheet may show, 0 or more.");
        if (!(ReviewLatencySeconds >= 0f && ReviewLatencySeconds <= 60f))
            yield return new(nameof(ReviewLatencySeconds), "must be between 0 and 60 seconds.");
        if (ReviewFailStep is not ("" or "request" or "launch"))
            yield return new(nameof(ReviewFailStep), $"'{ReviewFailStep}' is not one of \"\", \"request\", \"launch\".");
    }
}
