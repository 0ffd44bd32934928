using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Kestrelmoor.Server.Mail;

public sealed record MailMessage(string To, string Subject, string Body);

/// <summary>Delivers the service's mails (the verification codes).</summary>
public interface IMailSender
{
    /// <summary>False when the mail could not be handed on; the caller then undoes what the mail was for.</summary>
    Task<bool> SendAsync(MailMessage message, CancellationToken cancel);
}

/// <summary>
/// Without an SMTP server each mail becomes a file in the outbox folder, and its path is logged (the
/// code itself is not), so registration works on one machine.
/// </summary>
public sealed class OutboxMailSender(string outboxDir, ILogger logger) : IMailSender
{
    public string OutboxDir { get; } = outboxDir;

    public async Task<bool> SendAsync(MailMessage message, CancellationToken cancel)
    {
        try
        {
            // The mails hold live codes: owner-only, like the rest of the data folder.
            Security.PrivateFiles.Folder(OutboxDir);
            string name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml";
            string path = Path.Combine(OutboxDir, name);
            string text = $"To: {message.To}\r\nSubject: {message.Subject}\r\nDate: {DateTimeOffset.UtcNow:R}\r\n\r\n{message.Body}\r\n";
            string tmp = path + ".tmp";
            await Security.PrivateFiles.WriteNewAsync(tmp, text, cancel).ConfigureAwait(false);
            File.Move(tmp, path);
            logger.LogInformation("Mail to {To} written to {Path}", message.To, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Mail to {To} could not be written to the outbox: {Error}", message.To, e.Message);
            return false;
        }
    }
}

/// <summary>Sends through an SMTP server with MailKit.</summary>
public sealed class SmtpMailSender(MailOptions options, ILogger logger) : IMailSender
{
    public async Task<bool> SendAsync(MailMessage message, CancellationToken cancel)
    {
        try
        {
            var mime = new MimeMessage();
            mime.From.Add(MailboxAddress.Parse(options.From));
            mime.To.Add(MailboxAddress.Parse(message.To));
            mime.Subject = message.Subject;
            mime.Body = new TextPart("plain") { Text = message.Body };
            using var client = new SmtpClient();
            await client.ConnectAsync(options.SmtpHost, options.SmtpPort, SecurityMode(options), cancel).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(options.User))
                await client.AuthenticateAsync(options.User, options.Password, cancel).ConfigureAwait(false);
            await client.SendAsync(mime, cancel).ConfigureAwait(false);
            await client.DisconnectAsync(true, cancel).ConfigureAwait(false);
            logger.LogInformation("Mail to {To} sent through {Host}", message.To, options.SmtpHost);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError("Mail to {To} could not be sent: {Error}", message.To, e.Message);
            return false;
        }
    }

    /// <summary>Plain SMTP only to a relay on this machine: credentials and codes never cross a network in the clear.</summary>
    internal static SecureSocketOptions SecurityMode(MailOptions o) => o.Security switch
    {
        "SslOnConnect" => SecureSocketOptions.SslOnConnect,
        "None" when IsLoopback(o.SmtpHost) => SecureSocketOptions.None,
        "None" => throw new InvalidOperationException("Mail security \"None\" is only allowed for a relay on this machine."),
        _ => SecureSocketOptions.StartTls,
    };

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));
}
