namespace Scalo.Game.Shell.Save;

/// <summary>The owned emotes.</summary>
public sealed class EmotesData
{
    /// <summary>One entry per owned emote.</summary>
    public List<EmoteUnit> data = new();

    /// <summary>An owned emote: its id (1 to 12) and when it expires (seconds since 1970 UTC; -1 never).</summary>
    public sealed class EmoteUnit
    {
        /// <summary>The emote id.</summary>
        public int id;

        /// <summary>
        /// Expiry in seconds since 1970-01-01 UTC, -1 for an emote that never expires. A double: a float has 128 s
        /// steps at today's values; older records written as floats read the same.
        /// </summary>
        public double timeLeft;
    }
}
