/*
 * Picks one font file path for regular or bold text, or null. Find asks the fc-match program first
 * and scans the known font folders only when that answer is missing or, for bold, does not look
 * bold. Both routes pass their candidate through IsFontFile, so a returned path was rooted and
 * existed when checked. Nothing is cached: each call may start a process and walk folders.
 */
using System.Diagnostics;

namespace Pedalora.Platform;

/// <summary>Finds a real vector font on this machine: asks fontconfig first, then looks in the
/// usual font folders. Null means none was found (the host falls back to its built-in font).</summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference: ScanFolders tries an earlier name in all folders before a later one.
    /// </summary>
    private static readonly string[] RegularNames = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc", "segoeui.ttf" };
    private static readonly string[] BoldNames = { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf" };

    /// <summary>A sans-serif font file, bold or regular, or null.</summary>
    public static string? Find(bool bold)
    {
        var fromConfig = AskFontconfig(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
        // fc-match answers with its nearest match, so a bold request can yield a regular face; the
        // path must contain "Bold" to be taken at once.
        if (fromConfig != null && (!bold || fromConfig.Contains("Bold", StringComparison.OrdinalIgnoreCase))) return fromConfig;
        // For bold, a non-bold answer is still kept as the last resort, after the scan finds
        // nothing.
        return ScanFolders(bold ? BoldNames : RegularNames) ?? fromConfig;
    }

    /// <summary>Runs fc-match without a shell; gives the file only if it exists and is a font.</summary>
    public static string? AskFontconfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Both pipes are drained asynchronously: a full one could block the child, and a
            // blocking read here would defeat the three-second limit below.
            var readOut = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                // Kill throws this if the process ended just after the wait timed out.
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var file = readOut.GetAwaiter().GetResult().Trim();
            return IsFontFile(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig here
        }
    }

    private static bool IsFontFile(string path)
    {
        // A relative path would depend on the working directory, so it is refused.
        if (string.IsNullOrEmpty(path) || !Path.IsPathRooted(path)) return false;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" && File.Exists(path);
    }

    private static string? ScanFolders(string[] names)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = new List<string>
        {
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/Library/Fonts", "/System/Library/Fonts", Path.Combine(home, "Library/Fonts"),
        };
        // Empty where the system has no such folder.
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) folders.Add(win);
        foreach (var name in names)
        {
            foreach (var folder in folders)
            {
                if (!Directory.Exists(folder)) continue;
                try
                {
                    // Enumeration is lazy, so the walk stops at the first accepted file.
                    foreach (var f in Directory.EnumerateFiles(folder, name, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 }))
                        if (IsFontFile(f)) return f;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return null;
    }
}
