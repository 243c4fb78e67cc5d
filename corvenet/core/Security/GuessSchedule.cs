namespace Corvenet.Core;

/// <summary>
/// How wrong guesses are paid for: the first <see cref="FreeFailures"/> cost nothing, the next one holds further
/// guesses off for <see cref="FirstDelay"/>, and every one after it doubles the hold, up to <see cref="LongestDelay"/>.
/// </summary>
public readonly record struct GuessSchedule(int FreeFailures, TimeSpan FirstDelay, TimeSpan LongestDelay)
{
    /// <summary>
    /// The hold after the <paramref name="failures"/>-th wrong guess: zero within the free ones, then
    /// <see cref="FirstDelay"/> doubled for each one since, never beyond <see cref="LongestDelay"/>.
    /// </summary>
    public TimeSpan DelayAfter(int failures)
    {
        var paid = failures - Math.Max(0, FreeFailures);
        if (paid <= 0 || FirstDelay <= TimeSpan.Zero)
            return TimeSpan.Zero;
        var longest = LongestDelay < FirstDelay ? FirstDelay : LongestDelay;
        // Compared before the shift, so a long run of failures never overflows into a short hold.
        var shift = paid - 1;
        if (shift >= 62 || FirstDelay.Ticks > longest.Ticks >> shift)
            return longest;
        return TimeSpan.FromTicks(FirstDelay.Ticks << shift);
    }
}
