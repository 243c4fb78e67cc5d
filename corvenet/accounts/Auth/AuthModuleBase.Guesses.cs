using System.Collections.Concurrent;
using System.Diagnostics;
using Corvenet.Core;

namespace Corvenet.Accounts;

public abstract partial class AuthModuleBase
{
    /// <summary>Wrong guesses of a reset or confirmation code after which the code is spent.</summary>
    public int codeGuessLimit = 5;

    /// <summary>The least time between two answers to wrong code guesses on one connection.</summary>
    public static readonly TimeSpan WrongGuessPace = TimeSpan.FromMilliseconds(200);

    // Addresses guessed at but not yet at the limit; emptied when it grows past this, so junk addresses cannot
    // fill the memory.
    private const int MaxGuessedAddresses = 50_000;

    private readonly ConcurrentDictionary<(CodeKind Kind, string Email), int> _wrongGuesses = new();

    /// <summary>The two kinds of mailed codes.</summary>
    protected enum CodeKind
    {
        PasswordReset,
        EmailConfirmation,
    }

    /// <summary>A new code went out for the address: its count of wrong guesses starts again.</summary>
    protected void ForgetWrongGuesses(CodeKind kind, string email) => _wrongGuesses.TryRemove((kind, email), out _);

    /// <summary>
    /// Counts a wrong guess of the address's code; at <see cref="codeGuessLimit"/> the code is spent (replaced in
    /// the store by one nobody was sent). Completes no sooner than <see cref="WrongGuessPace"/> after the last wrong
    /// guess answered on the connection, so a connection cannot try thousands of codes a second.
    /// </summary>
    protected async Task CountWrongGuessAsync(CodeKind kind, string email, IPeer peer)
    {
        if (_wrongGuesses.Count >= MaxGuessedAddresses)
            _wrongGuesses.Clear();
        var count = _wrongGuesses.AddOrUpdate((kind, email), 1, static (_, n) => n + 1);
        if (count >= Math.Max(1, codeGuessLimit))
        {
            _wrongGuesses.TryRemove((kind, email), out _);
            // Only an address with an account has a code to spend; others get no record made for them.
            if (await Store.FindAccountByEmailAsync(email).ConfigureAwait(false) != null)
            {
                var spent = CreateCode(32);
                await (kind == CodeKind.PasswordReset
                    ? Store.SavePasswordResetCodeAsync(email, spent)
                    : Store.SaveEmailConfirmationCodeAsync(email, spent)).ConfigureAwait(false);
                logger.Warn(count + " wrong guesses of the " + (kind == CodeKind.PasswordReset ? "password reset" : "confirmation")
                            + " code of " + LogText.Escape(email) + ": the code is spent");
            }
        }

        var pacing = peer.GetExtension<GuessPacing>() ?? peer.AddExtension(new GuessPacing(peer));
        var wait = pacing.Take(WrongGuessPace);
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait).ConfigureAwait(false);
    }

    /// <summary>When a connection may next be answered a wrong guess; real time, whatever clock the module uses.</summary>
    private sealed class GuessPacing(IPeer peer) : IPeerExtension
    {
        private readonly object _gate = new();
        private long _nextAt;

        public IPeer? Peer { get; } = peer;

        /// <summary>How long to wait before answering this guess; books the slot after it.</summary>
        public TimeSpan Take(TimeSpan pace)
        {
            lock (_gate)
            {
                var now = Stopwatch.GetTimestamp();
                var at = Math.Max(now, _nextAt);
                _nextAt = at + (long)(pace.TotalSeconds * Stopwatch.Frequency);
                return Stopwatch.GetElapsedTime(now, at);
            }
        }
    }
}
