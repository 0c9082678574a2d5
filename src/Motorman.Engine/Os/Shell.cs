using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Motorman.Engine;

/// <summary>
/// Opens an address with the operating system's handler. Only https and mailto addresses are handed
/// over, always as a single argument to the opener, never through a command line a shell would parse.
/// </summary>
public static class Shell
{
    /// <summary>
    /// Replaceable for tests and for hosts without a desktop; returns false when nothing opened it. A replacement
    /// holds for the code that set it and what it calls (it flows with the execution context), so tests running
    /// side by side each see their own opener, never another's.
    /// </summary>
    public static Func<Uri, bool> Opener
    {
        get => opener.Value ?? OpenWithSystem;
        set => opener.Value = value;
    }

    private static readonly AsyncLocal<Func<Uri, bool>?> opener = new();

    public static bool IsAllowed(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 8192) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        bool ok = u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host)
               || u.Scheme == Uri.UriSchemeMailto;
        if (!ok) return false;
        // Control characters have no business in an address and could confuse the opener.
        foreach (char c in address) if (char.IsControl(c)) return false;
        uri = u;
        return true;
    }

    /// <summary>Builds a mailto address with the subject and body percent-encoded.</summary>
    public static string MailTo(string to, string subject, string body) =>
        "mailto:" + Uri.EscapeDataString(to).Replace("%40", "@") +
        "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

    public static bool OpenUrl(string address)
    {
        if (!IsAllowed(address, out var uri))
        {
            Log.Warning($"refused to open '{address}': only https and mailto addresses are opened");
            return false;
        }
        try { return Opener(uri!); }
        catch (Exception e)
        {
            Log.Warning($"could not open {uri!.Scheme} address: {e.Message}");
            return false;
        }
    }

    private static bool OpenWithSystem(Uri uri)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}
