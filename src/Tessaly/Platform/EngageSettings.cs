namespace Tessaly.Platform;

/// <summary>
/// What the publisher or a tester sets for the engagement features: the one-more-chance debug mode,
/// and the rate-us rule's scene values (its remote values override the counts and the delay).
/// </summary>
public sealed record EngageSettings
{
    /// <summary>Grant the one more chance without a rewarded video and without checking that one is loaded.</summary>
    public bool OneMoreChanceDebug { get; init; }

    /// <summary>Write the one-more-chance controller's log lines.</summary>
    public bool OneMoreChanceLog { get; init; }

    /// <summary>Finished games to count before the review is requested (the in-app default of "rate_review_matches_required").</summary>
    public int RateUsAfterGames { get; init; } = 3;

    /// <summary>Seconds after the start before the review may be requested (the in-app default of "rate_review_delay").</summary>
    public int RateUsDelaySeconds { get; init; } = 90;

    /// <summary>Keep the count of finished games across launches.</summary>
    public bool RateUsKeepCount { get; init; } = true;

    /// <summary>Run one check (counting one event) two seconds after the first start of the process.</summary>
    public bool RateUsCheckOnStart { get; init; }

    /// <summary>With no stored percentage use 0 and store nothing, instead of drawing the player's percentage.</summary>
    public bool RateUsDebugPercent { get; init; }

    /// <summary>Write the rate-us rule's log lines.</summary>
    public bool RateUsLog { get; init; } = true;
}
