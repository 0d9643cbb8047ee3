using System.Diagnostics;
using System.Text;

namespace MobileServices.Device;

/// <summary>
/// Opens web addresses with the desktop's default handler (xdg-open). Only https:// addresses
/// are opened; the address goes to the handler as one argument, with no shell in between.
/// </summary>
public sealed class AddressOpener
{
    public const string Handler = "xdg-open";
    private const int MaxLength = 2048;

    private readonly IProcessStarter _processes;
    private readonly Action<string> _log;

    public AddressOpener(IProcessStarter processes, Action<string> log)
    {
        _processes = processes;
        _log = log;
    }

    /// <summary>Opens the address; false (with a log line) when it was refused or could not be opened.</summary>
    public bool Open(string? address)
    {
        if (!IsSecureWebAddress(address))
        {
            _log("Refused to open \"" + Printable(address ?? "") + "\": only https:// web addresses are opened.");
            return false;
        }
        var handler = _processes.Find(Handler);
        if (handler is null)
        {
            _log("Cannot open " + address + ": " + Handler + " was not found; open it in a browser yourself.");
            return false;
        }
        var info = new ProcessStartInfo(handler) { UseShellExecute = false };
        info.ArgumentList.Add(address!);
        if (_processes.Start(info)) return true;
        _log("Cannot open " + address + ": " + Handler + " could not be started.");
        return false;
    }

    /// <summary>An absolute https:// address with a host, no blanks or control characters, of a sane length.</summary>
    public static bool IsSecureWebAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return false;
        if (!address.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (char c in address)
            if (c <= ' ' || c == '\u007f' || char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
               uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;
    }

    /// <summary>The address as it may go into a log line: control characters shown as \uXXXX, cut short when long.</summary>
    private static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (char c in text)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
