using Scalo.Engine;

namespace Corvenet.Services;

/// <summary>
/// Sends e-mails for the master's modules (codes, credentials). Failures are reported by the result, never thrown.
/// </summary>
public abstract class Mailer : Component
{
    /// <summary>
    /// Sends one HTML mail to one address. The task ends with true when the mail was handed to the mail server,
    /// false when sending failed.
    /// </summary>
    public abstract Task<bool> SendMailAsync(string to, string subject, string body);
}
