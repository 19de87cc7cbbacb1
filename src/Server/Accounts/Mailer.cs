/*
 * Sends a single plain-text message per call through its own SMTP client and reports the outcome
 * as a bool, so an unconfigured server and the usual mail failures both reach the caller as false.
 */
using System.Net;
using System.Net.Mail;
using Microsoft.Extensions.Logging;
using Tallowick.Server.Hosting;

namespace Tallowick.Server.Accounts;

/// <summary>Outgoing mail through the configured SMTP server (Tallowick:Smtp). Without a host no
/// mail can be sent and the password reset says so.</summary>
public sealed class Mailer(ResolvedOptions options, ILogger<Mailer> log)
{
    readonly SmtpSettings _smtp = options.Smtp;

    /// <summary>
    /// The sender address counts too, since a message cannot be built with an empty one.
    /// </summary>
    public bool Configured => _smtp.Host.Length > 0 && _smtp.From.Length > 0;

    public async Task<bool> SendAsync(string to, string subject, string body)
    {
        if (!Configured) return false;
        try
        {
            using var client = new SmtpClient(_smtp.Host, _smtp.Port) { EnableSsl = _smtp.EnableSsl, Timeout = 15000 };
            // With no user name set, no credentials are assigned and the server is addressed
            // anonymously.
            if (_smtp.User.Length > 0) client.Credentials = new NetworkCredential(_smtp.User, _smtp.Password);
            // A malformed address throws FormatException here, which the catch below turns into
            // false.
            using var message = new MailMessage(_smtp.From, to, subject, body);
            await client.SendMailAsync(message);
            return true;
        }
        catch (Exception e) when (e is SmtpException or InvalidOperationException or FormatException or IOException)
        {
            log.LogWarning("Mailer->SendAsync: mail not sent: {Message}", e.Message);
            return false;
        }
    }
}
